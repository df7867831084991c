using System.Globalization;
using System.Text.Json;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Storage;

namespace Throttle.Game.Data;

/// <summary>
/// The player's whole saved state, one instance per run reached through <see cref="Instance"/>. Every
/// public instance field is one member of the JSON document kept in the preferences store under
/// <see cref="dataKey"/>, in declaration order, so the order of the fields below is part of the format.
/// </summary>
public sealed class DataManager
{
    public const string dataKey = "Data";

    /// <summary>File name (in the data directory) under which an unreadable or repaired document is kept before it is set aside.</summary>
    public const string UnreadableFileName = "saved-data.json";

    private static DataManager? instance;
    private static PreferencesStore? store;
    private static Logger log = Logger.Null;
    private static string? dataDirectory;

    // Set when an unreadable document could not be kept anywhere: saving would replace the only copy.
    private static bool savingBlocked;
    private static bool blockedSaveReported;

    public int PlayerLevel = 1;
    public int shieldCount;
    public int money;
    public int key;
    public List<CarBonusStat> unlockedCars = new();
    public string currentCar = "Car1_LOD_combined";
    public string currentSmoke = "Normal";
    public bool isVibrationEnabled;
    public float volume = 1f;
    public bool isFirstTime = true;
    public int nextPathPointToReplay;
    public bool showRewardPlace;
    public bool convertToNewUnlockSystem;
    public ulong numberOfRewardedVideoReady;
    public ulong numberOfRewardedVideoNotReady;
    public ulong numberOfRewardedVideoShowSucceed;
    public ulong numberOfRewardedVideoShowFailed;
    public ulong numberOfRewardedVideoClosed;
    public ulong numberOfRewardedVideoClicked;
    public ulong numberOfRewardedVideoRewarded;
    public int countGamePlayed;
    public int countStarForReward;
    public int countSessionPlayed;
    public double cachedImpressionValue2;
    public List<CachedImpressionCountData>? cachedImpressionCounts;
    public long lastReceiveDailyRewardDate;
    public bool firstTimeUnlockSmoke;
    public List<string> unlockedSmokes = new();
    public bool doNotSellUserInformation;
    public GameEndParams? gameEndParams;

    /// <summary>Not stored; nothing assigns it, the game screen adds it to its distance figure.</summary>
    internal float oldProGress;

    /// <summary>The saved data of this run; the first access runs <see cref="Init"/>.</summary>
    public static DataManager Instance
    {
        get
        {
            if (instance == null)
            {
                Init();
            }

            return instance!;
        }
    }

    /// <summary>The preferences store the saved data lives in; null before <see cref="Configure(PreferencesStore, Logger?, string?)"/>.</summary>
    public static PreferencesStore? Store => store;

    /// <summary>True once the saved data of this run has been loaded.</summary>
    public static bool IsLoaded => instance != null;

    /// <summary>
    /// Chooses the preferences store the saved data lives in, the log for its diagnostics and the folder
    /// where an unreadable document is kept (the store's own folder when null). Call before the first
    /// <see cref="Instance"/>; a new store drops the loaded instance so the next access reads it.
    /// </summary>
    public static void Configure(PreferencesStore preferences, Logger? logger = null, string? directory = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        store = preferences;
        log = logger ?? Logger.Null;
        dataDirectory = directory;
        instance = null;
        savingBlocked = false;
        blockedSaveReported = false;
    }

    /// <summary>Uses the runtime's preferences store, log and data directory.</summary>
    public static void Configure(Runtime runtime) => Configure(runtime.Preferences, runtime.Log, runtime.DataDirectory);

    /// <summary>Loads, then gives a new or old record the first catalogue car and the "Normal" smoke and converts old car records once. Does not save.</summary>
    public static void Init()
    {
        Load();
        var data = instance!;
        if (data.unlockedCars.Count == 0)
        {
            var cars = GameInformation.Instance?.carInofs;
            if (cars == null || cars.Count == 0)
            {
                instance = null;
                throw new InvalidOperationException(
                    "The saved data owns no car and the catalogue has none to give (carInofs is empty or no catalogue is loaded).");
            }

            data.unlockedCars.Add(new CarBonusStat(cars[0].id));
            data.currentCar = cars[0].id;
        }

        if (data.unlockedSmokes.Count == 0)
        {
            data.unlockedSmokes.Add("Normal");
            data.currentSmoke = "Normal";
        }

        if (!data.convertToNewUnlockSystem)
        {
            data.convertToNewUnlockSystem = true;
            foreach (var car in data.unlockedCars)
            {
                car.cardCount = car.speed + car.acceleration + car.deceleration;
                car.speed = 0;
                car.acceleration = 0;
                car.deceleration = 0;
                car.level = 0;
            }
        }
    }

    /// <summary>
    /// Reads the document from the store and makes it the current instance; with no document, starts
    /// over with defaults and saves them. A document that cannot be read (or names none of the fields)
    /// is kept aside in the data directory, logged as an error, and replaced by defaults. Values that
    /// read but would break the game are brought into range (see <see cref="BringIntoRange"/>), each
    /// change logged as a warning, and the document as it was is kept aside too.
    /// </summary>
    public static void Load()
    {
        var preferences = RequireStore();
        if (!preferences.HasKey(dataKey))
        {
            ResetToDefault();
            return;
        }

        const string Missing = "\u0000";
        var text = preferences.GetString(dataKey, Missing);
        if (text == Missing)
        {
            log.Error($"Saved data under \"{dataKey}\" is not a text entry; reading it as an empty document");
            text = "{}";
        }

        DataManager parsed;
        try
        {
            parsed = FromJson(text, out var warnings);
            foreach (var warning in warnings)
            {
                log.Warning("Saved data: " + warning);
            }
        }
        catch (JsonException exception)
        {
            StartOverFrom(text, exception.Message);
            return;
        }

        instance = parsed;
        var changes = parsed.BringIntoRange(GameInformation.Instance?.carInofs);
        if (changes.Count > 0)
        {
            KeepOriginalOf(text, changes);
        }
    }

    /// <summary>Writes the current instance to the store under <see cref="dataKey"/> and flushes the store.</summary>
    public static void Save()
    {
        var preferences = RequireStore();
        var data = Instance;
        if (savingBlocked)
        {
            if (!blockedSaveReported)
            {
                blockedSaveReported = true;
                log.Error("Saved data not written: the document found at launch could not be kept aside, so it stays in the store as it is "
                    + "(every save of this run is skipped)");
            }

            return;
        }

        preferences.SetString(dataKey, data.ToJson());
        preferences.Save();
    }

    /// <summary>The saved record of the owned car with this id, or null when the player does not own it.</summary>
    public CarBonusStat? FindUnlockedCar(string id) => unlockedCars.Find(c => c.id == id);

    /// <summary>Adds gold; a balance at the int limit stays there rather than wrapping round to a debt.</summary>
    public void AddMoney(int amount) => money = (int)Math.Clamp((long)money + amount, int.MinValue, int.MaxValue);

    /// <summary>Raises <see cref="PlayerLevel"/> by one; the last level there is stays the last.</summary>
    public void RaiseLevel()
    {
        if (PlayerLevel < int.MaxValue)
        {
            PlayerLevel += 1;
        }
    }

    /// <summary>
    /// Brings values that read well but would break the game into range and returns one description per
    /// change, naming the member with its old and new value: a level below 1 becomes 1; a volume that is not
    /// a number becomes 1 and one outside 0..1 is clamped; negative gold or keys become 0. With the
    /// catalogue's cars, an owned car the catalogue does not know is left out, and a current car it does not
    /// know becomes the first owned car (the catalogue's first car when none is left).
    /// </summary>
    internal List<string> BringIntoRange(IReadOnlyList<CarInfo>? cars)
    {
        var changes = new List<string>();
        if (PlayerLevel < 1)
        {
            changes.Add(Changed(nameof(PlayerLevel), Number(PlayerLevel), "1"));
            PlayerLevel = 1;
        }

        if (float.IsNaN(volume) || volume < 0f || volume > 1f)
        {
            var inRange = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
            changes.Add(Changed(nameof(volume), Number(volume), Number(inRange)));
            volume = inRange;
        }

        if (money < 0)
        {
            changes.Add(Changed(nameof(money), Number(money), "0"));
            money = 0;
        }

        if (key < 0)
        {
            changes.Add(Changed(nameof(key), Number(key), "0"));
            key = 0;
        }

        if (cars == null || cars.Count == 0)
        {
            return changes;
        }

        var owned = new List<CarBonusStat>(unlockedCars.Count);
        for (var i = 0; i < unlockedCars.Count; i++)
        {
            var car = unlockedCars[i];
            if (IsCatalogueCar(cars, car.id))
            {
                owned.Add(car);
            }
            else
            {
                changes.Add($"{nameof(unlockedCars)}[{Number(i)}].id \"{car.id}\" is not in the catalogue; the record is left out");
            }
        }

        unlockedCars = owned;
        if (!IsCatalogueCar(cars, currentCar))
        {
            var replacement = owned.Count > 0 ? owned[0].id : cars[0].id;
            changes.Add($"{nameof(currentCar)} \"{currentCar}\" is not in the catalogue; now \"{replacement}\"");
            currentCar = replacement;
        }

        return changes;
    }

    /// <summary>Makes a new instance with the constructor's values the current one and saves it.</summary>
    public static void ResetToDefault()
    {
        instance = new DataManager();
        Save();
    }

    /// <summary>The JSON document of this instance, exactly as it is stored.</summary>
    public string ToJson() => SavedDataJson.Write(this);

    /// <summary>Reads a document; throws <see cref="JsonException"/> when it is not valid JSON or a member has the wrong type.</summary>
    public static DataManager FromJson(string json, out IReadOnlyList<string> warnings)
    {
        var list = new List<string>();
        var data = SavedDataJson.Read<DataManager>(json, list);
        data.unlockedCars ??= new List<CarBonusStat>();
        data.unlockedSmokes ??= new List<string>();
        warnings = list;
        return data;
    }

    /// <summary>Forgets the configuration and the loaded instance (tests start from a clean run).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        store = null;
        log = Logger.Null;
        dataDirectory = null;
        savingBlocked = false;
        blockedSaveReported = false;
    }

    private static PreferencesStore RequireStore() => store ?? throw new InvalidOperationException(
        "DataManager.Configure must be called with the preferences store before the saved data is used.");

    private static void StartOverFrom(string unreadable, string reason)
    {
        var problem = $"Saved data under \"{dataKey}\" could not be read ({reason})";
        if (KeepAside(unreadable, reason, out var failure) is not { } keptAt)
        {
            savingBlocked = true;
            log.Error(problem + failure + "; starting with defaults, and saving is off for this run so the stored text stays as it is");
            instance = new DataManager();
            return;
        }

        log.Error(problem + "; kept aside in " + keptAt + "; starting over with defaults");
        ResetToDefault();
    }

    private static void KeepOriginalOf(string original, List<string> changes)
    {
        foreach (var change in changes)
        {
            log.Warning("Saved data: " + change);
        }

        var problem = $"Saved data under \"{dataKey}\" had values out of range";
        if (KeepAside(original, "values out of range", out var failure) is not { } keptAt)
        {
            // The changed values would replace the only copy of the document as it was.
            savingBlocked = true;
            log.Error(problem + failure + "; playing on with the values in range, and saving is off for this run so the stored text stays as it is");
            return;
        }

        log.Warning(problem + "; the document as it was is kept in " + keptAt);
    }

    /// <summary>
    /// Writes <paramref name="text"/> to a new <c>.corrupt-</c> copy in the data directory and returns its path,
    /// or null with <paramref name="failure"/> saying why it could not be kept.
    /// </summary>
    private static string? KeepAside(string text, string reason, out string failure)
    {
        var directory = dataDirectory ?? (store!.FilePath is { } file ? Path.GetDirectoryName(file) : null);
        if (directory == null)
        {
            failure = " and there is no data directory to keep it in";
            return null;
        }

        try
        {
            Directory.CreateDirectory(directory);
            var path = Path.Combine(directory, UnreadableFileName);
            AtomicFile.WriteAllText(path, text);
            failure = "";
            return AtomicFile.MoveAside(path, reason);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            failure = $" and could not be kept aside in {directory} ({exception.Message})";
            return null;
        }
    }

    private static bool IsCatalogueCar(IReadOnlyList<CarInfo> cars, string id)
    {
        for (var i = 0; i < cars.Count; i++)
        {
            if (cars[i].id == id)
            {
                return true;
            }
        }

        return false;
    }

    private static string Changed(string member, string from, string to) => $"{member} {from} is out of range; now {to}";

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
