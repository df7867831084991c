using System.Globalization;
using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;

namespace Throttle.Game.Data;

/// <summary>
/// The read-only catalogue: cars, smokes, level templates and rewards, backgrounds, the car formula
/// constants, upgrade tables, rarity colours and caps, and vibration lengths. One per run, on an
/// object that survives scene changes; its values come from the catalogue file (<see cref="CatalogueLoader"/>).
/// </summary>
public sealed class GameInformation : Component
{
    private static GameInformation? instance;
    private static Runtime? lookupRuntime;

    public List<Template> otherCarTemplates = new();
    public List<LevelInfo> levelInfos = new();
    public int levelFallBackAtMaxLevel = 35;
    /// <summary>The level templates in level order, each read from its file when first asked for.</summary>
    public LevelTemplateList levelTemplates = new();
    public CarInfo? CarInfoToTest;
    public List<CarInfo> carInofs = new();
    public ColorF commonBG = ColorF.White;
    public ColorF rareBG = ColorF.White;
    public ColorF epicBG = ColorF.White;
    public ColorF legendaryBG = ColorF.White;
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
    public List<int> goldNeedToUnlockLevel = new() { 0, 50, 100, 200, 400, 600, 800 };
    public int maxTimeUpgradeCommonCar;
    public int maxTimeUpgradeRareCar;
    public int maxTimeUpgradeEpicCar;
    public int maxTimeUpgradeLegendaryCar;
    public List<CarEffectsForType> carEffectsForTypes = new();
    public List<MeshRenderer> allMR = new();

    /// <summary>Level files named by the catalogue file, in level order; <see cref="levelTemplates"/> reads them when needed.</summary>
    public List<string> levelTemplateFiles = new();

    /// <summary>Names of <see cref="otherCarTemplates"/> as the catalogue file gives them.</summary>
    public List<string> otherCarTemplateNames = new();

    /// <summary>
    /// The catalogue of this run. When none has registered itself yet, the first one found in the loaded
    /// scenes of the runtime given to <see cref="LookIn"/> is registered and kept across scene changes.
    /// </summary>
    public static GameInformation? Instance
    {
        get
        {
            if (instance.Exists())
            {
                return instance;
            }

            var found = lookupRuntime?.FindObjectOfType<GameInformation>();
            if (found != null)
            {
                found.Register();
            }

            return instance.Exists() ? instance : null;
        }
    }

    /// <summary>Names the runtime whose scenes <see cref="Instance"/> searches when no catalogue has registered itself.</summary>
    public static void LookIn(Runtime? runtime) => lookupRuntime = runtime;

    /// <summary>The catalogue car with this id, or null.</summary>
    public CarInfo? FindCar(string id) => carInofs.Find(c => c.id == id);

    /// <summary>The catalogue smoke with this name, or null.</summary>
    public SmokeInfo? FindSmoke(string name) => smokeInfos.Find(s => s.smokeName == name);

    public ColorF GetColorBG(CarType type) => type switch
    {
        CarType.Common => commonBG,
        CarType.Rare => rareBG,
        CarType.Epic => epicBG,
        CarType.Legendary => legendaryBG,
        _ => ColorF.White,
    };

    public int GetMaxTimeUpgrade(CarType type) => type switch
    {
        CarType.Common => maxTimeUpgradeCommonCar,
        CarType.Rare => maxTimeUpgradeRareCar,
        CarType.Epic => maxTimeUpgradeEpicCar,
        CarType.Legendary => maxTimeUpgradeLegendaryCar,
        _ => 0,
    };

    /// <summary>The effect of a car of this rarity at this upgrade level; null when the rarity has none for it.</summary>
    public Template? GetEffectForCarType(CarType type, int level)
    {
        var entry = carEffectsForTypes.Find(e => e.type == type);
        if (entry == null || level < 0 || level >= entry.effectsForLevels.Count)
        {
            return null;
        }

        return entry.effectsForLevels[level];
    }

    /// <summary>The reward table by the generator rule: entry i is level i + 1 paying i + 100 gold.</summary>
    public void GenerateLevelInfos()
    {
        for (var i = 0; i < levelInfos.Count; i++)
        {
            levelInfos[i].level = i + 1;
            levelInfos[i].reward = i + 100;
        }
    }

    /// <summary>Authoring: names, models, pictures and ids of the cars from <see cref="otherCarTemplates"/> by index.</summary>
    public void GenerateCarInfo(Func<string, Picture?>? findSprite = null)
    {
        for (var i = 0; i < carInofs.Count; i++)
        {
            var car = carInofs[i];
            car.carName = car.carType.ToString() + i.ToString(CultureInfo.InvariantCulture);
            if (i < otherCarTemplates.Count)
            {
                var template = otherCarTemplates[i];
                car.carTemplate = template;
                car.carTemplateName = template.Name;
                car.carSpriteName = "CarImages/" + template.Name;
                car.carSprite = findSprite?.Invoke(car.carSpriteName);
                car.id = template.Name;
            }
        }
    }

    /// <summary>Authoring: fresh base stat points per rarity, drawn from <paramref name="random"/>.</summary>
    public void GenerateCarInofsStats(RandomSource random)
    {
        foreach (var car in carInofs)
        {
            car.speed = 0;
            car.acceleration = 0;
            car.deceleration = 0;
            var points = car.carType switch
            {
                CarType.Common => 3,
                CarType.Rare => 5,
                CarType.Epic => random.Range(7, 9),
                _ => random.Range(10, 13),
            };
            for (var n = 0; n < points; n++)
            {
                var s = random.Range(0, 3);
                if (s == 0)
                {
                    if (car.speed < 4)
                    {
                        car.speed++;
                        continue;
                    }

                    s = random.Range(1, 3);
                }

                if (s == 1)
                {
                    if (car.acceleration < 4)
                    {
                        car.acceleration++;
                        continue;
                    }

                    s = random.Range(2, 4);
                }

                if (s == 2 && car.deceleration < 4)
                {
                    car.deceleration++;
                }
            }
        }
    }

    /// <summary>Authoring: wheel weights, 1 for legendary cars and 3 for the others.</summary>
    public void SetWeightForCar()
    {
        foreach (var car in carInofs)
        {
            car.weight = car.carType == CarType.Legendary ? 1f : 3f;
        }
    }

    /// <summary>Authoring: English names equal to the display names.</summary>
    public void SetNameEnglishForCarAndSmoke()
    {
        foreach (var car in carInofs)
        {
            car.carNameEnglish = car.carName;
        }

        foreach (var smoke in smokeInfos)
        {
            smoke.smokeNameEnglish = smoke.smokeName;
        }
    }

    /// <summary>Test operation: gives the saved data every catalogue car and smoke (duplicates are not checked).</summary>
    public void UnlockAllCar()
    {
        var data = DataManager.Instance;
        foreach (var car in carInofs)
        {
            data.unlockedCars.Add(new CarBonusStat(car.id));
        }

        foreach (var smoke in smokeInfos)
        {
            data.unlockedSmokes.Add(smoke.smokeName);
        }
    }

    /// <summary>Test operation: gives the car in the scene the model of <see cref="CarInfoToTest"/>.</summary>
    public void TestChangeCar()
    {
        if (CarInfoToTest != null && Runtime.FindObjectOfType<CarDrive>() is { } car)
        {
            car.ChangeCar(CarInfoToTest);
        }
    }

    /// <summary>Test operation: gives the car in the scene a smoke drawn uniformly from <see cref="smokeInfos"/>.</summary>
    public void TestChangeSmoke()
    {
        if (smokeInfos.Count > 0 && Runtime.FindObjectOfType<CarDrive>() is { } car)
        {
            car.ChangeSmoke(smokeInfos[Random.Range(0, smokeInfos.Count)]);
        }
    }

    /// <summary>Level-authoring placeholder kept for the tools menu; it does nothing.</summary>
    public void InstantiateLevels()
    {
    }

    protected override void OnCreate()
    {
        // A catalogue left by an earlier runtime in this process (tests) is stale, not a rival.
        if (instance.Exists() && instance != this && instance.Runtime == Runtime)
        {
            Destroy(Owner);
            return;
        }

        Register();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    internal static void ResetStatics()
    {
        instance = null;
        lookupRuntime = null;
    }

    private void Register()
    {
        instance = this;
        Runtime.KeepAcrossScenes(Owner);
    }
}
