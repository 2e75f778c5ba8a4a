using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>Refreshes the consent information and shows the consent form while consent is required. Adverts do not wait for it.</summary>
public sealed class ConsentController : Behaviour
{
    /// <summary>The loaded consent form.</summary>
    [NonSerialized] public ConsentForm? _consentForm;

    static ConsentController? live;

    /// <summary>Whether the scene's consent form is on screen waiting for an answer.</summary>
    public static bool FormShowing => live.IsAlive() && live!._consentForm != null && live._consentForm.IsShowing;

    /// <inheritdoc/>
    protected override void Start()
    {
        live = this;
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            DebugGeographyEea = AdNetwork.Settings.TestDeviceIds.Length > 0,
            TestDeviceHashedIds = AdNetwork.Settings.TestDeviceIds,
        };
        ConsentInformation.Update(request, error =>
        {
            if (error != null) { Debug.LogError(error.Message); return; }
            if (ConsentInformation.IsConsentFormAvailable()) LoadConsentForm();
        });
    }

    void LoadConsentForm()
    {
        ConsentForm.Load((form, error) =>
        {
            if (error != null || form == null) { Debug.LogError(error?.Message ?? "No consent form."); return; }
            if (!this.IsAlive()) return;
            _consentForm = form;
            if (ConsentInformation.ConsentStatus == ConsentStatus.Required)
                form.Show(dismissError =>
                {
                    if (dismissError != null) { Debug.LogError(dismissError.Message); return; }
                    if (this.IsAlive()) LoadConsentForm();
                });
        });
    }
}
