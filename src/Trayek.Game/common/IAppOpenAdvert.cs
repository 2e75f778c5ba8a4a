namespace Trayek.Game.Common;

/// <summary>The app-open advert as the launch screen sees it.</summary>
public interface IAppOpenAdvert
{
    /// <summary>Shows a loaded, unexpired advert, or only logs.</summary>
    void ShowAd();
}
