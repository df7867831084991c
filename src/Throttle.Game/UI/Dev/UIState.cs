using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Dev;

/// <summary>Holds the developer log view; it has no behaviour of its own.</summary>
public sealed class UIState : Component
{
    public ScrollRect? logScroller;
}
