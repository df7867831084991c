/*
 * Applies one small turn per set flag each frame, in a fixed order: forward X, Y, Z, then reverse
 * X, Y, Z.
 */
using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Game.Actors.Effects;

/// <summary>Turns its object about its own axes, forward or back, by <see cref="speed"/> degrees per second.</summary>
public sealed class Rotator : Component
{
    public float speed;
    public bool ForwardX;
    public bool ForwardY;
    public bool ForwardZ;
    public bool ReverseX;
    public bool ReverseY;
    public bool ReverseZ;

    protected override void OnUpdate()
    {
        // Degrees for this frame: speed 90 over 0.02 s gives 1.8; a negative speed swaps forward
        // and reverse.
        var step = speed * Time.DeltaTime;
        if (ForwardX)
        {
            Transform.Rotate(new Vector3(step, 0f, 0f));
        }

        if (ForwardY)
        {
            Transform.Rotate(new Vector3(0f, step, 0f));
        }

        if (ForwardZ)
        {
            Transform.Rotate(new Vector3(0f, 0f, step));
        }

        // Tested independently of ForwardX: with both set and no Y or Z flag, the turns cancel.
        if (ReverseX)
        {
            Transform.Rotate(new Vector3(-step, 0f, 0f));
        }

        if (ReverseY)
        {
            Transform.Rotate(new Vector3(0f, -step, 0f));
        }

        if (ReverseZ)
        {
            Transform.Rotate(new Vector3(0f, 0f, -step));
        }
    }
}
