/*
 * Opens raylib's audio output and plays clips as numbered voices. TryOpen is the way in; Play then
 * wraps a clip in a Voice subclass, files it under a new handle and starts it, and the other calls
 * look that handle up. Update has to run regularly while sound plays, because it refills the
 * looping streams and drops voices that have ended. One-shot voices borrow sample data uploaded
 * once per clip, while each looping voice owns its own WAV image. Dispose therefore releases the
 * voices first, then the uploads, then the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Throttle.Engine.Audio;
using Throttle.Engine.Diagnostics;

namespace Throttle.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. A clip is uploaded once; each one-shot voice is an alias
/// of it, so the same clip can sound several times at once. Looping voices are streams over an
/// in-memory WAV copy, which loop without the gap a restarted sound would leave.
/// </summary>
public sealed unsafe partial class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Voices by handle. An entry stays until Stop, Dispose or the Update that finds it finished,
    /// so the count can include voices that have just ended.
    /// </summary>
    private readonly Dictionary<int, Voice> voices = new();
    /// <summary>
    /// The uploads this device made, kept so that Dispose can unload them; clips only hold a
    /// reference through their BackendHandle.
    /// </summary>
    private readonly List<Sound> clipSounds = new();
    private readonly List<int> finished = new();
    /// <summary>
    /// Handles count up from 1 instead of reusing freed numbers, so a handle kept after its voice
    /// ended does not reach a newer voice.
    /// </summary>
    private int nextVoice = 1;

    private RaylibAudioDevice()
    {
    }

    public bool IsAvailable => true;

    public int VoiceCount => voices.Count;

    /// <summary>The device, or null (after one warning) when the machine has no audio output.</summary>
    public static RaylibAudioDevice? TryOpen(Logger log)
    {
        // Looking for a device, ALSA writes a few dozen lines to the terminal for every one it does not find.
        var alsaQuiet = SetAlsaErrorHandler(&IgnoreAlsaError);
        Raylib_cs.Raylib.InitAudioDevice();
        // The quiet handler is needed only while devices are probed. Restoring it before the
        // readiness check covers the failure path too.
        if (alsaQuiet)
        {
            SetAlsaErrorHandler(null);
        }

        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened; the game runs silent.");
            return null;
        }

        return new RaylibAudioDevice();
    }

    public AudioClip LoadClip(string path) => WavFile.Read(path);

    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        // An empty clip still gets a handle, one that has already finished.
        var voice = (loop ? StartStream(clip) : StartAlias(clip)) ?? new SilentVoice();
        // The voice is filed and given its volume, pitch and pan before it starts, so its first
        // samples already play with the requested settings.
        var id = nextVoice++;
        voices[id] = voice;
        voice.Apply(volume, pitch, pan);
        voice.Start();
        return id;
    }

    public void Stop(int voice)
    {
        // Removing the entry before releasing means a second Stop with the same handle finds
        // nothing, so raylib's resources are released once. Unknown handles are ignored.
        if (voices.Remove(voice, out var v))
        {
            v.Release();
        }
    }

    /// <summary>
    /// False for an unknown handle as well as for a voice that has ended, so callers need not tell
    /// the two apart.
    /// </summary>
    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && v.IsPlaying;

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

    public void Update(float realDelta)
    {
        // The list is a field reused on each call, which spares an allocation per update.
        finished.Clear();
        foreach (var (id, voice) in voices)
        {
            // Streams are fed before the check, so their buffers are topped up on each pass; for
            // one-shot voices this does nothing.
            voice.Feed();
            if (!voice.IsPlaying)
            {
                // Finished handles are only noted here and stopped after the loop, so the
                // dictionary is not changed while it is being enumerated.
                finished.Add(id);
            }
        }

        foreach (var id in finished)
        {
            Stop(id);
        }
    }

    public void Dispose()
    {
        // Aliases share the sample data of the uploaded sounds, so they must go before those
        // sounds are unloaded, and everything must go before the device closes.
        foreach (var voice in voices.Values)
        {
            voice.Release();
        }

        voices.Clear();
        foreach (var sound in clipSounds)
        {
            Raylib_cs.Raylib.UnloadSound(sound);
        }

        clipSounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    /// <summary>The clip as a 16-bit PCM WAV file image.</summary>
    internal static byte[] EncodeWav(AudioClip clip)
    {
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        // The header takes 44 bytes and each sample two. For 100 stereo frames, 200 samples give
        // 400 data bytes, a 444-byte array and a RIFF size of 436. The stream over this array
        // cannot grow, so the size must match what is written.
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // Clamping keeps loud samples from wrapping round in the cast: 1.5 becomes 32767 and
            // -1 becomes -32767.
            w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }

        return bytes;
    }

    private Voice? StartAlias(AudioClip clip)
    {
        if (clip.Samples.Length == 0)
        {
            return null;
        }

        // The upload is cached on the clip and reused only by the device that made it. A clip last
        // used by another device is uploaded again, and its handle replaced.
        if (clip.BackendHandle is not ClipSound handle || handle.Owner != this)
        {
            // The array is pinned just for the upload, so the wave and its pointer must not be
            // kept beyond this block.
            fixed (float* data = clip.Samples)
            {
                var wave = new Wave
                {
                    // raylib reads this first field as the number of frames (samples per channel).
                    SampleCount = (uint)(clip.Samples.Length / clip.Channels),
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                handle = new ClipSound(this, Raylib_cs.Raylib.LoadSoundFromWave(wave));
            }

            clipSounds.Add(handle.Sound);
            clip.BackendHandle = handle;
        }

        return new SoundVoice(Raylib_cs.Raylib.LoadSoundAlias(handle.Sound));
    }

    /// <summary>
    /// Unlike one-shots, nothing is cached here: each call encodes the clip again and hands the new
    /// buffer to the voice, which frees it.
    /// </summary>
    private static StreamVoice? StartStream(AudioClip clip)
    {
        if (clip.Samples.Length == 0)
        {
            return null;
        }

        var wav = EncodeWav(clip);
        // The stream reads the file image while it plays, so it lives in raylib's memory until unloaded.
        var buffer = (byte*)Raylib_cs.Raylib.MemAlloc((uint)wav.Length);
        wav.CopyTo(new Span<byte>(buffer, wav.Length));
        // A zero-terminated C string, ".wav", which tells raylib how to decode the memory.
        var extension = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var music = Raylib_cs.Raylib.LoadMusicStreamFromMemory(extension, buffer, wav.Length);
        music.Looping = true;
        return new StreamVoice(music, buffer);
    }

    /// <summary>Sets ALSA's error handler (null: its own, which writes to standard error); false where there is no ALSA.</summary>
    private static bool SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        // The library is looked up at the first call, so a Linux machine without it, or without
        // this function, throws here. That counts as no handler set, and opening the device goes
        // on.
        try
        {
            return snd_lib_error_set_handler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // ALSA calls this with printf-style arguments after the format; ignoring them is safe in the C calling convention.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right); ours runs -1 (left) to 1 (right).
    private static float RaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    /// <summary>
    /// Pairs an upload with its device, which lets StartAlias tell its own handles from foreign
    /// ones.
    /// </summary>
    private sealed record ClipSound(RaylibAudioDevice Owner, Sound Sound);

    /// <summary>
    /// Limits the values in one place and passes the results to the subclass, so the Set methods
    /// receive volume from 0 to 1, pitch of at least 0.01 and pan already on raylib's scale.
    /// </summary>
    private abstract class Voice
    {
        private float volume;
        private float pitch;

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                SetVolume(volume);
            }
        }

        public float Pitch
        {
            get => pitch;
            set
            {
                // The floor keeps zero or negative pitch from reaching raylib; reading Pitch back
                // gives the limited value.
                pitch = Math.Max(0.01f, value);
                SetPitch(pitch);
            }
        }

        public float Pan
        {
            set => SetPan(RaylibPan(value));
        }

        public abstract bool IsPlaying { get; }

        public void Apply(float startVolume, float startPitch, float pan)
        {
            Volume = startVolume;
            Pitch = startPitch;
            Pan = pan;
        }

        public abstract void Start();

        public virtual void Feed()
        {
        }

        public abstract void Release();

        protected abstract void SetVolume(float value);

        protected abstract void SetPitch(float value);

        protected abstract void SetPan(float value);
    }

    /// <summary>
    /// Stands in for an empty clip. It reports itself as not playing, so the next Update removes
    /// it.
    /// </summary>
    private sealed class SilentVoice : Voice
    {
        public override bool IsPlaying => false;

        public override void Start()
        {
        }

        public override void Release()
        {
        }

        protected override void SetVolume(float value)
        {
        }

        protected override void SetPitch(float value)
        {
        }

        protected override void SetPan(float value)
        {
        }
    }

    private sealed class SoundVoice(Sound sound) : Voice
    {
        public override bool IsPlaying => Raylib_cs.Raylib.IsSoundPlaying(sound);

        public override void Start() => Raylib_cs.Raylib.PlaySound(sound);

        public override void Release()
        {
            // Only the alias is unloaded; the sample data belongs to the clip's sound and may be
            // in use by other voices.
            Raylib_cs.Raylib.StopSound(sound);
            Raylib_cs.Raylib.UnloadSoundAlias(sound);
        }

        protected override void SetVolume(float value) => Raylib_cs.Raylib.SetSoundVolume(sound, value);

        protected override void SetPitch(float value) => Raylib_cs.Raylib.SetSoundPitch(sound, value);

        protected override void SetPan(float value) => Raylib_cs.Raylib.SetSoundPan(sound, value);
    }

    private sealed class StreamVoice(Music music, byte* buffer) : Voice
    {
        /// <summary>
        /// Guards against freeing the buffer twice, and keeps IsPlaying from asking raylib about an
        /// unloaded stream.
        /// </summary>
        private bool released;

        public override bool IsPlaying => !released && Raylib_cs.Raylib.IsMusicStreamPlaying(music);

        public override void Start() => Raylib_cs.Raylib.PlayMusicStream(music);

        public override void Feed() => Raylib_cs.Raylib.UpdateMusicStream(music);

        public override void Release()
        {
            if (released)
            {
                return;
            }

            released = true;
            // The stream reads from the buffer, so it is stopped and unloaded before the memory is
            // freed.
            Raylib_cs.Raylib.StopMusicStream(music);
            Raylib_cs.Raylib.UnloadMusicStream(music);
            Raylib_cs.Raylib.MemFree(buffer);
        }

        protected override void SetVolume(float value) => Raylib_cs.Raylib.SetMusicVolume(music, value);

        protected override void SetPitch(float value) => Raylib_cs.Raylib.SetMusicPitch(music, value);

        protected override void SetPan(float value) => Raylib_cs.Raylib.SetMusicPan(music, value);
    }
}
