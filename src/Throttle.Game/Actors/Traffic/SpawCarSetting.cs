using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Actors.Traffic;

/// <summary>One entry of a traffic or train spawner's schedule.</summary>
[TemplateData]
public sealed class SpawCarSetting
{
    /// <summary>Take a random traffic model from the catalogue instead of <see cref="carTemplate"/>.</summary>
    public bool isRandomTemplate = true;

    /// <summary>The car model used when <see cref="isRandomTemplate"/> is false.</summary>
    public Template? carTemplate;

    /// <summary>Bounds of the pause before a car of this entry, in seconds.</summary>
    public float spawnTimeMin = 0.7f;

    public float spawnTimeMax = 1.2f;

    /// <summary>Scale factors of the car model.</summary>
    public Vector3 scale = new(1.3f, 1.3f, 1.3f);

    /// <summary>Drive force factor (a train's speed in units per second).</summary>
    public float speed = 7f;

    /// <summary>Cap of the car's horizontal speed; 0 or less keeps the car's own cap.</summary>
    public float maxSpeed = 25f;

    /// <summary>A pause drawn uniformly from [<see cref="spawnTimeMin"/>, <see cref="spawnTimeMax"/>].</summary>
    public float DrawPause(RandomSource random) => random.Range(spawnTimeMin, spawnTimeMax);
}
