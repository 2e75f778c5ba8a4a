using Trayek.Game.Common;

namespace Trayek.Game.Shell.Play;

/// <summary>
/// One offline play mode's buttons: the play button, or for a locked mode the watch-advert button whose reward
/// unlocks the mode for good and starts it. Play stores the hand-over and loads the driving scene.
/// </summary>
public class PlayButtonManager : Behaviour
{
    /// <summary>The offline play modes.</summary>
    public enum ModeType { Normal = 0, Day = 1, Night = 2, Sunset = 3, Sunrise = 4, Extreme = 5 }

    /// <summary>The mode of this button.</summary>
    public ModeType mode;
    /// <summary>The mode needs no unlock.</summary>
    public bool isFree;
    /// <summary>The play button; may be absent.</summary>
    public GameObject? tombolPlay;
    /// <summary>The watch-advert button; may be absent.</summary>
    public GameObject? tombolWatchAd;
    /// <summary>The name of <see cref="mode"/>, set on wake.</summary>
    [NonSerialized] public string unlockKey = "";

    /// <inheritdoc/>
    protected override void Awake() => unlockKey = mode.ToString();

    /// <inheritdoc/>
    protected override void Start() => CheckStatus();

    /// <summary>True when an advert unlocked the mode or it is free.</summary>
    public bool IsUnlocked => PlayerPrefs.GetInt(SavedKeys.Unlock(unlockKey), 0) == SavedKeys.OwnedMark || isFree;

    /// <summary>Shows the play button when unlocked, else the watch-advert button.</summary>
    public void CheckStatus()
    {
        bool unlocked = IsUnlocked;
        tombolPlay?.SetActive(unlocked);
        tombolWatchAd?.SetActive(!unlocked);
    }

    /// <summary>Watch-advert button: the reward unlocks the mode 0.1 s later and starts it.</summary>
    public void TombolWatchAd()
    {
        ShellSeams.Click();
        var ads = GameServices.RewardedAdvert;
        if (ads == null) { Debug.LogWarning("[PlayButtonManager] No rewarded advert service."); return; }
        ads.ShowAd(() => { if (this.IsAlive()) Invoke(nameof(UnlockSuccess), 0.1f); });
    }

    /// <summary>Stores the unlock, flushes and plays the mode.</summary>
    public void UnlockSuccess()
    {
        PlayerPrefs.SetInt(SavedKeys.Unlock(unlockKey), SavedKeys.OwnedMark);
        PlayerPrefs.Save();
        TombolPlay();
    }

    /// <summary>Play button: the hand-over of this mode.</summary>
    public void TombolPlay() => PlayHandOver.For(mode)?.Execute();
}
