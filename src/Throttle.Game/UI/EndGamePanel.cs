using Throttle.Engine.Core;

namespace Throttle.Game.UI;

/// <summary>Marks the end-of-game panel; the level controller only shows and hides it.</summary>
public sealed class EndGamePanel : Component
{
}
