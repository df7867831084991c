namespace Throttle.Engine.Audio;

/// <summary>
/// Sound samples made by code or loaded: mono or stereo floats in [-1, 1], interleaved. A clip made from a
/// render function knows its length at once and makes its samples the first time they are read (from any
/// thread, once), so a run that never plays it, or plays it on a device that only counts time, never pays for them.
/// </summary>
public sealed class AudioClip
{
    private readonly int sampleCount;
    private readonly Lazy<float[]>? pending;
    private float[]? samples;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
        : this(name, samples.Length, sampleRate, channels)
    {
        this.samples = samples;
    }

    /// <summary>
    /// A clip of <paramref name="sampleCount"/> samples (all channels) made by <paramref name="render"/> when
    /// first read; a render of another length throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> render, int channels = 1)
        : this(name, sampleCount, sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(render);
        pending = new Lazy<float[]>(() =>
        {
            var made = render();
            if (made.Length != sampleCount)
            {
                throw new InvalidOperationException($"Clip '{name}' was to have {sampleCount} samples and was made with {made.Length}.");
            }

            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private AudioClip(string name, int sampleCount, int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2 || sampleCount < 0)
        {
            throw new ArgumentException($"Clip '{name}' needs a positive sample rate, 1 or 2 channels and no negative length.");
        }

        Name = name;
        this.sampleCount = sampleCount;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>The samples, made now when the clip was given a render function and has not been read before.</summary>
    public float[] Samples => samples ?? Render();

    /// <summary>Whether the samples exist yet (always for a clip given its samples).</summary>
    public bool IsRendered => samples != null;

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in seconds, known without making the samples.</summary>
    public float Length => sampleCount / (float)(SampleRate * Channels);

    /// <summary>Whatever the sound device keeps for the uploaded clip.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;

    private float[] Render() => samples = pending!.Value;
}
