using Throttle.Engine.Core;

namespace Throttle.Engine.UI;

/// <summary>
/// Clips everything below its object to the object's rectangle (its axis-aligned bounds on screen):
/// the drawer reads the clip rectangle of each draw item, and the pointer cannot hit clipped-away parts.
/// A scroll view's viewport carries one.
/// </summary>
public sealed class RectMask : Component
{
}
