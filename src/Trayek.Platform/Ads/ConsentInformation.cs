using System;
using Trayek.Engine.Storage;

namespace Trayek.Platform.Ads;

/// <summary>
/// The consent service: after <see cref="Update"/> it knows whether this device needs the user's consent and
/// whether the form is available. The user's answer is kept in the preferences store under <see cref="AnswerKey"/>.
/// </summary>
public static class ConsentInformation
{
    /// <summary>Preference holding the user's answer ("accepted" or "declined").</summary>
    public const string AnswerKey = "AdConsentAnswer";

    static bool updated;
    static bool required;

    /// <summary>The consent status (Unknown until updated).</summary>
    public static ConsentStatus ConsentStatus =>
        !updated ? ConsentStatus.Unknown
        : !required ? ConsentStatus.NotRequired
        : PlayerPrefs.HasKey(AnswerKey) ? ConsentStatus.Obtained
        : ConsentStatus.Required;

    /// <summary>True when a form can be loaded (consent applies to this device).</summary>
    public static bool IsConsentFormAvailable() => updated && required;

    /// <summary>True when the user accepted personalised adverts.</summary>
    public static bool Accepted => PlayerPrefs.GetString(AnswerKey, "") == "accepted";

    /// <summary>Refreshes the consent information; the answer carries an error or null.</summary>
    public static void Update(ConsentRequestParameters request, Action<AdError?> onUpdated)
    {
        AdNetwork.Post(() =>
        {
            if (request == null) { onUpdated?.Invoke(new AdError("Missing consent request parameters.")); return; }
            if (!Device.NetworkReachable) { onUpdated?.Invoke(new AdError("Consent update failed: no connection.")); return; }
            updated = true;
            required = AdNetwork.Settings.ConsentRequired || request.DebugGeographyEea;
            onUpdated?.Invoke(null);
        }, AdNetwork.Settings.LoadSeconds * 0.25f);
    }

    /// <summary>Forgets the refreshed information (tests, network reset).</summary>
    public static void Reset() { updated = false; required = false; }

    internal static void Answer(bool accept)
    {
        PlayerPrefs.SetString(AnswerKey, accept ? "accepted" : "declined");
        PlayerPrefs.Save();
    }
}
