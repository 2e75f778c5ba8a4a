using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.Ads;

/// <summary>Loads the scene's square in-world display advert; <see cref="ImmersiveAdDisplay"/> shows it.</summary>
public sealed class ImmersiveAdManager : Behaviour
{
    /// <summary>The loaded advert, or null.</summary>
    [NonSerialized] public ImmersiveAd? _inGameAd;
    [NonSerialized] ImmersiveAdLoader? loader;

    /// <summary>True when an advert is kept.</summary>
    public bool IsLoaded => _inGameAd != null && !_inGameAd.IsDestroyed;

    /// <summary>The kept advert, or null.</summary>
    public ImmersiveAd? GetAd() => IsLoaded ? _inGameAd : null;

    /// <inheritdoc/>
    protected override void Start() => LoadNewAd();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _inGameAd?.Destroy();
        _inGameAd = null;
    }

    /// <summary>Destroys the kept advert and loads a new one.</summary>
    public void LoadNewAd()
    {
        _inGameAd?.Destroy();
        _inGameAd = null;
        if (loader == null)
        {
            loader = new ImmersiveAdLoader(AdNetwork.Settings.ImmersiveUnit);
            loader.OnAdLoaded += ad =>
            {
                if (!this.IsAlive()) { ad.Destroy(); return; }
                _inGameAd?.Destroy();
                _inGameAd = ad;
                Debug.Log("Immersive Ad Loaded di Scene");
            };
        }
        loader.LoadAd();
    }

    /// <summary>Hangs an advert under a parent: local pose reset, scale = parent width / 300 (1 without a rectangle).</summary>
    public static void Place(ImmersiveAd ad, GameObject? parent)
    {
        if (parent == null) return;
        ad.SetParent(parent.transform);
        ad.SetLocalPosition(Vector3.Zero);
        ad.SetLocalRotation(Quaternion.identity);
        var rt = parent.GetComponent<Trayek.Engine.UI.RectTransform>();
        ad.SetLocalScale(rt != null ? rt.rect.width / ImmersiveAd.NaturalSize : 1f);
    }
}
