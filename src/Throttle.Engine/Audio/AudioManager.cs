using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Audio;

/// <summary>
/// Plays named <see cref="AudioItem"/>s and clips through one <see cref="IAudioDevice"/>: category volumes,
/// fade-outs on the real clock, plays at a position heard from a listener, and a music playlist that starts
/// the next track when one ends. Without a device (the default) everything runs on <see cref="NullAudioDevice"/>,
/// which keeps time but makes no sound.
/// </summary>
/// <remarks>
/// Playing a looping item that is already playing returns the voice that plays it instead of starting a second
/// one (engine hums are started every time the car changes gear); a one-shot item starts a new voice each time.
/// A name with no item logs one warning per name and returns a voice that is not playing.
/// </remarks>
public sealed class AudioManager : RuntimeSystem
{
    private readonly Dictionary<string, AudioItem> items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> categoryVolumes = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<AudioVoice> voices = new();
    private readonly List<string> playlist = new();
    private bool announced;
    private bool playlistActive;
    private int playlistIndex = -1;
    private AudioVoice? playlistVoice;

    public AudioManager(IAudioDevice? device = null)
    {
        Device = device ?? new NullAudioDevice();
    }

    public IAudioDevice Device { get; }

    /// <summary>Where plays at a position are heard from; when null, the main camera, and without one they play flat.</summary>
    public Transform? Listener { get; set; }

    /// <summary>Up to this distance a play at a position is heard at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>From this distance on a play at a position is silent; in between the volume falls linearly.</summary>
    public float MaxDistance { get; set; } = 60f;

    /// <summary>Voices started and not yet ended or stopped.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    public IReadOnlyList<string> Playlist => playlist;

    /// <summary>True from <see cref="PlayPlaylist"/> until the playlist is stopped or cleared.</summary>
    public bool IsPlaylistActive => playlistActive;

    /// <summary>The item name of the playlist track now playing, or null.</summary>
    public string? CurrentTrack => playlistVoice != null && playlistVoice.IsPlaying ? playlistVoice.Name : null;

    /// <summary>The manager of a runtime, made with the null device when none was installed.</summary>
    public static AudioManager Of(Runtime runtime) => runtime.GetSystem<AudioManager>() ?? runtime.AddSystem(new AudioManager());

    /// <summary>Gives a runtime its manager on a real device; call before anything plays.</summary>
    public static AudioManager Install(Runtime runtime, IAudioDevice device)
    {
        if (runtime.GetSystem<AudioManager>() != null)
        {
            throw new InvalidOperationException("This runtime already has an audio manager.");
        }

        return runtime.AddSystem(new AudioManager(device));
    }

    /// <summary>The host has already said that no sound device could be opened; the manager does not say it again.</summary>
    public void MarkSilenceReported() => announced = true;

    public void Register(AudioItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        items[item.Name] = item;
    }

    /// <summary>Registers the items of a table file and, if it has one, takes its playlist. Throws <see cref="AudioDataException"/>.</summary>
    public AudioItemTable LoadItems(string path)
    {
        var table = AudioItemTable.Load(path);
        foreach (var item in table.Items)
        {
            Register(item);
        }

        if (table.Playlist.Count > 0)
        {
            SetPlaylist(table.Playlist);
        }

        return table;
    }

    public bool TryGetItem(string name, out AudioItem item) => items.TryGetValue(name, out item!);

    public AudioVoice Play(string name, float volume = 1f) => StartItem(name, volume, 1f, null, null, reuseLoop: true);

    /// <summary>Plays an item as heard from <see cref="Listener"/> at a world position.</summary>
    public AudioVoice PlayAt(string name, Vector3 position, float volume = 1f) => StartItem(name, volume, 1f, position, null, reuseLoop: false);

    /// <summary>Plays a clip that belongs to no item, in a category.</summary>
    public AudioVoice PlayClip(AudioClip clip, string category = AudioCategory.Sfx, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return StartClip(clip, clip.Name, category, 1f, volume, pitch, loop, null, null);
    }

    /// <summary>Stops every voice of an item at once, or fades them out over <paramref name="fade"/> real seconds.</summary>
    public void Stop(string name, float fade = 0f)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (i < voices.Count && voices[i].Name == name)
            {
                StopVoice(voices[i], fade);
            }
        }
    }

    public void StopAll(float fade = 0f)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (i < voices.Count)
            {
                StopVoice(voices[i], fade);
            }
        }
    }

    /// <summary>True while some voice of the item plays (a fading one included).</summary>
    public bool IsPlaying(string name)
    {
        foreach (var voice in voices)
        {
            if (voice.Name == name && voice.IsPlaying)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Sets a category's volume (clamped to 0..1); voices already playing follow at once.</summary>
    public void SetCategoryVolume(string category, float volume)
    {
        ArgumentNullException.ThrowIfNull(category);
        categoryVolumes[category] = CheckedVolume(volume);
        foreach (var voice in voices)
        {
            if (string.Equals(voice.Category, category, StringComparison.OrdinalIgnoreCase))
            {
                Apply(voice);
            }
        }
    }

    /// <summary>A category's volume; 1 for a category never set.</summary>
    public float GetCategoryVolume(string category) => categoryVolumes.TryGetValue(category, out var volume) ? volume : 1f;

    /// <summary>Replaces the playlist's tracks (item names). A running playlist goes on with the new list after the current track.</summary>
    public void SetPlaylist(IEnumerable<string> tracks)
    {
        playlist.Clear();
        playlist.AddRange(tracks);
        playlistIndex = -1;
    }

    /// <summary>Starts the playlist at its next track (the first one the first time) unless a track is playing already.</summary>
    public void PlayPlaylist()
    {
        playlistActive = true;
        if (CurrentTrack == null)
        {
            PlayNextTrack();
        }
    }

    /// <summary>Stops the playlist and its track (with an optional fade-out); the tracks are kept.</summary>
    public void StopPlaylist(float fade = 0f)
    {
        playlistActive = false;
        playlistVoice?.Stop(fade);
        playlistVoice = null;
    }

    /// <summary>Empties the playlist: the track now playing plays to its end and nothing follows it.</summary>
    public void ClearPlaylist()
    {
        playlist.Clear();
        playlistActive = false;
        playlistIndex = -1;
        if (playlistVoice != null)
        {
            playlistVoice.IsPlaylistTrack = false;
            playlistVoice = null;
        }
    }

    protected internal override void OnFrameStart()
    {
        Announce();
        var delta = Runtime.Clock.UnscaledDeltaTime;
        Device.Update(delta);
        var trackEnded = false;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var voice = voices[i];
            if (!Device.IsPlaying(voice.DeviceVoice))
            {
                voices.RemoveAt(i);
                trackEnded |= voice == playlistVoice && voice.FadeDuration <= 0f;
                continue;
            }

            if (voice.FadeDuration > 0f)
            {
                voice.FadeElapsed += delta;
                // Frame times summed in floats drift by nanoseconds; a fade within 10 microseconds of its end is over.
                if (voice.FadeElapsed >= voice.FadeDuration - 1e-5f)
                {
                    Device.Stop(voice.DeviceVoice);
                    voices.RemoveAt(i);
                    continue;
                }
            }

            if (voice.Follow != null)
            {
                if (voice.Follow.Owner.IsAlive)
                {
                    voice.Position = voice.Follow.Position;
                }
                else
                {
                    voice.Follow = null;
                }
            }

            if (voice.Position is { } position)
            {
                Place(voice, position);
            }

            Apply(voice);
        }

        if (trackEnded)
        {
            playlistVoice = null;
            if (playlistActive)
            {
                PlayNextTrack();
            }
        }
    }

    internal static float CheckedVolume(float volume) =>
        float.IsNaN(volume) ? throw new ArgumentOutOfRangeException(nameof(volume), volume, "A volume must be a number.") : Math.Clamp(volume, 0f, 1f);

    internal static float CheckedPitch(float pitch) =>
        pitch > 0f && float.IsFinite(pitch) ? pitch : throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "A pitch must be a positive number.");

    /// <summary>Plays an item for an audio source: the source's pitch multiplies the item's, and the voice may follow the source.</summary>
    internal AudioVoice StartItemFor(string name, float volume, float pitch, bool loop, Transform? follow) =>
        StartItem(name, volume, pitch, follow?.Position, follow, reuseLoop: false, forceLoop: loop);

    internal AudioVoice StartClipFor(AudioClip clip, string category, float volume, float pitch, bool loop, Transform? follow) =>
        StartClip(clip, clip.Name, category, 1f, volume, pitch, loop, follow?.Position, follow);

    internal void StopVoice(AudioVoice voice, float fade)
    {
        if (!voices.Contains(voice))
        {
            return;
        }

        if (voice == playlistVoice)
        {
            playlistVoice = null;
        }

        if (fade > 0f && float.IsFinite(fade) && voice.IsPlaying)
        {
            // A voice already fading carries on from where it is, so a second stop never makes it louder.
            voice.FadeStart = voice.FadeFactor;
            voice.FadeDuration = fade;
            voice.FadeElapsed = 0f;
            return;
        }

        Device.Stop(voice.DeviceVoice);
        voices.Remove(voice);
    }

    internal void Apply(AudioVoice voice)
    {
        if (voice.DeviceVoice == 0)
        {
            return;
        }

        var heard = voice.BaseVolume * voice.Volume * GetCategoryVolume(voice.Category) * voice.FadeFactor * voice.Attenuation;
        if (heard != voice.HeardVolume)
        {
            voice.HeardVolume = heard;
            Device.SetVolume(voice.DeviceVoice, heard);
        }
    }

    private AudioVoice StartItem(string name, float volume, float pitch, Vector3? position, Transform? follow, bool reuseLoop, bool forceLoop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Announce();
        volume = CheckedVolume(volume);
        if (!items.TryGetValue(name, out var item))
        {
            Runtime.Log.WarnOnce("audio-item:" + name, "No audio item is named \"" + name + "\"; nothing plays");
            return new AudioVoice(null, name, AudioCategory.Sfx, 1f, volume, pitch);
        }

        var loop = item.Loop || forceLoop;
        if (reuseLoop && loop)
        {
            foreach (var voice in voices)
            {
                if (voice.Name == name && voice.IsPlaying)
                {
                    if (voice.FadeDuration <= 0f)
                    {
                        voice.Volume = volume;
                        return voice;
                    }

                    StopVoice(voice, 0f);
                    break;
                }
            }
        }

        var clip = PickClip(item);
        if (clip == null)
        {
            return new AudioVoice(null, name, item.Category, item.Volume, volume, pitch);
        }

        var itemPitch = item.Pitch;
        if (item.RandomPitch is { } range)
        {
            itemPitch *= Runtime.Random.Range(range.Min, range.Max);
        }

        return StartClip(clip, name, item.Category, item.Volume, volume, itemPitch * pitch, loop, position, follow);
    }

    private AudioVoice StartClip(AudioClip clip, string name, string category, float baseVolume, float volume, float pitch, bool loop, Vector3? position, Transform? follow)
    {
        Announce();
        var voice = new AudioVoice(this, name, category, baseVolume, CheckedVolume(volume), CheckedPitch(pitch))
        {
            Position = position,
            Follow = follow,
        };
        var pan = position is { } at ? Place(voice, at) : 0f;
        var heard = baseVolume * voice.Volume * GetCategoryVolume(category) * voice.Attenuation;
        voice.HeardVolume = heard;
        voice.DeviceVoice = Device.Play(clip, heard, voice.Pitch, pan, loop);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Sets the voice's attenuation and pan for a position; returns the pan.</summary>
    private float Place(AudioVoice voice, Vector3 position)
    {
        var listener = Listener ?? Runtime.GetSystem<RenderingSystem>()?.FindMainCamera()?.Transform;
        if (listener == null || !listener.Owner.IsAlive)
        {
            voice.Attenuation = 1f;
            return 0f;
        }

        var offset = position - listener.Position;
        var distance = offset.Length();
        voice.Attenuation = distance <= MinDistance ? 1f
            : distance >= MaxDistance ? 0f
            : 1f - (distance - MinDistance) / (MaxDistance - MinDistance);
        var pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, listener.Right), -1f, 1f) : 0f;
        if (voice.DeviceVoice != 0)
        {
            Device.SetPan(voice.DeviceVoice, pan);
        }

        return pan;
    }

    private AudioClip? PickClip(AudioItem item)
    {
        if (item.ClipPaths.Count > 0)
        {
            foreach (var path in item.ClipPaths)
            {
                try
                {
                    item.Clips.Add(Device.LoadClip(path));
                }
                catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Runtime.Log.Error("Audio item \"" + item.Name + "\": could not load " + path, exception);
                }
            }

            // Each file is tried once; one that failed is not read again on every play.
            item.ClipPaths.Clear();
        }

        return item.Clips.Count switch
        {
            0 => WarnNoClip(item),
            1 => item.Clips[0],
            _ => item.Clips[Runtime.Random.Range(0, item.Clips.Count)],
        };
    }

    private AudioClip? WarnNoClip(AudioItem item)
    {
        Runtime.Log.WarnOnce("audio-clip:" + item.Name, "Audio item \"" + item.Name + "\" has no clip that can play; nothing plays");
        return null;
    }

    private void PlayNextTrack()
    {
        for (var tried = 0; tried < playlist.Count; tried++)
        {
            playlistIndex = (playlistIndex + 1) % playlist.Count;
            var name = playlist[playlistIndex];
            if (!items.TryGetValue(name, out var item))
            {
                Runtime.Log.WarnOnce("audio-item:" + name, "No audio item is named \"" + name + "\"; nothing plays");
                continue;
            }

            var clip = PickClip(item);
            if (clip == null)
            {
                continue;
            }

            // A track never loops inside the playlist, or the next one would never come.
            var voice = StartClip(clip, name, item.Category, item.Volume, 1f, item.Pitch, false, null, null);
            if (voice.IsPlaying)
            {
                voice.IsPlaylistTrack = true;
                playlistVoice = voice;
                return;
            }
        }

        playlistActive = false;
    }

    private void Announce()
    {
        if (!announced && Runtime != null)
        {
            announced = true;
            if (!Device.IsAvailable)
            {
                Runtime.Log.Info("No sound device: sounds are silent");
            }
        }
    }
}
