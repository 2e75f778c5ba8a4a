namespace Trayek.Game.Shell.Ads;

/// <summary>Shows a single in-world advert while enabled and hides (and reloads) it when disabled.</summary>
[NotInScene("the scenes' in-world adverts come from the per-scene advert manager; the self-contained advert is unused")]
public sealed class ImmersiveAdShow : Behaviour
{
    /// <summary>The advert it shows and hides.</summary>
    public ImmersiveAdSingle? immersiveAdSingle;

    /// <inheritdoc/>
    protected override void OnEnable() { if (immersiveAdSingle.IsAlive()) immersiveAdSingle!.ShowImmAd(); }

    /// <inheritdoc/>
    protected override void OnDisable() { if (immersiveAdSingle.IsAlive()) immersiveAdSingle!.HideImmAd(); }
}
