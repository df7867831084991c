using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors;

/// <summary>
/// The look of an active shield: its translucent bubble breathes gently, and over the last
/// <see cref="WarningTime"/> seconds it flickers, so the player sees the end coming without reading the bar.
/// </summary>
public sealed class ShieldBubble : Component
{
    /// <summary>The bubble's resting opacity.</summary>
    public const float BaseAlpha = 0.28f;

    /// <summary>Seconds before the end at which the bubble starts to flicker.</summary>
    public const float WarningTime = 2f;

    public ShieldController? shield;

    private Material? material;
    private ColorF color;

    protected override void OnCreate()
    {
        // Its own copy: the flicker must not reach any other user of the material.
        material = GetComponent<MeshRenderer>()?.MakeMaterialUnique();
        if (material != null)
        {
            color = material.Color;
        }
    }

    protected override void OnUpdate()
    {
        if (material == null)
        {
            return;
        }

        var t = Time.Time;
        var breath = MathF.Sin(t * 5f);
        Transform.LocalScale = Vector3.One * (1f + 0.03f * breath);
        var alpha = BaseAlpha + 0.06f * breath;
        var left = shield != null ? shield.TimeLeft : float.MaxValue;
        if (left < WarningTime && MathF.Floor(t / 0.15f) % 2f == 0f)
        {
            alpha *= 0.35f;
        }

        material.Color = color.WithAlpha(alpha);
    }
}
