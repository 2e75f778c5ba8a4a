namespace Trayek.Game.Common;

/// <summary>A rewarded advert as its callers see it: the reward callback runs only when the advert was watched.</summary>
public interface IRewardedAdvert
{
    /// <summary>Shows an advert; <paramref name="onReward"/> runs once it was watched, never when none is ready.</summary>
    void ShowAd(Action onReward);
}
