namespace Throttle.Game.Scenes;

/// <summary>Whether a model's captured picture can be used as it is.</summary>
public enum PictureState
{
    /// <summary>No picture file.</summary>
    Missing,

    /// <summary>A picture made from another version of the model or capture (or one whose stamp or file is unreadable).</summary>
    Stale,

    /// <summary>A picture made from the model as it is built now.</summary>
    Fresh,
}
