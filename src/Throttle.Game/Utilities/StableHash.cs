namespace Throttle.Game.Utilities;

/// <summary>A hash of a text that is the same on every run and machine, unlike <see cref="string.GetHashCode()"/>.</summary>
public static class StableHash
{
    public static int Of(string text, int start)
    {
        var hash = start;
        foreach (var c in text)
        {
            hash = unchecked(hash * 31 + c);
        }

        return hash;
    }
}
