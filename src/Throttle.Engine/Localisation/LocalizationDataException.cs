namespace Throttle.Engine.Localisation;

/// <summary>A term table that cannot be used; the message names the file and the entry.</summary>
public sealed class LocalizationDataException : Exception
{
    public LocalizationDataException(string message)
        : base(message)
    {
    }

    public LocalizationDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
