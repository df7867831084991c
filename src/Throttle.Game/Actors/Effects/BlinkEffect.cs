using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Routines;

namespace Throttle.Game.Actors.Effects;

/// <summary>
/// Once <see cref="Blink"/> is called, swings its renderer's colour between <see cref="startColor"/> and
/// <see cref="endColor"/> for good, one way per 1 ÷ <see cref="speed"/> seconds.
/// </summary>
public sealed class BlinkEffect : Component
{
    public ColorF startColor = new(0f, 1f, 0f, 1f);
    public ColorF endColor = new(0f, 0f, 0f, 1f);
    public float speed = 1f;
    public MeshRenderer? ren;

    private Material? material;

    /// <summary>Starts the blink; <paramref name="time"/> shifts its phase, so lights side by side can differ.</summary>
    public void Blink(float time) => StartRoutine(Blinking(time));

    /// <summary>The colour at game time <paramref name="now"/> for a blink started with <paramref name="time"/>.</summary>
    public ColorF ColorAt(float now, float time) =>
        ColorF.Lerp(startColor, endColor, Scalar.PingPong(now * speed + time % 100f, 1f));

    protected override void OnCreate() => ren = Owner.GetComponent<MeshRenderer>();

    private IEnumerator Blinking(float time)
    {
        if (ren == null)
        {
            yield break;
        }

        // The renderer's own copy, so that other objects sharing the material keep their colour.
        material ??= ren.MakeMaterialUnique();
        while (true)
        {
            yield return Wait.EndOfFrame;
            material.Color = ColorAt(Time.Time, time);
        }
    }
}
