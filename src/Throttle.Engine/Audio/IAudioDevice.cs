namespace Throttle.Engine.Audio;

/// <summary>
/// The sound output a backend provides. Voices are handles the device hands out; a voice that has
/// finished playing reports false from <see cref="IsPlaying"/>. All calls come from the main thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False for the null device, which accepts every call and plays nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>
    /// Reads a sound file into a clip. Throws <see cref="IOException"/> when the file cannot be read and
    /// <see cref="InvalidDataException"/> when it is not a sound this device can decode; both name the file.
    /// </summary>
    AudioClip LoadClip(string path);

    /// <summary>
    /// Starts a clip at volume 0..1, pitch (playback speed, greater than 0) and pan -1 (left) .. 1 (right);
    /// returns a voice handle, never 0.
    /// </summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);

    /// <summary>Stops a voice; an unknown or finished voice is ignored.</summary>
    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetPan(int voice, float pan);

    /// <summary>
    /// Called once per frame with the real seconds since the last call, so a device can feed streams,
    /// reclaim finished voices or, without output, account for the time that played.
    /// </summary>
    void Update(float realDelta);
}
