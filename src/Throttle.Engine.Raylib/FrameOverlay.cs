using System.Globalization;
using Raylib_cs;

namespace Throttle.Engine.Raylib;

/// <summary>
/// The F3 numbers: frame time, update time (everything the runtime did before drawing), draw
/// calls (the 3D pass's and the interface's GPU draws) and managed bytes allocated per frame, smoothed so they can be read.
/// </summary>
internal sealed class FrameOverlay
{
    private const float Smoothing = 0.1f;

    private double frameMs;
    private double updateMs;
    private double allocatedBytes;
    private int sceneCalls;
    private int interfaceCalls;
    private long lastAllocated = GC.GetAllocatedBytesForCurrentThread();

    public bool Visible { get; set; }

    public void Record(double frameSeconds, double updateSeconds, int sceneDrawCalls, int interfaceDrawCalls)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        Smooth(ref frameMs, frameSeconds * 1000.0);
        Smooth(ref updateMs, updateSeconds * 1000.0);
        Smooth(ref allocatedBytes, allocated - lastAllocated);
        lastAllocated = allocated;
        sceneCalls = sceneDrawCalls;
        interfaceCalls = interfaceDrawCalls;
    }

    public void Draw()
    {
        if (!Visible)
        {
            return;
        }

        var text = string.Create(CultureInfo.InvariantCulture,
            $"frame {frameMs:0.0} ms ({Raylib_cs.Raylib.GetFPS()} fps)\nupdate {updateMs:0.00} ms\ndraw calls {sceneCalls + interfaceCalls} (3D {sceneCalls}, ui {interfaceCalls})\nalloc {allocatedBytes:0} B/frame");
        // The interface drawer leaves depth testing on, and the scene's depth would hide a flat panel;
        // off is also how raylib draws 2D, so it stays off after the overlay.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib_cs.Raylib.DrawRectangle(8, 8, 300, 92, new Color(0, 0, 0, 170));
        Raylib_cs.Raylib.DrawText(text, 16, 16, 16, Color.RayWhite);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Smooth(ref double value, double sample) => value += (sample - value) * Smoothing;
}
