namespace Throttle.Engine.Audio;

/// <summary>Sound samples made by code or loaded: mono or stereo floats in [-1, 1], interleaved.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2)
        {
            throw new ArgumentException($"Clip '{name}' needs a positive sample rate and 1 or 2 channels.");
        }

        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);

    /// <summary>Whatever the sound device keeps for the uploaded clip.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
