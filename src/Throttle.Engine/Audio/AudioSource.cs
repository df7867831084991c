using Throttle.Engine.Core;

namespace Throttle.Engine.Audio;

/// <summary>
/// A sound player on a scene object, routed through the runtime's <see cref="AudioManager"/>. It plays
/// <see cref="Clip"/> or, when no clip is set, the audio item named <see cref="Item"/> (whose own volume and
/// pitch multiply the source's). With <see cref="Spatial"/> the sound follows the object. Disabling the source
/// or destroying its object stops all its sounds.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<AudioVoice> oneShots = new();
    private float volume = 1f;
    private float pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>An audio item name, played when <see cref="Clip"/> is null.</summary>
    public string? Item { get; set; }

    /// <summary>The category whose volume applies to clips played by this source.</summary>
    public string Category { get; set; } = AudioCategory.Sfx;

    public float Volume
    {
        get => volume;
        set
        {
            volume = AudioManager.CheckedVolume(value);
            if (Voice is { IsPlaying: true } voice)
            {
                voice.Volume = volume;
            }
        }
    }

    /// <summary>Playback speed for what is played from now on, and for the main sound already playing.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = AudioManager.CheckedPitch(value);
            if (Voice is { IsPlaying: true } voice)
            {
                voice.Pitch = ItemPitch(Clip == null ? Item : null) * pitch;
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>Plays each time the source becomes enabled on an active object.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Heard from the object's position (followed while it plays) rather than flat.</summary>
    public bool Spatial { get; set; }

    /// <summary>The voice of the last <see cref="Play"/>, or null.</summary>
    public AudioVoice? Voice { get; private set; }

    /// <summary>True while the main sound plays; one-shots are not counted.</summary>
    public bool IsPlaying => Voice is { IsPlaying: true };

    /// <summary>Starts the main sound again from the beginning.</summary>
    public void Play()
    {
        Voice?.Stop();
        Voice = null;
        var audio = AudioManager.Of(Runtime);
        var follow = Spatial ? Transform : null;
        if (Clip != null)
        {
            Voice = audio.StartClipFor(Clip, Category, volume, pitch, Loop, follow);
        }
        else if (!string.IsNullOrEmpty(Item))
        {
            Voice = audio.StartItemFor(Item, volume, pitch, Loop, follow);
        }
    }

    /// <summary>Stops the main sound and every one-shot of this source.</summary>
    public void Stop()
    {
        Voice?.Stop();
        Voice = null;
        foreach (var shot in oneShots)
        {
            shot.Stop();
        }

        oneShots.Clear();
    }

    /// <summary>Plays a clip once over whatever plays, at the source's volume times <paramref name="volumeScale"/> and its pitch.</summary>
    public AudioVoice PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Keep(AudioManager.Of(Runtime).StartClipFor(clip, Category, volume * AudioManager.CheckedVolume(volumeScale), pitch, false, Spatial ? Transform : null));
    }

    /// <summary>Plays an audio item once over whatever plays.</summary>
    public AudioVoice PlayOneShot(string item, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(item);
        return Keep(AudioManager.Of(Runtime).StartItemFor(item, volume * AudioManager.CheckedVolume(volumeScale), pitch, false, Spatial ? Transform : null));
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private AudioVoice Keep(AudioVoice voice)
    {
        oneShots.RemoveAll(v => !v.IsPlaying);
        if (voice.IsPlaying)
        {
            oneShots.Add(voice);
        }

        return voice;
    }

    private float ItemPitch(string? item) =>
        item != null && AudioManager.Of(Runtime).TryGetItem(item, out var found) ? found.Pitch : 1f;
}
