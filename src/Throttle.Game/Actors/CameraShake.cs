using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Level;

namespace Throttle.Game.Actors;

/// <summary>
/// A short, decaying shake of the view when an attempt ends: a crash, a game-over zone or the time running
/// out. It moves only its own object, the lens that carries the camera under the follow rig, so the follow
/// step and the zoom-in never see it. The pattern is a fixed pair of sines: the same every run, headless too.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>Seconds from the jolt to rest.</summary>
    public float duration = 0.4f;

    /// <summary>Largest sideways and vertical offset, in metres, at the start; it falls off quadratically.</summary>
    public float amplitude = 0.9f;

    /// <summary>Swings per second.</summary>
    public float frequency = 14f;

    private Vector3 rest;
    private float elapsed = -1f;
    private bool wasGameOver;

    public bool IsShaking => elapsed >= 0f;

    /// <summary>The lens' offset from its rest position now.</summary>
    public Vector3 Offset => Transform.LocalPosition - rest;

    public void Shake() => elapsed = 0f;

    /// <summary>The offset <paramref name="t"/> seconds into a shake (zero outside it).</summary>
    public Vector3 OffsetAt(float t)
    {
        if (t < 0f || t >= duration)
        {
            return Vector3.Zero;
        }

        var left = 1f - (t / duration);
        var size = amplitude * left * left;
        var phase = t * frequency * MathF.Tau;
        return new Vector3(MathF.Sin(phase), 0.8f * MathF.Sin((phase * 1.37f) + 1.1f), 0f) * size;
    }

    protected override void OnCreate() => rest = Transform.LocalPosition;

    protected override void OnLateUpdate()
    {
        var over = GameController.Instance is { IsAlive: true, isGameOver: true };
        if (over && !wasGameOver)
        {
            Shake();
        }
        else if (!over && wasGameOver && IsShaking)
        {
            // A continue or a reload during the shake puts the view straight back.
            elapsed = duration;
        }

        wasGameOver = over;
        if (!IsShaking)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        if (elapsed >= duration)
        {
            elapsed = -1f;
            Transform.LocalPosition = rest;
            return;
        }

        Transform.LocalPosition = rest + OffsetAt(elapsed);
    }
}
