namespace Throttle.Game.Platform;

/// <summary>A loaded consent form of the consent SDK.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="dismissed"/> runs, on any thread, once it is gone: with null, or with the error that ended it.</summary>
    void Show(Action<string?> dismissed);
}
