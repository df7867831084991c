namespace Throttle.Engine.Audio;

/// <summary>The sound categories the game uses; any other name is a category of its own. Names compare ignoring case.</summary>
public static class AudioCategory
{
    public const string Sfx = "SFX";
    public const string Music = "Music";
}
