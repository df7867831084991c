namespace Throttle.Game.Platform;

/// <summary>The in-level billboard ad SDK.</summary>
public interface IBillboardSdk
{
    /// <summary>Replaces the user data's consent: the TCF v2 string, whether GDPR applies, and the US Privacy string.</summary>
    void UpdateUserData(string tcfString, bool gdprApplies, string uspString);
}
