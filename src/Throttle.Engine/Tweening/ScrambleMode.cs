namespace Throttle.Engine.Tweening;

/// <summary>Which characters fill the not-yet-revealed part of a text tween.</summary>
public enum ScrambleMode
{
    /// <summary>No scrambling: the rest of the starting text shows.</summary>
    None,

    /// <summary>Upper and lower case letters and digits.</summary>
    All,

    Uppercase,
    Lowercase,

    /// <summary>Digits only.</summary>
    Numerals,

    /// <summary>The characters passed with the tween.</summary>
    Custom,
}
