/*
 * Checks how the game's catalogue is read from JSON, validated and queried. Most tests take the
 * shipped document as text, change a copy through its JSON tree or `Edit`, and pass it to
 * `CatalogueLoader.Apply` with a short source name that the error messages then start with. Two
 * tests go through `GameDataWorld`, which clears the static singletons first; the others build a
 * `GameInformation` directly and need no running host. The last two leave the JSON out and check
 * the lookups and the authoring generators on hand-built data.
 */
using System.Text.Json.Nodes;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Game.Data;

namespace Throttle.Game.Tests.Data;

public sealed class CatalogueTests
{
    /// <summary>
    /// Kept as text rather than as a parsed tree, so each test parses its own copy and an edit in
    /// one can't reach another.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(CatalogueLoader.DefaultPath);

    [Fact]
    public void ShippedCatalogueHoldsTheGamesContent()
    {
        var world = new GameDataWorld();
        var catalogue = world.LoadCatalogue();

        // Holds because `LoadCatalogue` adds the component after the `GameDataWorld` constructor
        // has cleared the statics.
        Assert.Same(catalogue, GameInformation.Instance);
        Assert.True(catalogue.carInofs.Count >= 24);
        Assert.Equal("Car1_LOD_combined", catalogue.carInofs[0].id);
        foreach (var id in new[] { "Car1_LOD_combined", "SportCar3_LOD_combined", "SR_Veh_DirtBike_Lime", "SR_Veh_MotorBike_Blue" })
        {
            Assert.Contains(catalogue.carInofs, c => c.id == id);
        }

        foreach (var type in Enum.GetValues<CarType>())
        {
            Assert.Contains(catalogue.carInofs, c => c.carType == type);
        }

        Assert.True(catalogue.smokeInfos.Count(s => s.smokeName != "Normal") >= 6);
        // The shipped weights must match the rule `SetWeightForCar` applies further down: 1 for
        // Legendary and 3 for the other rarities.
        Assert.All(catalogue.carInofs, c => Assert.Equal(c.carType == CarType.Legendary ? 1f : 3f, c.weight));
        Assert.All(catalogue.carInofs, c => Assert.True(c.speed <= 4 && c.acceleration <= 4 && c.deceleration <= 4, c.id));
        // The reward is 99 plus the level number at both ends checked: entry 0 is level 1 with
        // 100, entry 9 is level 10 with 109.
        Assert.Equal((100, 109), (catalogue.levelInfos[0].reward, catalogue.levelInfos[9].reward));
        Assert.InRange(catalogue.levelFallBackAtMaxLevel, 1, catalogue.levelTemplateFiles.Count);
        // The document holds only a car's name here; loading turns it into the matching entry of
        // `carInofs`, hence the `id` on the result.
        Assert.Equal("SportCar3_LOD_combined", catalogue.CarInfoToTest?.id);
    }

    /// <summary>
    /// Each row gives a path into the shipped document, the JSON text to put there and a part of
    /// the expected message. Indexes in messages count from 0 while levels count from 1, so
    /// `levelInfos[4]` must be level 5. An upgrade cap of 6 reads `cardsNeedToUnlockLevel` up to
    /// index 7, which takes 8 entries, so the 7 shipped ones fall one short.
    /// </summary>
    [Theory]
    [InlineData("carInofs", "[]", "carInofs: is empty")]
    [InlineData("carInofs[3].id", "\"Car1_LOD_combined\"", "carInofs[3] (id 'Car1_LOD_combined'): repeats an id")]
    [InlineData("carInofs[2].carType", "\"Mythic\"", "carInofs[2] (id 'Hatchback1_LOD_combined').carType: 'Mythic' is not one of Common, Rare, Epic, Legendary")]
    [InlineData("carInofs[1].speed", "-1", "carInofs[1] (id 'Car2_LOD_combined').speed: is -1")]
    [InlineData("carInofs[0].colour", "\"red\"", "carInofs[0]: has an unknown member 'colour'")]
    [InlineData("textureInfos[3].type", "\"City\"", "textureInfos[3] (City): repeats a material type")]
    [InlineData("levelFallBackAtMaxLevel", "13", "levelFallBackAtMaxLevel: is 13, more than the 12 level templates")]
    [InlineData("levelTemplates", "[]", "levelTemplates: is empty")]
    [InlineData("levelInfos[4].level", "7", "levelInfos[4]: has level 7; entry 4 is level 5")]
    [InlineData("rareBG", "\"#12\"", "rareBG: '#12' is not a colour")]
    [InlineData("maxTimeUpgradeEpicCar", "6", "cardsNeedToUnlockLevel: has 7 entries; the highest upgrade cap 6 needs entries up to index 7")]
    [InlineData("CarInfoToTest", "\"NoSuchCar\"", "CarInfoToTest: names the car 'NoSuchCar'")]
    [InlineData("smokeInfos[0].smokeName", "\"Plain\"", "smokeInfos: has no smoke named \"Normal\"")]
    [InlineData("carInofs", "{\"id\":\"x\"}", "carInofs: should be an array")]
    public void BadContentNamesTheEntryAndChangesNothing(string path, string value, string expected)
    {
        var world = new GameDataWorld();
        var catalogue = world.LoadCatalogue();
        // Taken before the failed `Apply`, so the reference check at the end shows that the list
        // was not swapped before validation threw.
        var cars = catalogue.carInofs;

        var error = Assert.Throws<CatalogueException>(() => CatalogueLoader.Apply(catalogue, Edit(path, value), "catalogue.json"));

        Assert.StartsWith("catalogue.json: ", error.Message);
        Assert.Contains(expected, error.Message);
        Assert.Same(cars, catalogue.carInofs);
    }

    [Fact]
    public void MissingEntriesAndBrokenFilesAreNamed()
    {
        var catalogue = new GameInformation();
        var withoutIce = JsonNode.Parse(Shipped)!;
        // Entry 3 is the Ice texture. Removing it leaves the remaining entries valid, so only the
        // check that each material type is present can fail.
        withoutIce["textureInfos"]!.AsArray().RemoveAt(3);

        Assert.Contains("textureInfos: has no entry for material type Ice",
            Assert.Throws<CatalogueException>(() => CatalogueLoader.Apply(catalogue, withoutIce.ToJsonString(), "c")).Message);
        Assert.Contains("c: file: is not valid JSON",
            Assert.Throws<CatalogueException>(() => CatalogueLoader.Apply(catalogue, "{\"carInofs\": [", "c")).Message);
        // A null value makes `Edit` remove the member altogether, which is reported differently
        // from a member that is present but empty.
        Assert.Contains("file: is missing 'smokeInfos'",
            Assert.Throws<CatalogueException>(() => CatalogueLoader.Apply(catalogue, Edit("smokeInfos", null), "c")).Message);
    }

    [Fact]
    public void ContentNamesResolveThroughTheGivenLookups()
    {
        var models = new Dictionary<string, Template>();
        var json = JsonNode.Parse(Shipped)!;
        // Collects the traffic models and the model of each player car. A name that occurs twice
        // simply replaces its dictionary entry, so one template per name is left to compare
        // against.
        foreach (var name in json["otherCarTemplates"]!.AsArray().Concat(json["carInofs"]!.AsArray().Select(car => car!["carTemplate"])))
        {
            models[name!.GetValue<string>()] = Template.Build(name.GetValue<string>(), _ => { });
        }

        var levelsAsked = new List<string>();
        // `FindTemplate` answers null for an unknown car model, which is what makes `Apply` reject
        // the name. Smoke and effect names are accepted by prefix alone, so this test can't notice
        // a misspelt one. `LoadLevel` records each file it is asked for and names the template
        // after it, turning "Levels/Level05.json" into "Level05".
        var content = new CatalogueContent
        {
            FindTemplate = name => models.TryGetValue(name, out var t) ? t : name.StartsWith("Smokes/") || name.StartsWith("Effects/") ? Template.Build(name, _ => { }) : null,
            LoadLevel = file =>
            {
                levelsAsked.Add(file);
                return Template.Build(Path.GetFileNameWithoutExtension(file), _ => { });
            },
        };
        var catalogue = new GameInformation();
        CatalogueLoader.Apply(catalogue, Shipped, "c", content);

        Assert.Same(models["SportCar3_LOD_combined"], catalogue.carInofs.Find(c => c.id == "SportCar3_LOD_combined")!.carTemplate);

        // Level files are read when their level is first asked for, once.
        Assert.Empty(levelsAsked);
        // Reading the count must not load anything: the list checked below holds just the one file
        // fetched through index 4.
        Assert.Equal(12, catalogue.levelTemplates.Count);
        Assert.Equal("Level05", catalogue.levelTemplates[4].Name);
        Assert.Same(catalogue.levelTemplates[4], catalogue.levelTemplates[4]);
        Assert.Equal(["Levels/Level05.json"], levelsAsked);
        Assert.Null(catalogue.GetEffectForCarType(CarType.Common, 0));
        Assert.Equal("Effects/CommonLevel1", catalogue.GetEffectForCarType(CarType.Common, 1)!.Name);

        // The lookup closes over this same dictionary, so the second `Apply` sees the model gone
        // without a new `CatalogueContent`.
        models.Remove("Traffic/Taxi2_LOD_combined");
        var missing = Assert.Throws<CatalogueException>(() => CatalogueLoader.Apply(new GameInformation(), Shipped, "c", content));
        Assert.Contains("otherCarTemplates[19]: names the car model 'Traffic/Taxi2_LOD_combined', which does not exist", missing.Message);

        // A broken level file fails where it is asked for, every time, and is reported once.
        var failing = new CatalogueContent { LoadLevel = file => file.EndsWith("07.json") ? throw new FileNotFoundException("no such file") : Template.Build(file, _ => { }) };
        // No `FindTemplate` is set here, and the shipped names still pass, so model names are
        // checked only when a lookup is given.
        var broken = new GameInformation();
        CatalogueLoader.Apply(broken, Shipped, "c", failing);
        var reported = new List<string>();
        // Attached before any level is read; the broken level would otherwise fail with nobody
        // listening.
        broken.levelTemplates.LoadFailed = e => reported.Add(e.Message);
        Assert.NotNull(broken.levelTemplates[5]);
        var levelError = Assert.Throws<CatalogueException>(() => broken.levelTemplates[6]);
        Assert.Equal("c: levelTemplates[6] ('Levels/Level07.json'): could not be loaded: no such file", levelError.Message);
        // The same exception object comes back, so the failure is remembered and not retried. That
        // is also why `reported` ends with one message after two failed reads.
        Assert.Same(levelError, Assert.Throws<CatalogueException>(() => broken.levelTemplates[6]));
        Assert.Equal([levelError.Message], reported);
    }

    [Fact]
    public void LookupsByRarity()
    {
        var twoEffects = Template.Build("a", _ => { });
        // The effect lists are indexed by level and differ on purpose: Rare stores a null at level
        // 0, Epic stops after level 1, and Legendary has no list.
        var catalogue = new GameInformation
        {
            epicBG = ColorF.Red,
            maxTimeUpgradeEpicCar = 5,
            carEffectsForTypes =
            [
                new CarEffectsForType { type = CarType.Rare, effectsForLevels = [null, twoEffects, twoEffects] },
                new CarEffectsForType { type = CarType.Epic, effectsForLevels = [twoEffects, twoEffects] },
            ],
        };

        // Three ways to get null follow: a level past the end of the list, a null stored in the
        // list, and a rarity without a list.
        Assert.Null(catalogue.GetEffectForCarType(CarType.Epic, 2));
        Assert.Same(twoEffects, catalogue.GetEffectForCarType(CarType.Rare, 2));
        Assert.Null(catalogue.GetEffectForCarType(CarType.Rare, 0));
        Assert.Null(catalogue.GetEffectForCarType(CarType.Legendary, 0));
        Assert.Equal(ColorF.Red, catalogue.GetColorBG(CarType.Epic));
        // A value outside the enum falls back to white here, and to a cap of 0 below, instead of
        // throwing.
        Assert.Equal(ColorF.White, catalogue.GetColorBG((CarType)9));
        Assert.Equal(5, catalogue.GetMaxTimeUpgrade(CarType.Epic));
        Assert.Equal(0, catalogue.GetMaxTimeUpgrade((CarType)(-1)));
    }

    [Fact]
    public void AuthoringGeneratorsFollowTheirRules()
    {
        var catalogue = new GameInformation { levelInfos = [new(), new(), new(), new(), new(), new(), new(), new(), new(), new()] };
        // Fifty cars of each rarity give the random stats enough draws for the range checks to
        // mean something. They are added in enum order, so the list starts with Common and ends
        // with Legendary, which the two weight checks at the end rely on.
        foreach (var type in Enum.GetValues<CarType>())
        {
            for (var i = 0; i < 50; i++)
            {
                catalogue.carInofs.Add(new CarInfo { carType = type });
            }
        }

        catalogue.GenerateLevelInfos();
        catalogue.GenerateCarInofsStats(new RandomSource(3));
        catalogue.SetWeightForCar();

        Assert.Equal((1, 100), (catalogue.levelInfos[0].level, catalogue.levelInfos[0].reward));
        Assert.Equal((10, 109), (catalogue.levelInfos[9].level, catalogue.levelInfos[9].reward));
        foreach (var car in catalogue.carInofs)
        {
            var points = car.speed + car.acceleration + car.deceleration;
            Assert.True(car.speed <= 4 && car.acceleration <= 4 && car.deceleration <= 4);
            // The rarity sets how many points a car gets in total. With three stats capped at 4
            // each, 12 is the highest possible sum, for example 4 + 4 + 4 for a Legendary car.
            var (min, max) = car.carType switch
            {
                CarType.Common => (3, 3),
                CarType.Rare => (4, 5),
                CarType.Epic => (5, 8),
                _ => (8, 12),
            };
            Assert.InRange(points, min, max);
        }

        // The range check alone would pass if each Legendary car had 8 points; this asks that the
        // upper end is reached too.
        Assert.Contains(catalogue.carInofs, c => c.carType == CarType.Legendary && c.speed + c.acceleration + c.deceleration >= 11);
        Assert.Equal(1f, catalogue.carInofs.Last().weight);
        Assert.Equal(3f, catalogue.carInofs[0].weight);
    }

    /// <summary>
    /// Returns the shipped document with one member replaced, or removed when `value` is null. For
    /// "carInofs[3].id" the first part steps into the array and its entry 3, and the second sets
    /// `id` on that entry. The path has to end in a member name, because an index at the end is
    /// only stepped into.
    /// </summary>
    private static string Edit(string path, string? value)
    {
        var root = JsonNode.Parse(Shipped)!;
        JsonNode parent = root;
        var parts = path.Split('.');
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var index = -1;
            if (part.EndsWith(']'))
            {
                var open = part.IndexOf('[');
                // Takes the text between the brackets: in "carInofs[3]" the bracket opens at 8, so
                // the slice from 9 up to the last character is "3".
                index = int.Parse(part[(open + 1)..^1]);
                part = part[..open];
            }

            var last = i == parts.Length - 1;
            if (index < 0 && last)
            {
                if (value == null)
                {
                    parent.AsObject().Remove(part);
                }
                else
                {
                    // `value` is JSON text, so a string needs its own quotes, as in "\"red\"".
                    parent[part] = JsonNode.Parse(value);
                }

                break;
            }

            parent = index < 0 ? parent[part]! : parent[part]![index]!;
        }

        return root.ToJsonString();
    }
}
