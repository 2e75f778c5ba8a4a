using System;

namespace Trayek.Platform.Ads;

/// <summary>The consent form: a modal over the game with an explanation and accept and decline buttons.</summary>
public sealed class ConsentForm
{
    ConsentModal? modal;

    ConsentForm() { }

    /// <summary>True while the form is on screen.</summary>
    public bool IsShowing => modal != null && modal.IsOpen;

    /// <summary>Loads the form; the answer carries the form or an error.</summary>
    public static void Load(Action<ConsentForm?, AdError?> onLoaded)
    {
        AdNetwork.Post(() =>
        {
            if (!ConsentInformation.IsConsentFormAvailable()) onLoaded?.Invoke(null, new AdError("No consent form is available."));
            else onLoaded?.Invoke(new ConsentForm(), null);
        });
    }

    /// <summary>Shows the form; the answer (error or null) arrives once the user has dismissed it.</summary>
    public void Show(Action<AdError?> onDismissed)
    {
        if (IsShowing) { AdNetwork.Post(() => onDismissed?.Invoke(new AdError("The consent form is already showing."))); return; }
        modal = ConsentModal.Open(accept =>
        {
            ConsentInformation.Answer(accept);
            modal = null;
            AdNetwork.Post(() => onDismissed?.Invoke(null));
        });
    }

    /// <summary>Answers the open form as the user would (hosts and tests).</summary>
    public void Answer(bool accept) => modal?.Choose(accept);
}
