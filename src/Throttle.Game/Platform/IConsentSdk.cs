namespace Throttle.Game.Platform;

/// <summary>The consent SDK: the player's consent information for this device, and the form that asks for it. Answers may come on any thread.</summary>
public interface IConsentSdk
{
    /// <summary>The status of the last consent information update; <see cref="ConsentStatus.Unknown"/> before one succeeded.</summary>
    ConsentStatus ConsentStatus { get; }

    /// <summary>The last update found a form the player can be shown.</summary>
    bool IsConsentFormAvailable();

    /// <summary>Updates the consent information; <paramref name="completed"/> gets null, or the update's error.</summary>
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<string?> completed);

    /// <summary>Loads the form; <paramref name="loaded"/> gets the form and null, or no form and the error.</summary>
    void LoadConsentForm(Action<IConsentForm?, string?> loaded);
}
