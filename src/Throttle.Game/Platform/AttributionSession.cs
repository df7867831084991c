namespace Throttle.Game.Platform;

/// <summary>A session report of the attribution SDK; any value may be missing.</summary>
public sealed record AttributionSession(string? Message, string? Timestamp, string? Adid, string? JsonResponse, bool WillRetry);
