namespace Throttle.Engine.Rendering;

/// <summary>What a camera does with the picture before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the view with the background colour.</summary>
    SolidColor = 0,

    /// <summary>Keeps what earlier cameras drew and draws on top (a model display over the scene).</summary>
    DepthOnly = 1,
}
