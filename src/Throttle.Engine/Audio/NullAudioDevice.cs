namespace Throttle.Engine.Audio;

/// <summary>
/// The device used when there is no sound output (headless runs, tests, machines without audio).
/// It plays nothing but keeps every voice's play position on the real clock it is fed through
/// <see cref="Update"/>, advancing by the voice's pitch, so a clip stops "playing" when it would have
/// ended and a looping clip plays until stopped. Files are read as WAV so clip lengths are the real ones.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    // Frame times summed in floats drift by nanoseconds; a clip within this of its end has ended.
    private const double EndTolerance = 1e-5;

    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int nextVoice = 1;

    public bool IsAvailable => false;

    /// <summary>Voices that are still playing.</summary>
    public int PlayingCount => voices.Count;

    public AudioClip LoadClip(string path) => WavFile.Read(path);

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = nextVoice++;
        if (clip.Length > 0f)
        {
            voices[id] = new Voice(clip, volume, pitch, pan, loop);
        }

        return id;
    }

    public void Stop(int voice) => voices.Remove(voice);

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Volume = volume;
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Pitch = pitch;
        }
    }

    public void SetPan(int voice, float pan)
    {
        if (voices.TryGetValue(voice, out var v))
        {
            v.Pan = pan;
        }
    }

    /// <summary>The volume last given to a playing voice, or null when it is not playing.</summary>
    public float? VolumeOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Volume : null;

    /// <summary>The pitch last given to a playing voice, or null when it is not playing.</summary>
    public float? PitchOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Pitch : null;

    /// <summary>The pan last given to a playing voice, or null when it is not playing.</summary>
    public float? PanOf(int voice) => voices.TryGetValue(voice, out var v) ? v.Pan : null;

    public void Update(float realDelta)
    {
        if (realDelta <= 0f || float.IsNaN(realDelta))
        {
            return;
        }

        foreach (var (id, voice) in voices)
        {
            voice.Position += realDelta * voice.Pitch;
            if (!voice.Loop && voice.Position >= voice.Clip.Length - EndTolerance)
            {
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            voices.Remove(id);
        }

        finished.Clear();
    }

    private sealed class Voice(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        public AudioClip Clip { get; } = clip;

        public float Volume { get; set; } = volume;

        public float Pitch { get; set; } = pitch;

        public float Pan { get; set; } = pan;

        public bool Loop { get; } = loop;

        public double Position { get; set; }
    }
}
