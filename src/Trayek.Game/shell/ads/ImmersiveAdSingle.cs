using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>A self-contained in-world advert with its own unit, placed when loaded and shown on request.</summary>
[NotInScene("the scenes' in-world adverts come from the per-scene advert manager; this self-contained advert is unused")]
public sealed class ImmersiveAdSingle : Behaviour
{
    /// <summary>The interface object the advert hangs under.</summary>
    public GameObject? adParentObject;
    /// <summary>The kept advert, or null.</summary>
    [NonSerialized] public ImmersiveAd? inGameAd;
    [NonSerialized] ImmersiveAdLoader? loader;

    /// <inheritdoc/>
    protected override void Start() => AdNetwork.InitializeImmersive(() => { if (this.IsAlive()) LoadNewAd(); });

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        inGameAd?.Destroy();
        inGameAd = null;
    }

    /// <summary>Loads an advert and places it (hidden) under the parent.</summary>
    public void LoadNewAd()
    {
        Debug.Log("Load New Ad");
        if (loader == null)
        {
            loader = new ImmersiveAdLoader(AdNetwork.Settings.ImmersiveSingleUnit);
            loader.OnAdLoaded += ad =>
            {
                if (!this.IsAlive()) { ad.Destroy(); return; }
                inGameAd?.Destroy();
                inGameAd = ad;
                ImmersiveAdManager.Place(ad, adParentObject);
            };
            loader.OnAdLoadFailed += error =>
            {
                Debug.Log("Immersive Ad Play Load Failed: " + error);
                if (adParentObject.IsAlive()) adParentObject!.SetActive(false);
            };
        }
        loader.LoadAd();
    }

    /// <summary>Shows the kept advert, when there is one.</summary>
    public void ShowImmAd() => inGameAd?.Show();

    /// <summary>Destroys the kept advert and loads a new one.</summary>
    public void HideImmAd()
    {
        inGameAd?.Destroy();
        inGameAd = null;
        LoadNewAd();
    }
}
