namespace Throttle.Game.Platform;

/// <summary>Hands a link to the system, which opens it with the app registered for its scheme (the store for "market:").</summary>
public interface IUrlOpener
{
    void OpenURL(string url);
}
