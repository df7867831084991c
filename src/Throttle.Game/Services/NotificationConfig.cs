namespace Throttle.Game.Services;

/// <summary>The record of the key "NotificationConfig". Nothing reads it yet, so it holds no values; its text is still checked as JSON on every configuration update.</summary>
public sealed class NotificationConfig
{
}
