using Throttle.Engine.Core;

namespace Throttle.Game.UI;

/// <summary>The daily reward popup. While its object is active the car takes no drive tap.</summary>
public sealed class DailyRewardController : Component
{
}
