using System;
using Trayek.Engine.Storage;

namespace Trayek.Platform.Ads;

/// <summary>Loads square in-world display adverts for one unit; answers with <see cref="OnAdLoaded"/> or <see cref="OnAdLoadFailed"/>.</summary>
public sealed class ImmersiveAdLoader
{
    /// <summary>The unit.</summary>
    public string Unit { get; }
    /// <summary>Raised with the loaded advert.</summary>
    public event Action<ImmersiveAd>? OnAdLoaded;
    /// <summary>Raised with the error text when no advert came.</summary>
    public event Action<string>? OnAdLoadFailed;

    /// <summary>A loader for a unit (square display-canvas adverts).</summary>
    public ImmersiveAdLoader(string unit) { Unit = unit ?? ""; }

    /// <summary>Requests one advert.</summary>
    public void LoadAd()
    {
        AdNetwork.Post(() =>
        {
            string? error =
                string.IsNullOrWhiteSpace(Unit) ? "Invalid ad unit."
                : !AdNetwork.ImmersiveStarted ? "In-world adverts have not been started."
                : !Device.NetworkReachable ? "Network error: no connection."
                : !AdNetwork.Roll(AdNetwork.Settings.FillRate) ? "No fill."
                : null;
            if (error != null) { OnAdLoadFailed?.Invoke(error); return; }
            OnAdLoaded?.Invoke(new ImmersiveAd(Unit, HousePictures.NextCreative()));
        }, AdNetwork.Settings.LoadSeconds);
    }
}
