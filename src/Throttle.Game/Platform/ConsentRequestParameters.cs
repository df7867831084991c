namespace Throttle.Game.Platform;

/// <summary>
/// How the consent information is asked for: whether the player is tagged as under the age of consent, whether a
/// debug geography stands in for the device's region, and the hashed ids of test devices.
/// </summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, bool DebugGeographyEnabled, IReadOnlyList<string> TestDeviceHashedIds);
