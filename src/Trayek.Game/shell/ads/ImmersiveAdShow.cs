namespace Trayek.Game.Shell.Ads;

/// <summary>Shows a single in-world advert while enabled and hides (and reloads) it when disabled.</summary>
public sealed class ImmersiveAdShow : Behaviour
{
    /// <summary>The advert it shows and hides.</summary>
    public ImmersiveAdSingle? immersiveAdSingle;

    /// <inheritdoc/>
    protected override void OnEnable() { if (immersiveAdSingle.IsAlive()) immersiveAdSingle!.ShowImmAd(); }

    /// <inheritdoc/>
    protected override void OnDisable() { if (immersiveAdSingle.IsAlive()) immersiveAdSingle!.HideImmAd(); }
}
