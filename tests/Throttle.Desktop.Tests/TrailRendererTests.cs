using System.Numerics;
using Throttle.Engine.Hosting;
using Throttle.Engine.Rendering;

namespace Throttle.Desktop.Tests;

/// <summary>The trail data the backend draws as ribbons: points stay in the world and breaks are kept.</summary>
public sealed class TrailRendererTests
{
    [Fact]
    public void A_trail_resumed_after_a_pause_starts_a_new_ribbon_and_detached_marks_stay_put()
    {
        var host = new HeadlessHost();
        var car = host.Runtime.CreateObject("Car", Vector3.Zero);
        var mark = car.CreateChild("Skid");
        var trail = mark.AddComponent<TrailRenderer>();
        trail.Lifetime = TrailRenderer.Forever;
        trail.MinVertexDistance = 0.1f;

        void Drive(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                car.Transform.Position += new Vector3(0f, 0f, 0.5f);
                host.StepFrame();
            }
        }

        Drive(4);
        trail.Emitting = false;
        Drive(4);
        trail.Emitting = true;
        Drive(3);

        var starts = Enumerable.Range(0, trail.PointCount).Where(i => trail.GetPoint(i).StartsSegment).ToList();
        Assert.Equal(7, trail.PointCount);
        Assert.Equal([4], starts);
        Assert.Equal(2.5f, trail.GetPoint(4).Position.Z - trail.GetPoint(3).Position.Z, 3);

        // Detached and no longer emitting, the marks stay where they were laid while the car drives on.
        trail.Emitting = false;
        mark.Transform.SetParent(null);
        var laid = trail.GetPoint(trail.PointCount - 1).Position;
        Drive(10);
        Assert.Equal(7, trail.PointCount);
        Assert.Equal(laid, trail.GetPoint(trail.PointCount - 1).Position);
        Assert.Contains(trail, RenderingSystem.Of(host.Runtime).Trails);
    }
}
