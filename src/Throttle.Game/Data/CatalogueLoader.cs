/*
 * Turns the catalogue's JSON text into a filled GameInformation in two phases: read and check,
 * then assign. LoadFile fetches the text and hands it to Apply, which parses it and lets a Reader
 * walk the document into a fresh Values. Only when that walk has returned without throwing does
 * Values.CopyTo write to the target. Within the Reader, one method per section checks its entries
 * through small typed readers (Text, Float, Int, Colour and the like), which throw a
 * CatalogueException carrying the path of the bad entry. Some checks compare sections, so cars,
 * levels and upgrade caps must be read before the checks that use them.
 */
using System.Globalization;
using System.Text.Json;
using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Data;

/// <summary>
/// Reads the catalogue file (<c>Content/catalogue.json</c>) into a <see cref="GameInformation"/>. The whole
/// file is checked before anything is changed: a bad file throws a <see cref="CatalogueException"/> that
/// names the entry and leaves the catalogue as it was.
/// </summary>
/// <remarks>
/// Members carry the catalogue's field names. Content objects are given by name (<c>carTemplate</c>,
/// <c>carSprite</c>, <c>smokeTemplate</c>, <c>SmokeSprite</c>, <c>texture</c>, <c>effectsForLevels</c>,
/// <c>levelTemplates</c>, <c>otherCarTemplates</c>) and resolved through <see cref="CatalogueContent"/>; level
/// files are read when their level is first asked for, not while the catalogue loads.
/// Colours are "#RRGGBB" or "#RRGGBBAA"; rarities and material types are their enumeration names;
/// <c>CarInfoToTest</c> is the id of a listed car. Unknown members are errors, so a misspelt one cannot
/// silently fall back to a default.
/// </remarks>
public static class CatalogueLoader
{
    public const string FileName = "catalogue.json";

    /// <summary>The catalogue shipped next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Content", FileName);

    /// <summary>
    /// Reads the whole file as text and passes the path on as the source name, so later errors
    /// about the content also start with the path. The target is not touched until Apply has
    /// accepted the text.
    /// </summary>
    public static void LoadFile(GameInformation target, string path, CatalogueContent? content = null)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder arrives here as an IOException and a denied one as
            // UnauthorizedAccessException. Other exceptions, such as the ArgumentException for an
            // empty path, pass through unwrapped.
            throw new CatalogueException(path, "file", "cannot be read: " + exception.Message, exception);
        }

        Apply(target, json, path, content);
    }

    /// <summary>
    /// Does the work of LoadFile on text already in memory; sourceName serves only to label errors
    /// and the level list. Calling it again on the same target replaces the earlier values,
    /// including optional ones the new file leaves out.
    /// </summary>
    public static void Apply(GameInformation target, string json, string sourceName, CatalogueContent? content = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted because the file is edited by hand in
            // places where strict JSON would refuse them; other syntax errors end in the catch
            // below.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException exception)
        {
            throw new CatalogueException(sourceName, "file", "is not valid JSON: " + exception.Message, exception);
        }

        using (document)
        {
            // The order of these two lines keeps a bad file from half-changing the catalogue: Read
            // either returns complete values or throws before CopyTo runs. Reading must also
            // finish inside the using block, since JsonElement values cannot be read once their
            // document is disposed. Values therefore holds only strings, numbers and built
            // objects. Without content, a CatalogueContent with no lookups is used and objects
            // stay unresolved.
            var values = new Reader(sourceName, content ?? new CatalogueContent()).Read(document.RootElement);
            values.CopyTo(target);
        }
    }

    /// <summary>Everything the file sets, gathered before the catalogue is touched.</summary>
    private sealed class Values
    {
        /// <summary>
        /// Runs parallel to otherCarTemplateNames only when templates can be looked up; without a
        /// lookup it stays empty while the names are still filled.
        /// </summary>
        public List<Template> otherCarTemplates = new();
        public List<string> otherCarTemplateNames = new();
        public List<LevelInfo> levelInfos = new();
        public int levelFallBackAtMaxLevel;
        public LevelTemplateList levelTemplates = new();
        public List<string> levelTemplateFiles = new();
        /// <summary>
        /// Null when the file has no such member; otherwise the very object that is in carInofs,
        /// not a second copy of that car.
        /// </summary>
        public CarInfo? CarInfoToTest;
        public List<CarInfo> carInofs = new();
        public ColorF commonBG;
        public ColorF rareBG;
        public ColorF epicBG;
        public ColorF legendaryBG;
        public float baseMaxSpeed;
        public float baseAcceleration;
        public float baseDeceleration;
        public float speedMultiplier;
        public float accelerationMultiplier;
        public float decelerationMultiplier;
        public long shortVibrationDuration;
        public long levelFinishVibrationDuration;
        public List<SmokeInfo> smokeInfos = new();
        public List<TextureInfo> textureInfos = new();
        public List<int> cardsNeedToUnlockLevel = new();
        public List<int> goldNeedToUnlockLevel = new();
        public int maxTimeUpgradeCommonCar;
        public int maxTimeUpgradeRareCar;
        public int maxTimeUpgradeEpicCar;
        public int maxTimeUpgradeLegendaryCar;
        /// <summary>
        /// Stays empty when the file leaves the member out, which is allowed.
        /// </summary>
        public List<CarEffectsForType> carEffectsForTypes = new();

        /// <summary>
        /// Plain assignments with no checks, so nothing here can reject a value halfway through;
        /// validation belongs in Reader. A new catalogue field needs a place in TopMembers, a field
        /// in Values, a read in Reader and a line here. If the line here is missing, the value is
        /// checked and then dropped.
        /// </summary>
        public void CopyTo(GameInformation g)
        {
            g.otherCarTemplates = otherCarTemplates;
            g.otherCarTemplateNames = otherCarTemplateNames;
            g.levelInfos = levelInfos;
            g.levelFallBackAtMaxLevel = levelFallBackAtMaxLevel;
            g.levelTemplates = levelTemplates;
            g.levelTemplateFiles = levelTemplateFiles;
            g.CarInfoToTest = CarInfoToTest;
            g.carInofs = carInofs;
            g.commonBG = commonBG;
            g.rareBG = rareBG;
            g.epicBG = epicBG;
            g.legendaryBG = legendaryBG;
            g.baseMaxSpeed = baseMaxSpeed;
            g.baseAcceleration = baseAcceleration;
            g.baseDeceleration = baseDeceleration;
            g.speedMultiplier = speedMultiplier;
            g.accelerationMultiplier = accelerationMultiplier;
            g.decelerationMultiplier = decelerationMultiplier;
            g.shortVibrationDuration = shortVibrationDuration;
            g.levelFinishVibrationDuration = levelFinishVibrationDuration;
            g.smokeInfos = smokeInfos;
            g.textureInfos = textureInfos;
            g.cardsNeedToUnlockLevel = cardsNeedToUnlockLevel;
            g.goldNeedToUnlockLevel = goldNeedToUnlockLevel;
            g.maxTimeUpgradeCommonCar = maxTimeUpgradeCommonCar;
            g.maxTimeUpgradeRareCar = maxTimeUpgradeRareCar;
            g.maxTimeUpgradeEpicCar = maxTimeUpgradeEpicCar;
            g.maxTimeUpgradeLegendaryCar = maxTimeUpgradeLegendaryCar;
            g.carEffectsForTypes = carEffectsForTypes;
        }
    }

    /// <summary>
    /// Walks one document and builds one Values. It keeps no state between sections beyond the
    /// source name and the lookups; what one section learns reaches another through the Values
    /// passed along.
    /// </summary>
    private sealed class Reader(string source, CatalogueContent content)
    {
        /// <summary>
        /// The names permitted at the top level, compared exactly, case included. Being listed does
        /// not make a member mandatory: that is decided where it is read, by Required or by
        /// TryGetValue with a default. A name listed here but read nowhere would be accepted and
        /// ignored.
        /// </summary>
        private static readonly string[] TopMembers =
        [
            "otherCarTemplates", "levelInfos", "levelFallBackAtMaxLevel", "levelTemplates", "CarInfoToTest", "carInofs",
            "commonBG", "rareBG", "epicBG", "legendaryBG", "baseMaxSpeed", "baseAcceleration", "baseDeceleration",
            "speedMultiplier", "accelerationMultiplier", "decelerationMultiplier", "shortVibrationDuration",
            "levelFinishVibrationDuration", "smokeInfos", "textureInfos", "cardsNeedToUnlockLevel", "goldNeedToUnlockLevel",
            "maxTimeUpgradeCommonCar", "maxTimeUpgradeRareCar", "maxTimeUpgradeEpicCar", "maxTimeUpgradeLegendaryCar",
            "carEffectsForTypes",
        ];

        /// <summary>
        /// Of these, carNameEnglish and weight may be left out; the others are required by
        /// ReadCars.
        /// </summary>
        private static readonly string[] CarMembers =
            ["speed", "acceleration", "deceleration", "carSprite", "carType", "carName", "carNameEnglish", "carTemplate", "id", "weight"];

        private static readonly string[] SmokeMembers = ["price", "smokeTemplate", "smokeName", "smokeNameEnglish", "SmokeSprite"];
        private static readonly string[] TextureMembers = ["type", "texture", "colorForFog", "colorForLevelImage"];
        private static readonly string[] LevelInfoMembers = ["level", "reward"];
        private static readonly string[] EffectMembers = ["type", "effectsForLevels"];

        /// <summary>
        /// Reads the sections in an order the later checks rely on. CheckCarsCanDrive needs both
        /// the cars and the base values and multipliers, and CarInfoToTest is searched for among
        /// the cars already read. The first fault found ends the read, so a file with several
        /// mistakes reports them one at a time.
        /// </summary>
        public Values Read(JsonElement root)
        {
            var v = new Values();
            var top = Object(root, "file", TopMembers);

            v.otherCarTemplateNames = Names(Required(top, "otherCarTemplates", "file"), "otherCarTemplates");
            for (var i = 0; i < v.otherCarTemplateNames.Count; i++)
            {
                // A null here means that no template lookup was given, because a lookup that finds
                // nothing throws inside ResolveTemplate. Hence the list ends up either complete
                // and in file order, or empty.
                if (ResolveTemplate(v.otherCarTemplateNames[i], $"otherCarTemplates[{i}]", "car model") is { } model)
                {
                    v.otherCarTemplates.Add(model);
                }
            }

            ReadCars(top, v);
            ReadSmokes(top, v);
            ReadTextures(top, v);
            ReadLevels(top, v);
            ReadUpgrades(top, v);

            v.commonBG = Colour(top, "commonBG");
            v.rareBG = Colour(top, "rareBG");
            v.epicBG = Colour(top, "epicBG");
            v.legendaryBG = Colour(top, "legendaryBG");
            v.baseMaxSpeed = Float(top, "baseMaxSpeed", "file", min: 0f);
            v.baseAcceleration = Float(top, "baseAcceleration", "file", min: 0f);
            v.baseDeceleration = Float(top, "baseDeceleration", "file", min: 0f);
            v.speedMultiplier = Float(top, "speedMultiplier", "file", min: 0f);
            v.accelerationMultiplier = Float(top, "accelerationMultiplier", "file", min: 0f);
            v.decelerationMultiplier = Float(top, "decelerationMultiplier", "file", min: 0f);
            v.shortVibrationDuration = Long(top, "shortVibrationDuration", "file", min: 0);
            v.levelFinishVibrationDuration = Long(top, "levelFinishVibrationDuration", "file", min: 0);
            // Must come after the float reads above: run earlier, it would see base values and
            // multipliers of 0 and reject the cars.
            CheckCarsCanDrive(v);

            if (top.TryGetValue("CarInfoToTest", out var testCar))
            {
                var id = Text(testCar, "CarInfoToTest");
                // Ids are unique by now, so Find can match at most one car. An unknown id is an
                // error, not a null, because null already means that no test car is set.
                v.CarInfoToTest = v.carInofs.Find(c => c.id == id)
                    ?? throw Error("CarInfoToTest", $"names the car '{id}', which is not in carInofs");
            }

            return v;
        }

        /// <summary>
        /// Fills carInofs in file order. Two optional members have defaults: the English name falls
        /// back to carName, and the weight to 1. A weight of 0 is accepted.
        /// </summary>
        private void ReadCars(Dictionary<string, JsonElement> top, Values v)
        {
            var cars = Array(Required(top, "carInofs", "file"), "carInofs");
            if (cars.Count == 0)
            {
                throw Error("carInofs", "is empty; a new player needs a first car");
            }

            var ids = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < cars.Count; i++)
            {
                var at = $"carInofs[{i}]";
                var m = Object(cars[i], at, CarMembers);
                // The id is read before the other members so that later errors can name the car as
                // well as its index, for example "carInofs[3] (id 'abc').speed". Until then only
                // the index is known.
                var car = new CarInfo { id = Text(Required(m, "id", at), at + ".id") };
                at = $"carInofs[{i}] (id '{car.id}')";
                if (car.id.Length == 0)
                {
                    throw Error(at, "has an empty id");
                }

                // HashSet.Add returns false for a value already present, so one call both tests
                // and records the id. The comparison is ordinal, so "Car1" and "car1" count as two
                // ids.
                if (!ids.Add(car.id))
                {
                    throw Error(at, "repeats an id used by an earlier car");
                }

                car.carType = Enum<CarType>(Required(m, "carType", at), at + ".carType");
                car.carName = Text(Required(m, "carName", at), at + ".carName");
                car.carNameEnglish = m.TryGetValue("carNameEnglish", out var english) ? Text(english, at + ".carNameEnglish") : car.carName;
                car.speed = Float(m, "speed", at, min: 0f);
                car.acceleration = Float(m, "acceleration", at, min: 0f);
                car.deceleration = Float(m, "deceleration", at, min: 0f);
                car.weight = m.ContainsKey("weight") ? Float(m, "weight", at, min: 0f) : 1f;
                car.carTemplateName = Text(Required(m, "carTemplate", at), at + ".carTemplate");
                car.carTemplate = ResolveTemplate(car.carTemplateName, at + ".carTemplate", "car model");
                car.carSpriteName = Text(Required(m, "carSprite", at), at + ".carSprite");
                car.carSprite = ResolvePicture(car.carSpriteName, at + ".carSprite");
                v.carInofs.Add(car);
            }
        }

        /// <summary>
        /// Every car, before any upgrade, needs a top speed and a push above 0 (the formulas of
        /// <c>CarDrive.ChangeCar</c>): a car without them never leaves the start point.
        /// </summary>
        private void CheckCarsCanDrive(Values v)
        {
            for (var i = 0; i < v.carInofs.Count; i++)
            {
                var car = v.carInofs[i];
                var at = $"carInofs[{i}] (id '{car.id}')";
                // Only speed and acceleration are tested this way. Deceleration needs no more than
                // the minimum of 0 that Float already enforces.
                CheckCarTerm(at, "speed", car.speed, "baseMaxSpeed", v.baseMaxSpeed, "speedMultiplier", v.speedMultiplier, "a top speed");
                CheckCarTerm(at, "acceleration", car.acceleration, "baseAcceleration", v.baseAcceleration,
                    "accelerationMultiplier", v.accelerationMultiplier, "an acceleration");
            }
        }

        /// <summary>
        /// Works out base + points * multiplier and throws unless the result is above 0 and finite.
        /// The message lists the three inputs, since any of them may be the one to change.
        /// </summary>
        private void CheckCarTerm(string at, string stat, float points, string baseName, float baseValue, string multiplierName, float multiplier, string what)
        {
            // With base 10, 3 points and multiplier 0.5 the value is 11.5 and passes. With base 0,
            // a car with 4 points still fails if the multiplier is 0, because the value is 0. The
            // inputs are finite and not negative, yet their product can overflow to infinity,
            // which the IsFinite test catches.
            var value = baseValue + points * multiplier;
            if (value > 0f && float.IsFinite(value))
            {
                return;
            }

            // The invariant culture keeps the decimal point a dot whatever the machine's language,
            // so the numbers read as they do in the JSON.
            throw Error($"{at}.{stat}", string.Create(CultureInfo.InvariantCulture,
                $"is {points}, which with {baseName} {baseValue} and {multiplierName} {multiplier} gives the car {what} of {value}; it could never drive"));
        }

        /// <summary>
        /// Smokes are identified by smokeName, so it plays the part the id plays for cars: not
        /// empty, unique by ordinal comparison, and added to the error path once known. An empty
        /// array gets through the loop but fails the "Normal" check after it.
        /// </summary>
        private void ReadSmokes(Dictionary<string, JsonElement> top, Values v)
        {
            var smokes = Array(Required(top, "smokeInfos", "file"), "smokeInfos");
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < smokes.Count; i++)
            {
                var at = $"smokeInfos[{i}]";
                var m = Object(smokes[i], at, SmokeMembers);
                var smoke = new SmokeInfo { smokeName = Text(Required(m, "smokeName", at), at + ".smokeName") };
                at = $"smokeInfos[{i}] ('{smoke.smokeName}')";
                if (smoke.smokeName.Length == 0)
                {
                    throw Error(at, "has an empty smokeName");
                }

                if (!names.Add(smoke.smokeName))
                {
                    throw Error(at, "repeats a smokeName used by an earlier smoke");
                }

                smoke.smokeNameEnglish = m.TryGetValue("smokeNameEnglish", out var english) ? Text(english, at + ".smokeNameEnglish") : smoke.smokeName;
                smoke.price = Int(m, "price", at, min: 0);
                smoke.smokeTemplateName = Text(Required(m, "smokeTemplate", at), at + ".smokeTemplate");
                smoke.smokeTemplate = ResolveTemplate(smoke.smokeTemplateName, at + ".smokeTemplate", "smoke effect");
                smoke.smokeSpriteName = Text(Required(m, "SmokeSprite", at), at + ".SmokeSprite");
                smoke.SmokeSprite = ResolvePicture(smoke.smokeSpriteName, at + ".SmokeSprite");
                v.smokeInfos.Add(smoke);
            }

            // Every new player starts with the "Normal" smoke.
            if (!names.Contains("Normal"))
            {
                throw Error("smokeInfos", "has no smoke named \"Normal\", the smoke every new player owns");
            }
        }

        /// <summary>
        /// Two checks together leave exactly one entry per material type: the loop refuses a second
        /// entry of a type, and the pass over the enumeration refuses a missing one. Adding a value
        /// to MaterialType therefore makes existing catalogue files fail until they gain an entry
        /// for it.
        /// </summary>
        private void ReadTextures(Dictionary<string, JsonElement> top, Values v)
        {
            var textures = Array(Required(top, "textureInfos", "file"), "textureInfos");
            for (var i = 0; i < textures.Count; i++)
            {
                var at = $"textureInfos[{i}]";
                var m = Object(textures[i], at, TextureMembers);
                var info = new TextureInfo { type = Enum<MaterialType>(Required(m, "type", at), at + ".type") };
                at = $"textureInfos[{i}] ({info.type})";
                if (v.textureInfos.Exists(t => t.type == info.type))
                {
                    throw Error(at, "repeats a material type; only the first entry of a type is ever used");
                }

                info.textureName = Text(Required(m, "texture", at), at + ".texture");
                info.texture = ResolvePicture(info.textureName, at + ".texture");
                info.colorForFog = Colour(m, "colorForFog", at);
                info.colorForLevelImage = Colour(m, "colorForLevelImage", at);
                v.textureInfos.Add(info);
            }

            // Levels may use any material type, and a level without its background cannot be built.
            foreach (var type in System.Enum.GetValues<MaterialType>())
            {
                if (!v.textureInfos.Exists(t => t.type == type))
                {
                    throw Error("textureInfos", $"has no entry for material type {type}");
                }
            }
        }

        /// <summary>
        /// Reads the rewards and the level files as two separate lists. Their lengths need not
        /// match.
        /// </summary>
        private void ReadLevels(Dictionary<string, JsonElement> top, Values v)
        {
            var infos = Array(Required(top, "levelInfos", "file"), "levelInfos");
            if (infos.Count == 0)
            {
                throw Error("levelInfos", "is empty; the last entry pays every later level, so at least one is needed");
            }

            for (var i = 0; i < infos.Count; i++)
            {
                var at = $"levelInfos[{i}]";
                var m = Object(infos[i], at, LevelInfoMembers);
                var info = new LevelInfo { level = Int(m, "level", at, min: 1), reward = Int(m, "reward", at, min: 0) };
                // The level number must repeat the position, counted from 1: entry 0 is level 1,
                // entry 4 is level 5. This way an entry that was left out or moved is caught, and
                // level n can be found at index n - 1.
                if (info.level != i + 1)
                {
                    throw Error(at, $"has level {info.level}; entry {i} is level {i + 1}");
                }

                v.levelInfos.Add(info);
            }

            v.levelTemplateFiles = Names(Required(top, "levelTemplates", "file"), "levelTemplates");
            if (v.levelTemplateFiles.Count == 0)
            {
                throw Error("levelTemplates", "is empty; there is no level to play");
            }

            v.levelFallBackAtMaxLevel = Int(top, "levelFallBackAtMaxLevel", "file", min: 1);
            // Allowed values run from 1 to the number of level files: with 20 files, 20 is
            // accepted and 21 is refused.
            if (v.levelFallBackAtMaxLevel > v.levelTemplateFiles.Count)
            {
                throw Error("levelFallBackAtMaxLevel",
                    $"is {v.levelFallBackAtMaxLevel}, more than the {v.levelTemplateFiles.Count} level templates it cycles through");
            }

            // Each level file is read when its level is first needed (see LevelTemplateList).
            v.levelTemplates = new LevelTemplateList(source, v.levelTemplateFiles, content.LoadLevel, content.ReadLevelLook);
        }

        /// <summary>
        /// Reads the caps first, since the length needed for the card and gold lists follows from
        /// them.
        /// </summary>
        private void ReadUpgrades(Dictionary<string, JsonElement> top, Values v)
        {
            v.maxTimeUpgradeCommonCar = Int(top, "maxTimeUpgradeCommonCar", "file", min: 0);
            v.maxTimeUpgradeRareCar = Int(top, "maxTimeUpgradeRareCar", "file", min: 0);
            v.maxTimeUpgradeEpicCar = Int(top, "maxTimeUpgradeEpicCar", "file", min: 0);
            v.maxTimeUpgradeLegendaryCar = Int(top, "maxTimeUpgradeLegendaryCar", "file", min: 0);
            v.cardsNeedToUnlockLevel = Ints(Required(top, "cardsNeedToUnlockLevel", "file"), "cardsNeedToUnlockLevel");
            // Left out, the gold list takes these seven values. They go through the length check
            // below like a list from the file, so they suffice for caps up to 5; with a cap of 6
            // the file must give its own list.
            v.goldNeedToUnlockLevel = top.TryGetValue("goldNeedToUnlockLevel", out var gold)
                ? Ints(gold, "goldNeedToUnlockLevel")
                : new List<int> { 0, 50, 100, 200, 400, 600, 800 };

            // The garage shows the next level's price and card need for every owned car, one at its cap too.
            var highestCap = Math.Max(Math.Max(v.maxTimeUpgradeCommonCar, v.maxTimeUpgradeRareCar),
                Math.Max(v.maxTimeUpgradeEpicCar, v.maxTimeUpgradeLegendaryCar));
            foreach (var (name, list) in new[] { ("cardsNeedToUnlockLevel", v.cardsNeedToUnlockLevel), ("goldNeedToUnlockLevel", v.goldNeedToUnlockLevel) })
            {
                // A car at the highest cap still looks up the level after it, so the last index
                // needed is cap + 1 and the count is cap + 2. With a highest cap of 5, indexes 0
                // to 6 must exist, which takes 7 entries. Longer lists are accepted.
                if (list.Count < highestCap + 2)
                {
                    throw Error(name, $"has {list.Count} entries; the highest upgrade cap {highestCap} needs entries up to index {highestCap + 1}");
                }
            }

            var effects = top.TryGetValue("carEffectsForTypes", out var e) ? Array(e, "carEffectsForTypes") : new List<JsonElement>();
            for (var i = 0; i < effects.Count; i++)
            {
                var at = $"carEffectsForTypes[{i}]";
                var m = Object(effects[i], at, EffectMembers);
                var entry = new CarEffectsForType { type = Enum<CarType>(Required(m, "type", at), at + ".type") };
                at = $"carEffectsForTypes[{i}] ({entry.type})";
                if (v.carEffectsForTypes.Exists(x => x.type == entry.type))
                {
                    throw Error(at, "repeats a rarity; only the first entry of a rarity is ever used");
                }

                // Empty names are allowed only here: an empty text marks a level without an
                // effect.
                entry.effectNames = Names(Required(m, "effectsForLevels", at), at + ".effectsForLevels", allowEmpty: true);
                for (var n = 0; n < entry.effectNames.Count; n++)
                {
                    // A null is added rather than skipped so that positions still match levels:
                    // the names "", "A" give null at index 0 and the effect A at index 1. Skipping
                    // would shift A to level 0.
                    entry.effectsForLevels.Add(entry.effectNames[n].Length == 0
                        ? null
                        : ResolveTemplate(entry.effectNames[n], $"{at}.effectsForLevels[{n}]", "effect"));
                }

                v.carEffectsForTypes.Add(entry);
            }
        }

        /// <summary>
        /// Returns null only when no lookup was supplied; an unknown name throws. A caller can thus
        /// store the result as it is, and the name kept beside it allows resolving later. The what
        /// text only serves the message.
        /// </summary>
        private Template? ResolveTemplate(string name, string at, string what)
        {
            if (content.FindTemplate is not { } find)
            {
                return null;
            }

            return find(name) ?? throw Error(at, $"names the {what} '{name}', which does not exist");
        }

        /// <summary>
        /// Follows the same rule as ResolveTemplate: null means no lookup, an unknown name is an
        /// error.
        /// </summary>
        private Picture? ResolvePicture(string name, string at)
        {
            if (content.FindPicture is not { } find)
            {
                return null;
            }

            return find(name) ?? throw Error(at, $"names the picture '{name}', which does not exist");
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw in expressions
        /// such as "?? throw Error(...)" and the compiler sees that the path ends there.
        /// </summary>
        private CatalogueException Error(string entry, string problem, Exception? inner = null) => new(source, entry, problem, inner);

        /// <summary>
        /// Checks the element's kind and its member names, then returns the members by name. Values
        /// are not checked here, and absent members are not reported; Required does that.
        /// </summary>
        private Dictionary<string, JsonElement> Object(JsonElement element, string at, string[] allowed)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Error(at, "should be an object, found " + Describe(element));
            }

            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var property in element.EnumerateObject())
            {
                if (System.Array.IndexOf(allowed, property.Name) < 0)
                {
                    throw Error(at, $"has an unknown member '{property.Name}'");
                }

                // The JSON parser lets an object repeat a name, so repeats are refused here;
                // otherwise one of the two values would win without notice.
                if (!members.TryAdd(property.Name, property.Value))
                {
                    throw Error(at, $"names '{property.Name}' twice");
                }
            }

            return members;
        }

        /// <summary>
        /// Tests only that the member is present. A member written as null passes here and is then
        /// refused by the typed reader that receives it, because its kind is wrong.
        /// </summary>
        private JsonElement Required(Dictionary<string, JsonElement> members, string name, string at) =>
            members.TryGetValue(name, out var value) ? value : throw Error(at, $"is missing '{name}'");

        private List<JsonElement> Array(JsonElement element, string at)
        {
            if (element.ValueKind != JsonValueKind.Array)
            {
                throw Error(at, "should be an array, found " + Describe(element));
            }

            return element.EnumerateArray().ToList();
        }

        /// <summary>
        /// Reads an array of texts and gives each item its own path, such as "levelTemplates[2]".
        /// The array itself may be empty; callers that need an entry check the count themselves.
        /// </summary>
        private List<string> Names(JsonElement element, string at, bool allowEmpty = false)
        {
            var list = new List<string>();
            var items = Array(element, at);
            for (var i = 0; i < items.Count; i++)
            {
                var name = Text(items[i], $"{at}[{i}]");
                if (name.Length == 0 && !allowEmpty)
                {
                    throw Error($"{at}[{i}]", "is an empty name");
                }

                list.Add(name);
            }

            return list;
        }

        /// <summary>
        /// Reads an array of whole numbers from 0 upwards; a negative or fractional item is an
        /// error. An empty array gives an empty list.
        /// </summary>
        private List<int> Ints(JsonElement element, string at)
        {
            var list = new List<int>();
            var items = Array(element, at);
            for (var i = 0; i < items.Count; i++)
            {
                list.Add(WholeNumber(items[i], $"{at}[{i}]", 0, int.MaxValue));
            }

            return list;
        }

        private string Text(JsonElement element, string at) =>
            element.ValueKind == JsonValueKind.String ? element.GetString()! : throw Error(at, "should be a text, found " + Describe(element));

        /// <summary>
        /// Accepts only a name of T in its exact case, so "epic" is refused where "Epic" passes.
        /// </summary>
        private T Enum<T>(JsonElement element, string at)
            where T : struct, System.Enum
        {
            var name = Text(element, at);
            // TryParse also takes numbers as text, so "2" would become Epic for a CarType; the
            // tests on the first character refuse such text. An empty name makes TryParse return
            // false, so name[0] is not reached with nothing to index.
            if (System.Enum.TryParse<T>(name, ignoreCase: false, out var value) && System.Enum.IsDefined(value) && !char.IsDigit(name[0]) && name[0] != '-')
            {
                return value;
            }

            throw Error(at, $"'{name}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        }

        /// <summary>
        /// The at value "file" stands for the top level, where the member name alone is the path;
        /// deeper down the two are joined, as in "textureInfos[0].colorForFog". Float, Int and Long
        /// use the same convention, so pass "file" exactly for top-level members.
        /// </summary>
        private ColorF Colour(Dictionary<string, JsonElement> members, string name, string at = "file")
        {
            var text = Text(Required(members, name, at), at == "file" ? name : at + "." + name);
            return ColorF.TryParseHtml(text, out var colour)
                ? colour
                : throw Error(at == "file" ? name : at + "." + name, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }

        /// <summary>
        /// Reads a required number and refuses one below min; min itself is accepted.
        /// </summary>
        private float Float(Dictionary<string, JsonElement> members, string name, string at, float min)
        {
            var where = at == "file" ? name : at + "." + name;
            var element = Required(members, name, at);
            if (element.ValueKind != JsonValueKind.Number)
            {
                throw Error(where, "should be a number, found " + Describe(element));
            }

            // The narrowing to float comes before the test on purpose: 1e39 is a valid double but
            // becomes infinity as a float, and IsFinite then refuses it.
            var value = (float)element.GetDouble();
            if (!float.IsFinite(value) || value < min)
            {
                throw Error(where, $"is {element.GetRawText()}; it must be a finite number of at least {min.ToString(CultureInfo.InvariantCulture)}");
            }

            return value;
        }

        private int Int(Dictionary<string, JsonElement> members, string name, string at, int min) =>
            WholeNumber(Required(members, name, at), at == "file" ? name : at + "." + name, min, int.MaxValue);

        /// <summary>
        /// Like Int but with the 64-bit range, for the vibration durations. TryGetInt64 fails on a
        /// fraction or on a number too large, and such values get the same message as one below
        /// min.
        /// </summary>
        private long Long(Dictionary<string, JsonElement> members, string name, string at, long min)
        {
            var where = at == "file" ? name : at + "." + name;
            var element = Required(members, name, at);
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out var value) && value >= min)
            {
                return value;
            }

            throw Error(where, $"is {Describe(element)}; it must be a whole number of at least {min}");
        }

        /// <summary>
        /// Shared by Int and Ints. The kind is tested first because TryGetInt32 throws, rather than
        /// returning false, on an element that is not a number. A value such as 2.5 or 3000000000
        /// makes it return false and ends in the error.
        /// </summary>
        private int WholeNumber(JsonElement element, string at, int min, int max)
        {
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value) && value >= min && value <= max)
            {
                return value;
            }

            throw Error(at, $"is {Describe(element)}; it must be a whole number of at least {min}");
        }

        /// <summary>
        /// Quotes the offending JSON as written, so a text "5" keeps its quotes and can be told
        /// from the number 5. Anything over 40 characters is cut to the first 40 plus three dots,
        /// which keeps a whole object or array from filling the message.
        /// </summary>
        private static string Describe(JsonElement element)
        {
            var text = element.GetRawText();
            return text.Length <= 40 ? text : text[..40] + "...";
        }
    }
}
