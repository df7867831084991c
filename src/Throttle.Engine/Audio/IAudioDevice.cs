namespace Throttle.Engine.Audio;

/// <summary>
/// The sound output a backend provides. Voices are handles the device hands out; a voice that has
/// finished playing reports false from <see cref="IsPlaying"/>. All calls come from the main thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False for the null device, which accepts every call and plays nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts a clip; returns a voice handle (never 0 on a real device).</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Called once per frame so a device can feed streams and reclaim finished voices.</summary>
    void Update();
}
