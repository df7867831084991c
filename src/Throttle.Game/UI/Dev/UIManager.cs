using Throttle.Engine.Core;

namespace Throttle.Game.UI.Dev;

/// <summary>A marker for the object that holds a scene's screens; it has no behaviour of its own.</summary>
public sealed class UIManager : Component
{
}
