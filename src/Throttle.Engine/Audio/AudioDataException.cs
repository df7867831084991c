namespace Throttle.Engine.Audio;

/// <summary>A sound item table that cannot be used; the message names the file and the entry.</summary>
public sealed class AudioDataException : Exception
{
    public AudioDataException(string message)
        : base(message)
    {
    }

    public AudioDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
