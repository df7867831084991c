using Throttle.Engine.Physics;

namespace Throttle.Game.Actors;

/// <summary>Tags and the physics layer by which the level actors recognise each other.</summary>
public static class ActorTags
{
    public const string Player = "Player";
    public const string OtherCar = "OtherCar";
    public const string OtherCarPathPoint = "OtherCarPathPoint";
    public const string Train = "train";
    public const string Shield = "shield";
    public const string Coin = "coin";

    /// <summary>The physics layer of every traffic car collider.</summary>
    public const int TrafficLayer = 9;

    /// <summary>
    /// True when the collider's object carries the tag, or, for a collider on an untagged part of a body,
    /// when the body's object does.
    /// </summary>
    public static bool Is(Collider collider, string tag)
    {
        if (collider.CompareTag(tag))
        {
            return true;
        }

        var body = collider.AttachedBody;
        return body != null && body.Owner != collider.Owner && body.CompareTag(tag);
    }
}
