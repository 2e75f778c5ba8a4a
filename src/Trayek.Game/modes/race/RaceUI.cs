using System.Collections;
using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Loading;
using Trayek.Game.Shell.UI;
using Trayek.Game.Shell.Wallet;

namespace Trayek.Game.Modes.Race;

/// <summary>
/// The race HUD and result screen: the panel of each race state, in-race texts, the countdown, a timed
/// information line, the results with the coin reward (doubled by an advert), the replay bar and the
/// pause, resume, restart and exit buttons.
/// </summary>
public class RaceUI : Behaviour
{
    /// <summary>In-race texts (each optional).</summary>
    [Serializable]
    public sealed class RacingUI
    {
        /// <summary>Labels.</summary>
        public Text? TrackName, bestPositionText, bestTime, rank, currentTime, countdown, raceInfo;
        /// <summary>Shown while driving the wrong way.</summary>
        public Image? wrongwayImage;
    }

    /// <summary>Result texts (each optional).</summary>
    [Serializable]
    public sealed class ResultUI
    {
        /// <summary>Labels.</summary>
        public Text? finishedText, positionText, timeText, bestTime, bestPositionText, rewardText;
    }

    /// <summary>The scene's race HUD, set when it wakes.</summary>
    public static RaceUI? instance;

    /// <summary>The player's statistics (found by the tag "Player").</summary>
    [NonSerialized] public Statistics? player;
    /// <summary>Panels.</summary>
    public GameObject? controlPanel, racePanel, pausePanel, raceCompletePanel, replayPanel;
    /// <summary>The two halves of the result panel.</summary>
    public GameObject? rewardGroup, navigationGroup;
    /// <summary>In-race texts.</summary>
    public RacingUI racingUI = new();
    /// <summary>Result texts.</summary>
    public ResultUI resultUI = new();
    /// <summary>Coin label.</summary>
    public Text? totalCoinText;
    /// <summary>Replay position.</summary>
    public Image? progressBar;
    /// <summary>Coins for this result.</summary>
    public int calculatedReward;
    /// <summary>Reward and record bookkeeping.</summary>
    public bool adRewardClaimed, hasClaimed, resultSaved;
    /// <summary>Saved "TrackTitle".</summary>
    public string trackTitle = "";
    /// <summary>Saved "SelectedTrack".</summary>
    public string selectedTrackKey = "";

    [NonSerialized] string? bestTimeKey, bestPositionKey;
    float startBestTime = -1f;
    int startBestPosition = -1;
    Coroutine? infoRoutine;

    /// <inheritdoc/>
    protected override void Awake()
    {
        instance = this;
        trackTitle = PlayerPrefs.GetString(SavedKeys.TrackTitle, "Unknown Track");
        selectedTrackKey = RaceManager.SelectedTrackKey();
        string tk = SavedKeys.BestTimeFloatPrefix + selectedTrackKey, pk = SavedKeys.BestPositionPrefix + selectedTrackKey;
        startBestTime = PlayerPrefs.HasKey(tk) ? PlayerPrefs.GetFloat(tk) : -1f;
        startBestPosition = PlayerPrefs.HasKey(pk) ? PlayerPrefs.GetInt(pk) : -1;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (racingUI.raceInfo != null) racingUI.raceInfo.text = "";
        if (totalCoinText != null) CurrencyManager.Instance?.RegisterUI(totalCoinText);
        // The clock's texts are made now, not on the first frame of the race.
        RaceFormat.ClockText(0);
        UpdateUIPanels();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        // Escape is the keyboard's pause button while the race counts down or runs.
        var state = RaceManager.instance?._raceState;
        if ((state == RaceManager.RaceState.Countdown || state == RaceManager.RaceState.Racing) && Input.GetKeyDown(KeyCode.Escape))
            TombolPause();
        if (player == null)
        {
            player = GameObject.FindWithTag(Tags.Player)?.GetComponent<Statistics>();
            return;
        }
        UpdateUI();
    }

    /// <summary>The in-race texts, then by state the wrong-way image, the results or the replay bar.</summary>
    public void UpdateUI()
    {
        var rm = RaceManager.instance;
        if (rm == null || player == null) return;
        DefaultUI();
        switch (rm._raceState)
        {
            case RaceManager.RaceState.Racing:
                WrongwayUI(player.goingWrongway);
                break;
            case RaceManager.RaceState.Complete: ShowRaceResults(); break;
            case RaceManager.RaceState.Replay: ShowReplayUI(); break;
        }
    }

    /// <summary>The replay position on the progress bar.</summary>
    public void ShowReplayUI()
    {
        if (progressBar != null && ReplayManager.instance != null) progressBar.fillAmount = ReplayManager.instance.ReplayPercent;
    }

    void WrongwayUI(bool on)
    {
        var img = racingUI.wrongwayImage;
        if (img == null || img.enabled == on) return;
        img.enabled = on;
        // Its caption and icons are children: they follow the image.
        var t = img.transform;
        for (int i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(on);
    }

    // Last values written to the in-race labels, so a label is re-formatted only when its value changes.
    int shownRank = int.MinValue, shownRacers = int.MinValue, shownHundredths = int.MinValue;
    [NonSerialized] string[] rankTexts = Array.Empty<string>();
    [NonSerialized] int rankTextsRacers = int.MinValue;

    static string RankText(int rank, int racers) => rank.ToString(CultureInfo.InvariantCulture) + "/" + racers.ToString(CultureInfo.InvariantCulture);
    float shownBestTime = float.NaN;
    int shownBestPosition = int.MinValue;

    void DefaultUI()
    {
        var r = racingUI;
        SetText(r.TrackName, trackTitle);
        var rm = RankManager.instance;
        if (r.rank != null && rm != null && (player!.rank != shownRank || rm.currentRacers != shownRacers))
        {
            shownRank = player.rank;
            shownRacers = rm.currentRacers;
            // The texts for every place are made when the number of racers changes, so overtakes make no strings.
            if (rankTextsRacers != shownRacers)
            {
                rankTextsRacers = shownRacers;
                rankTexts = new string[Math.Clamp(shownRacers + 1, 0, 65)];
                for (int i = 0; i < rankTexts.Length; i++) rankTexts[i] = RankText(i, shownRacers);
            }
            r.rank.text = shownRank >= 0 && shownRank < rankTexts.Length ? rankTexts[shownRank] : RankText(shownRank, shownRacers);
        }
        int hundredths = (int)MathF.Floor(player!.currentTime * 100f);
        if (hundredths != shownHundredths)
        {
            shownHundredths = hundredths;
            SetText(r.currentTime, player.currentTime is >= 0f and < 1e6f ? RaceFormat.ClockText(hundredths) : FormatRaceTime(player.currentTime));
        }
        float best = GetbestTime();
        if (!best.Equals(shownBestTime))
        {
            shownBestTime = best;
            SetText(r.bestTime, FormatRaceTime(best));
        }
        string posKey = bestPositionKey ??= SavedKeys.BestPositionPrefix + selectedTrackKey;
        int bestPos = PlayerPrefs.HasKey(posKey) ? PlayerPrefs.GetInt(posKey) : -1;
        if (bestPos != shownBestPosition)
        {
            shownBestPosition = bestPos;
            SetText(r.bestPositionText, GetBestPosition());
        }
    }

    /// <summary>Shows the panels of the current race state.</summary>
    public void UpdateUIPanels()
    {
        var rm = RaceManager.instance;
        if (rm == null) return;
        Show(racePanel, false); Show(pausePanel, false); Show(raceCompletePanel, false); Show(replayPanel, false);
        switch (rm._raceState)
        {
            case RaceManager.RaceState.Countdown:
            case RaceManager.RaceState.Racing: Show(racePanel, true); break;
            case RaceManager.RaceState.Paused: Show(pausePanel, true); Show(controlPanel, false); break;
            case RaceManager.RaceState.Complete: Show(raceCompletePanel, true); Show(rewardGroup, true); Show(navigationGroup, false); break;
            case RaceManager.RaceState.Replay: Show(replayPanel, true); break;
        }
    }

    void ShowRaceResults()
    {
        if (player == null) return;
        Show(controlPanel, false);
        SetText(resultUI.positionText, GetRankText(player.rank));
        SetText(resultUI.timeText, player.finishedRace ? FormatRaceTime(player.currentTime) : "Running...");
        if (player.finishedRace && !resultSaved)
        {
            adRewardClaimed = hasClaimed = false;
            resultSaved = true;
            calculatedReward = RewardFor(player.rank);
            SetText(resultUI.rewardText, "Reward: " + calculatedReward.ToString("N0", CultureInfo.CurrentCulture));
            SaveBestScore();
        }
        SetText(resultUI.bestTime, FormatRaceTime(GetbestTime()));
        SetText(resultUI.bestPositionText, GetBestPosition());
    }

    /// <summary>Coins for a finishing position: 25000, 20000, 15000 for the podium, 5000 otherwise.</summary>
    public static int RewardFor(int rank) => rank is >= 1 and <= 3 ? 30000 - 5000 * rank : 5000;

    void SaveBestScore()
    {
        RaceManager.StoreBestRecords(selectedTrackKey, player!.currentTime, player.rank);
        string text = startBestTime < 0f || player.currentTime < startBestTime ? "NEW BEST TIME!"
            : startBestPosition < 0 || player.rank < startBestPosition ? "NEW BEST POSITION!"
            : "RACE COMPLETE";
        SetText(resultUI.finishedText, text);
    }

    /// <summary>Writes the countdown text.</summary>
    public void SetCountDownText(string text) => SetText(racingUI.countdown, text);

    /// <summary>Shows an information line in a colour, then fades it out after <paramref name="time"/> seconds.</summary>
    public void ShowRaceInfo(string info, float time, Color c)
    {
        if (racingUI.raceInfo == null) return;
        if (infoRoutine != null) StopCoroutine(infoRoutine);
        infoRoutine = StartCoroutine(InfoRoutine(info, time, c));
    }

    IEnumerator InfoRoutine(string info, float time, Color c)
    {
        var label = racingUI.raceInfo!;
        label.text = info;
        label.color = new Color(c.r, c.g, c.b, 1f);
        yield return new WaitForSeconds(time);
        float a = 1f;
        while (a > 0f)
        {
            a -= 2f * Time.deltaTime;
            label.color = new Color(c.r, c.g, c.b, Math.Max(a, 0f));
            yield return null;
        }
        label.text = "";
        infoRoutine = null;
    }

    /// <summary>Pause button.</summary>
    public void TombolPause()
    {
        SoundManager.playClick();
        RaceManager.instance?.PauseRace();
        Show(pausePanel, true);
        Show(controlPanel, false);
    }

    /// <summary>Resume button.</summary>
    public void TombolResume()
    {
        SoundManager.playClick();
        RaceManager.instance?.ResumeRace();
        Show(pausePanel, false);
        Show(controlPanel, true);
    }

    /// <summary>Restart button.</summary>
    public void Restart()
    {
        SoundManager.playClick();
        adRewardClaimed = hasClaimed = resultSaved = false;
        ResumeIfPaused();
        SceneLoading.Restart();
    }

    /// <summary>Exit button: back to the garage.</summary>
    public void ExitToGarage()
    {
        SoundManager.playClick();
        ResumeIfPaused();
        SceneLoading.LoadMenu();
    }

    static void ResumeIfPaused()
    {
        var rm = RaceManager.instance;
        if (rm != null && rm._raceState == RaceManager.RaceState.Paused) rm.ResumeRace();
    }

    /// <summary>Claim button: pays the reward once.</summary>
    public void TombolClaimNormal()
    {
        if (hasClaimed) return;
        hasClaimed = true;
        SoundManager.playClick();
        var wallet = CurrencyManager.Instance;
        if (wallet != null)
        {
            wallet.AddMoney(calculatedReward);
            SoundManager.playEarnMoney();
        }
        SwitchToNavigation();
    }

    /// <summary>Double-reward button: a rewarded advert pays twice the reward.</summary>
    public void TombolDoubleReward()
    {
        if (hasClaimed) return;
        SoundManager.playClick();
        GameServices.RewardedAdvert?.ShowAd(ApplyDoubleReward);
    }

    void ApplyDoubleReward()
    {
        if (hasClaimed) return;
        adRewardClaimed = hasClaimed = true;
        int doubled = calculatedReward * 2;
        var wallet = CurrencyManager.Instance;
        if (wallet != null)
        {
            wallet.AddMoney(doubled);
            SoundManager.playEarnMoney();
        }
        SetText(resultUI.rewardText, "Reward: " + doubled.ToString("N0", CultureInfo.CurrentCulture));
        SetText(resultUI.finishedText, "REWARD DOUBLED!");
        SwitchToNavigation();
    }

    void SwitchToNavigation()
    {
        Show(rewardGroup, false);
        Show(navigationGroup, true);
        CurrencyManager.Instance?.RefreshUI();
    }

    /// <summary>The stored best time of the track, or -1.</summary>
    public float GetbestTime()
    {
        string k = bestTimeKey ??= SavedKeys.BestTimeFloatPrefix + selectedTrackKey;
        return PlayerPrefs.HasKey(k) ? PlayerPrefs.GetFloat(k) : -1f;
    }

    /// <summary>The stored best position of the track as text, or "--".</summary>
    public string GetBestPosition()
    {
        string k = SavedKeys.BestPositionPrefix + selectedTrackKey;
        return PlayerPrefs.HasKey(k) ? GetRankText(PlayerPrefs.GetInt(k)) : RaceFormat.NoPosition;
    }

    /// <summary>An ordinal position text.</summary>
    public string GetRankText(int n) => RaceFormat.GetRankText(n);

    /// <summary>A race time text.</summary>
    public string FormatRaceTime(float t) => RaceFormat.FormatRaceTime(t);

    static void SetText(Text? t, string s)
    {
        if (t != null && t.text != s) t.text = s;
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}
