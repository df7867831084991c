namespace Throttle.Game.Services;

/// <summary>The record of the key "InterstitialConfig". The game shows no interstitials, so it holds no values; its text is still checked as JSON on every configuration update.</summary>
public sealed class InterstitialConfig
{
}
