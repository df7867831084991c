/*
 * Checks how `DataManager` loads, repairs and writes the player's saved record, kept as one JSON
 * document under the preferences key "Data". The usual path is to load a catalogue, put a document
 * in the store, call `DataManager.Configure`, and then read `DataManager.Instance`, whose first
 * read does the loading. The catalogue has to come first because loading checks car names against
 * it. Tests that need files point the store at a temporary directory, which is deleted afterwards.
 */
using Throttle.Engine.Storage;
using Throttle.Game.Data;

namespace Throttle.Game.Tests.Data;

public sealed class SavedDataTests : IDisposable
{
    /// <summary>
    /// Compared character by character, so member order, spacing and number forms such as `1.0` all
    /// count. Adding, renaming or moving a saved field means changing this text as well.
    /// </summary>
    private const string DefaultDocument =
        "{\"PlayerLevel\":1,\"shieldCount\":0,\"money\":0,\"key\":0,\"unlockedCars\":[],\"currentCar\":\"Car1_LOD_combined\","
        + "\"currentSmoke\":\"Normal\",\"isVibrationEnabled\":false,\"volume\":1.0,\"isFirstTime\":true,\"nextPathPointToReplay\":0,"
        + "\"showRewardPlace\":false,\"convertToNewUnlockSystem\":false,\"numberOfRewardedVideoReady\":0,"
        + "\"numberOfRewardedVideoNotReady\":0,\"numberOfRewardedVideoShowSucceed\":0,\"numberOfRewardedVideoShowFailed\":0,"
        + "\"numberOfRewardedVideoClosed\":0,\"numberOfRewardedVideoClicked\":0,\"numberOfRewardedVideoRewarded\":0,"
        + "\"countGamePlayed\":0,\"countStarForReward\":0,\"countSessionPlayed\":0,\"cachedImpressionValue2\":0.0,"
        + "\"cachedImpressionCounts\":null,\"lastReceiveDailyRewardDate\":0,\"firstTimeUnlockSmoke\":false,\"unlockedSmokes\":[],"
        + "\"doNotSellUserInformation\":false,\"gameEndParams\":null}";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own directory and finds no
    /// files from another.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "throttle-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that keep their preferences in memory never create the directory, and deleting a
        // missing one would throw.
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public void NewRecordIsWrittenWithEveryFieldInDeclarationOrder()
    {
        Assert.Equal(DefaultDocument, new DataManager().ToJson());
    }

    [Fact]
    public void FirstLaunchOwnsTheFirstCatalogueCarAndStoresTheDefaultsAtOnce()
    {
        var world = new GameDataWorld();
        var catalogue = world.StartGame();

        var data = DataManager.Instance;

        Assert.True(world.Runtime.Preferences.HasKey("Data"));
        // The stored text still has empty `unlockedCars` and `unlockedSmokes`, although the object
        // in memory already owns a car and a smoke. The defaults are written before those are
        // filled in, and the additions wait for a later `Save`.
        Assert.Equal(DefaultDocument, world.Runtime.Preferences.GetString("Data"));
        Assert.Equal(1, data.PlayerLevel);
        Assert.Equal(0, data.money);
        Assert.Equal(0, data.key);
        Assert.Equal(1f, data.volume);
        Assert.False(data.isVibrationEnabled);
        Assert.Equal(["Normal"], data.unlockedSmokes);
        Assert.Equal("Normal", data.currentSmoke);
        var first = catalogue.carInofs[0].id;
        Assert.Equal(first, Assert.Single(data.unlockedCars).id);
        Assert.Equal(first, data.currentCar);
        Assert.True(data.convertToNewUnlockSystem);
    }

    [Fact]
    public void SavedDocumentReadsBackTheSameThroughTheFile()
    {
        var world = new GameDataWorld(preferences: new PreferencesStore(directory, Engine.Diagnostics.Logger.Null));
        world.StartGame();
        var data = DataManager.Instance;
        data.PlayerLevel = 17;
        data.money = 1234;
        data.volume = 0f;
        // The largest `ulong` and the long date below have more digits than a double can hold
        // exactly, so reading them through one would change them.
        data.numberOfRewardedVideoRewarded = ulong.MaxValue;
        data.lastReceiveDailyRewardDate = 638_712_345_678_901_234;
        data.cachedImpressionValue2 = 0.0125;
        data.cachedImpressionCounts = [new CachedImpressionCountData { adUnitName = "rewarded_main", count = 3 }];
        data.unlockedCars.Add(new CarBonusStat("SportCar3_LOD_combined") { speed = 1, level = 2, cardCount = 5 });
        data.unlockedSmokes.Add("Fire");
        data.gameEndParams = new GameEndParams("normal", 17, false, 2, 40, 1, 1f);
        DataManager.Save();
        var written = data.ToJson();
        Assert.Contains("\"gameEndParams\":{\"mode_game\":\"normal\",\"level\":17,\"win\":false,\"continueCount\":2,"
            + "\"gold_earned\":40,\"key_earned\":1,\"total_play_time\":1.0}", written);

        // A new run reads the file the last one wrote.
        DataManager.Configure(new PreferencesStore(directory, Engine.Diagnostics.Logger.Null));
        var loaded = DataManager.Instance;

        Assert.NotSame(data, loaded);
        // Comparing the whole text covers each saved field at once, including those this test
        // leaves at their defaults.
        Assert.Equal(written, loaded.ToJson());
        Assert.Equal(1f, loaded.gameEndParams!.total_play_time);
        Assert.Equal(ulong.MaxValue, loaded.numberOfRewardedVideoRewarded);
    }

    [Fact]
    public void OldCarRecordsBecomeCardsOnce()
    {
        var world = new GameDataWorld();
        world.LoadCatalogue();
        // The document has no `convertToNewUnlockSystem`, which reads as false and so marks its
        // car records as old ones.
        world.Runtime.Preferences.SetString("Data",
            "{\"unlockedCars\":[{\"speed\":2,\"acceleration\":1,\"deceleration\":3,\"level\":4,\"id\":\"Car2_LOD_combined\"}],\"currentCar\":\"Car2_LOD_combined\"}");
        DataManager.Configure(world.Runtime);

        var car = Assert.Single(DataManager.Instance.unlockedCars);
        // The three stats become cards, 2 + 1 + 3 = 6, and are then cleared. The level of 4 is
        // cleared too but adds nothing to the count.
        Assert.Equal((0, 0, 0, 0, 6), (car.speed, car.acceleration, car.deceleration, car.level, car.cardCount));
        Assert.Equal("Car2_LOD_combined", DataManager.Instance.currentCar);

        // Bonus points earned after the conversion stay bonus points in the next run.
        car.speed = 2;
        DataManager.Save();
        DataManager.Configure(world.Runtime);
        car = Assert.Single(DataManager.Instance.unlockedCars);
        // The conversion flag was saved as true, so the 2 speed points are left alone; a second
        // conversion would have turned them into cards.
        Assert.Equal((2, 6), (car.speed, car.cardCount));
    }

    /// <summary>
    /// Missing and null members keep their defaults, unknown members are skipped, and a null inside
    /// a list is dropped. A null `currentCar` also leaves a warning.
    /// </summary>
    [Theory]
    [InlineData("{}", "cachedImpressionCounts", "")]
    [InlineData("{\"volume\":1,\"lastReceiveDailyRewardDate\":5,\"money\":3.0,\"unknownMember\":[1,2]}", "unknown", "")]
    [InlineData("{\"currentCar\":null,\"cachedImpressionCounts\":null,\"unlockedSmokes\":[\"Fire\",null]}", "null", "currentCar is null")]
    public void LenientReading(string json, string label, string warning)
    {
        var data = DataManager.FromJson(json, out var warnings);

        Assert.Null(data.cachedImpressionCounts);
        Assert.Equal(1, data.PlayerLevel);
        Assert.Equal(1f, data.volume);
        Assert.Equal("Car1_LOD_combined", data.currentCar);
        if (label == "unknown")
        {
            // `3.0` is accepted for a whole-number field because it has no fraction; `2.5` makes
            // the document unreadable in the next theory.
            Assert.Equal((5L, 3), (data.lastReceiveDailyRewardDate, data.money));
        }

        if (label == "null")
        {
            Assert.Equal(["Fire"], data.unlockedSmokes);
        }

        Assert.Equal(warning.Length > 0, warnings.Any(w => w.Contains(warning, StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows cover cut-off text, a root that isn't an object, members of the wrong type, a
    /// fraction in a whole-number field, and numbers one step outside `long`, `ulong` and `int`.
    /// The last row is valid JSON, but none of its members belongs to the record; it is refused,
    /// whereas an empty object or one unknown member among known ones is accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"PlayerLevel\":12,")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"money\":\"lots\"}")]
    [InlineData("{\"unlockedCars\":{\"id\":\"x\"}}")]
    [InlineData("{\"key\":2.5}")]
    [InlineData("{\"PlayerLevel\":3,\"lastReceiveDailyRewardDate\":9223372036854775808}")]
    [InlineData("{\"numberOfRewardedVideoReady\":18446744073709551616}")]
    [InlineData("{\"numberOfRewardedVideoReady\":18446744073709551616.0}")]
    [InlineData("{\"countGamePlayed\":-2147483649}")]
    [InlineData("{\"player\":{\"level\":4},\"gold\":361}")]
    public void UnreadableDocumentIsKeptAsideAndStartsOver(string stored)
    {
        var world = new GameDataWorld(preferences: new PreferencesStore(directory, Engine.Diagnostics.Logger.Null), dataDirectory: directory);
        world.LoadCatalogue();
        world.Runtime.Preferences.SetString("Data", stored);
        DataManager.Configure(world.Runtime);

        var data = DataManager.Instance;

        Assert.Equal(1, data.PlayerLevel);
        // The copy must hold the stored text unchanged, and the one logged error must give its
        // path so that it can be found.
        var kept = Assert.Single(Directory.GetFiles(directory, DataManager.UnreadableFileName + ".corrupt-*"));
        Assert.Equal(stored, File.ReadAllText(kept));
        var error = Assert.Single(world.Errors);
        Assert.Contains(kept, error);
        // The defaults replace the bad document only because a copy of it was kept; the test
        // without a data directory shows the other outcome.
        Assert.Equal(DefaultDocument, world.Runtime.Preferences.GetString("Data"));
    }

    /// <summary>
    /// Each row holds the members to store, the expected changes in order, and a piece of the
    /// document saved afterwards. Volume is limited to 0 to 1, so 1.5 becomes 1 and -0.25 becomes
    /// 0, while NaN becomes the default 1. An unknown current car gives way to a car the player
    /// owns, and to the first catalogue car only when no owned record survives.
    /// </summary>
    public static TheoryData<string, string[], string> OutOfRangeValues() => new()
    {
        { "\"PlayerLevel\":0", ["PlayerLevel 0 is out of range; now 1"], "\"PlayerLevel\":1," },
        { "\"PlayerLevel\":-7", ["PlayerLevel -7 is out of range; now 1"], "\"PlayerLevel\":1," },
        { "\"volume\":\"NaN\"", ["volume NaN is out of range; now 1"], "\"volume\":1.0," },
        { "\"volume\":1.5", ["volume 1.5 is out of range; now 1"], "\"volume\":1.0," },
        { "\"volume\":-0.25", ["volume -0.25 is out of range; now 0"], "\"volume\":0.0," },
        { "\"volume\":\"-Infinity\"", ["volume -Infinity is out of range; now 0"], "\"volume\":0.0," },
        { "\"money\":-5", ["money -5 is out of range; now 0"], "\"money\":0," },
        { "\"key\":-1", ["key -1 is out of range; now 0"], "\"key\":0," },
        {
            "\"currentCar\":\"Ghost\",\"unlockedCars\":[{\"id\":\"Van1_LOD_combined\"}]",
            ["currentCar \"Ghost\" is not in the catalogue; now \"Van1_LOD_combined\""],
            "\"currentCar\":\"Van1_LOD_combined\","
        },
        {
            "\"currentCar\":\"Van1_LOD_combined\",\"unlockedCars\":[{\"id\":\"Ghost\",\"cardCount\":4},{\"id\":\"Van1_LOD_combined\"}]",
            ["unlockedCars[0].id \"Ghost\" is not in the catalogue; the record is left out"],
            "\"unlockedCars\":[{\"speed\":0,\"acceleration\":0,\"deceleration\":0,\"level\":0,\"cardCount\":0,\"id\":\"Van1_LOD_combined\"}],\"currentCar\":\"Van1_LOD_combined\","
        },
        {
            "\"currentCar\":\"Ghost\",\"unlockedCars\":[{\"id\":\"Ghost\"}]",
            ["unlockedCars[0].id \"Ghost\" is not in the catalogue; the record is left out", "currentCar \"Ghost\" is not in the catalogue; now \"Car1_LOD_combined\""],
            "\"unlockedCars\":[{\"speed\":0,\"acceleration\":0,\"deceleration\":0,\"level\":0,\"cardCount\":0,\"id\":\"Car1_LOD_combined\"}],\"currentCar\":\"Car1_LOD_combined\","
        },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeValues))]
    public void ValuesThatWouldBreakTheGameAreBroughtIntoRangeAndTheDocumentAsItWasIsKept(string members, string[] changes, string saved)
    {
        // With the flag set, the old-record conversion stays out of the way and the repairs are
        // the only changes.
        var stored = "{\"convertToNewUnlockSystem\":true," + members + "}";
        var world = new GameDataWorld(preferences: new PreferencesStore(directory, Engine.Diagnostics.Logger.Null), dataDirectory: directory);
        world.LoadCatalogue();
        world.Runtime.Preferences.SetString("Data", stored);
        DataManager.Configure(world.Runtime);

        // Read only for its effect: the first access loads and repairs the record, and `Save` then
        // writes the result that is checked below.
        _ = DataManager.Instance;
        DataManager.Save();

        var kept = Assert.Single(Directory.GetFiles(directory, DataManager.UnreadableFileName + ".corrupt-*"));
        Assert.Equal(stored, File.ReadAllText(kept));
        var warnings = world.Lines.Where(l => l.Level == Engine.Diagnostics.LogLevel.Warning).Select(l => l.Message).ToList();
        // The whole list is compared, so there must be one warning per change, in order, followed
        // by the one naming the kept copy, and no others.
        Assert.Equal([.. changes.Select(c => "Saved data: " + c), "Saved data under \"Data\" had values out of range; the document as it was is kept in " + kept], warnings);
        Assert.Empty(world.Errors);
        Assert.Contains(saved, world.Runtime.Preferences.GetString("Data"));
    }

    [Fact]
    public void UnreadableDocumentWithNowhereToKeepItIsNeverOverwritten()
    {
        // No data directory is given, so the unreadable text can't be copied anywhere and the
        // store holds the only one.
        var world = new GameDataWorld();
        world.LoadCatalogue();
        world.Runtime.Preferences.SetString("Data", "{broken");
        DataManager.Configure(world.Runtime);

        DataManager.Instance.money = 50;
        DataManager.Save();
        DataManager.Save();

        Assert.Equal("{broken", world.Runtime.Preferences.GetString("Data"));
        // One load and two saves give two errors in total, so not each of the three steps logs
        // one.
        Assert.Equal(2, world.Errors.Count());
    }

    [Fact]
    public void InitWithoutCarsNeedsACatalogueCar()
    {
        // Leaves out `LoadCatalogue`, so there is no first car to give to a new player.
        var world = new GameDataWorld();
        DataManager.Configure(world.Runtime);

        var error = Assert.Throws<InvalidOperationException>(() => DataManager.Instance);
        Assert.Contains("carInofs", error.Message);
        // The failed load must not leave a half-prepared record behind as the loaded one.
        Assert.False(DataManager.IsLoaded);
    }
}
