namespace Trayek.Game.Shell.Ads;

/// <summary>Shows the scene manager's in-world advert under an interface object while enabled; each showing uses a fresh advert.</summary>
public sealed class ImmersiveAdDisplay : Behaviour
{
    /// <summary>The scene's advert manager.</summary>
    public ImmersiveAdManager? adManager;
    /// <summary>The interface object the advert hangs under.</summary>
    public GameObject? adParentObject;
    /// <summary>True once the current advert is shown.</summary>
    [NonSerialized] public bool _adShown;

    /// <inheritdoc/>
    protected override void OnEnable() => _adShown = false;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_adShown || adManager == null || !adManager.IsLoaded) return;
        var ad = adManager.GetAd()!;
        ImmersiveAdManager.Place(ad, adParentObject);
        if (adParentObject != null) adParentObject.SetActive(true);
        ad.Show();
        Debug.Log("Iklan Siap dan Ditampilkan!");
        _adShown = true;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (adParentObject != null) adParentObject.SetActive(false);
        if (adManager.IsAlive()) adManager!.LoadNewAd();
        _adShown = false;
    }
}
