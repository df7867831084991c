namespace Throttle.Game.Platform;

/// <summary>What a requested review flow hands to its launch; opaque to the game.</summary>
public sealed record ReviewInfo(string Token);
