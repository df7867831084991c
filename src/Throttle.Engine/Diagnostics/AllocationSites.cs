namespace Throttle.Engine.Diagnostics;

/// <summary>
/// An opt-in breakdown of what a frame allocates, by site: each component call (type and moment), each
/// runtime system's frame callbacks, each routine's step (by its owner's type), copies of object trees and
/// the runtime's own passes. A site's figure is its own bytes (what nested sites allocated is counted at
/// those sites). It is switched on for the calling thread only, where the game runs; elsewhere, and when
/// off, every site costs a test of <see cref="Enabled"/>. Meant for the maintainers' measurements (the
/// bench's frame-cost verb with --sites).
/// </summary>
public static class AllocationSites
{
    private const int MaxDepth = 64;

    [ThreadStatic]
    private static Sites? current;

    // Whether any thread ever switched sites on: while none has, a site costs one read of a plain static.
    private static bool everOn;

    /// <summary>Whether sites are measured on this thread. Set it between frames.</summary>
    public static bool Enabled
    {
        get => everOn && current is { On: true };
        set
        {
            if (value)
            {
                current ??= new Sites();
                everOn = true;
            }

            if (current != null)
            {
                current.On = value;
            }
        }
    }

    /// <summary>This thread's bytes per site since the last <see cref="Reset"/>, and how many of the site's calls allocated.</summary>
    public static IReadOnlyDictionary<(string Site, string Moment), (long Bytes, int Calls)> Bytes =>
        current?.Totals ?? (IReadOnlyDictionary<(string, string), (long, int)>)new Dictionary<(string, string), (long, int)>();

    /// <summary>What the recording itself allocated since the last <see cref="Reset"/>, to take out of a frame's total.</summary>
    public static long RecordingBytes => current?.RecordingBytes ?? 0;

    public static void Reset()
    {
        if (current != null)
        {
            current.Totals.Clear();
            current.RecordingBytes = 0;
            current.Depth = 0;
        }
    }

    /// <summary>Opens a site; pair it with <see cref="End(Type, string)"/>. Does nothing while <see cref="Enabled"/> is false.</summary>
    public static void Begin()
    {
        if (!Enabled)
        {
            return;
        }

        var s = current!;
        if (s.Depth < MaxDepth)
        {
            s.Nested[s.Depth] = 0;
            s.Starts[s.Depth] = GC.GetAllocatedBytesForCurrentThread();
        }

        s.Depth++;
    }

    public static void End(Type site, string moment)
    {
        if (Enabled)
        {
            End(site.Name, moment);
        }
    }

    public static void End(string site, string moment)
    {
        if (!Enabled)
        {
            return;
        }

        var now = GC.GetAllocatedBytesForCurrentThread();
        var s = current!;
        var depth = --s.Depth;
        if (depth < 0)
        {
            s.Depth = 0;
            return;
        }

        if (depth >= MaxDepth)
        {
            return;
        }

        var total = now - s.Starts[depth];
        var own = total - s.Nested[depth];
        if (depth > 0)
        {
            s.Nested[depth - 1] += total;
        }

        if (own > 0)
        {
            // Recording may allocate (a new key); those bytes fall inside the enclosing sites' windows, so
            // they are taken back out of them.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var known = s.Totals.GetValueOrDefault((site, moment));
            s.Totals[(site, moment)] = (known.Bytes + own, known.Calls + 1);
            var recording = GC.GetAllocatedBytesForCurrentThread() - before;
            s.RecordingBytes += recording;
            for (var i = 0; i < depth; i++)
            {
                s.Starts[i] += recording;
            }
        }
    }

    private sealed class Sites
    {
        public readonly long[] Starts = new long[MaxDepth];
        public readonly long[] Nested = new long[MaxDepth];
        public readonly Dictionary<(string Site, string Moment), (long Bytes, int Calls)> Totals = new();
        public bool On;
        public int Depth;
        public long RecordingBytes;
    }
}
