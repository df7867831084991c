using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>A directional light, like the sun: it shines along its transform's forward.</summary>
public sealed class Light : Component
{
    internal int RegistryIndex = -1;

    public ColorF Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>Darkness of the ground shadows under objects, 0 (none) to 1 (black).</summary>
    public float ShadowStrength { get; set; } = 0.55f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderingSystem.Of(Runtime).Register(this);

    protected internal override void OnDisable() => RenderingSystem.Of(Runtime).Unregister(this);
}
