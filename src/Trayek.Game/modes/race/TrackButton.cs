using Trayek.Engine.UI;
using Trayek.Game.Common;

namespace Trayek.Game.Modes.Race;

/// <summary>One tile of the track list: title, best position and time, and a play or a watch-advert button.</summary>
[NotInScene("sits on the track list's tile template; the list makes the tiles when it fills")]
public class TrackButton : Behaviour
{
    /// <summary>The track key ("Track1" ..).</summary>
    public string sceneName = "";
    /// <summary>Position in the track table.</summary>
    public int trackID;
    /// <summary>Title label (optional).</summary>
    public Text? trackNameText;
    /// <summary>Best position label (optional).</summary>
    public Text? bestPositionText;
    /// <summary>Best time label (optional).</summary>
    public Text? bestTimeText;
    /// <summary>Shown when the track is unlocked.</summary>
    public GameObject? playButton;
    /// <summary>Shown when the track is locked.</summary>
    public GameObject? watchAdsButton;
    /// <summary>The track's title.</summary>
    public string trackTitle = "";

    /// <inheritdoc/>
    protected override void Start() => Refresh();

    /// <summary>Shows the stored records and the button that matches the lock state.</summary>
    public void Refresh()
    {
        string bestPos = SavedKeys.BestPositionPrefix + sceneName;
        string bestTime = SavedKeys.BestTimeFloatPrefix + sceneName;
        if (bestPositionText != null)
            bestPositionText.text = PlayerPrefs.HasKey(bestPos) ? GetRankText(PlayerPrefs.GetInt(bestPos)) : RaceFormat.NoPosition;
        if (bestTimeText != null)
            bestTimeText.text = PlayerPrefs.HasKey(bestTime) ? FormatRaceTime(PlayerPrefs.GetFloat(bestTime)) : RaceFormat.NoTime;
        bool unlocked = PlayerPrefs.GetInt(SavedKeys.TrackLockedPrefix + sceneName) == SavedKeys.OwnedMark;
        if (playButton != null) playButton.SetActive(unlocked);
        if (watchAdsButton != null) watchAdsButton.SetActive(!unlocked);
    }

    /// <summary>Sets the title and its label.</summary>
    public void SetTitle(string title)
    {
        trackTitle = title;
        if (trackNameText != null) trackNameText.text = title;
    }

    /// <summary>An ordinal position text.</summary>
    public string GetRankText(int position) => RaceFormat.GetRankText(position);

    /// <summary>A race time text.</summary>
    public string FormatRaceTime(float seconds) => RaceFormat.FormatRaceTime(seconds);

    /// <summary>Play button: stores the hand-over and starts the track.</summary>
    public void PlayTrack()
    {
        ShellSeams.Click();
        PlayerPrefs.SetString(SavedKeys.GameType, PlayModes.Race);
        PlayerPrefs.SetString(SavedKeys.TrackTitle, trackTitle);
        PlayerPrefs.SetString(SavedKeys.SelectedTrack, sceneName);
        StoreClock();
        PlayerPrefs.Save();
        var manager = TrackManager.instance;
        if (manager.IsAlive()) manager!.PlayTrack(sceneName);
        else Debug.LogWarning("[TrackButton] No track list; the race does not start.");
    }

    /// <summary>Watch-advert button: stores the title and clock, then asks for the unlocking advert.</summary>
    public void WatchAdsUnlock()
    {
        ShellSeams.Click();
        PlayerPrefs.SetString(SavedKeys.TrackTitle, trackTitle);
        StoreClock();
        PlayerPrefs.Save();
        var manager = TrackManager.instance;
        if (manager.IsAlive()) manager!.UnlockTrack(trackID, sceneName);
    }

    static void StoreClock()
    {
        PlayerPrefs.SetInt(SavedKeys.TimeCycleSetting, 1);
        PlayerPrefs.SetFloat(SavedKeys.StartTimeSetting, 11f);
    }
}
