using System.Globalization;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Ads;

namespace Trayek.Game.Shell.Rewards;

/// <summary>
/// The daily reward: pays coins once per calendar day in a streak of seven; each completed week raises the
/// cycle, which multiplies the amounts. A claim on the next calendar day continues the streak, a gap of two
/// days restarts it, and a clock set back before the last claim blocks claiming. Streak and cycle carry the
/// saved-value check; a failed check reads as 0.
/// </summary>
public sealed class DailyRewardManager : Behaviour
{
    /// <summary>Base amounts of days 1 to 7.</summary>
    public static readonly int[] coinRewards = { 50000, 80000, 100000, 120000, 150000, 200000, 250000 };
    /// <summary>Largest single payment into the wallet.</summary>
    public const int MaxPiece = 20000;
    /// <summary>Set once the panel has opened by itself in this run.</summary>
    public static bool hasShownThisSession;
    /// <summary>The menu's turn-taking of start-up dialogs; without one the panel opens at once. May be absent.</summary>
    public Trayek.Game.Shell.UI.StartupTurns? startupTurns;

    static readonly string[] panelTitles = { "DAILY REWARD", "LOYALTY REWARD", "ELITE REWARD", "PRESTIGE REWARD", "LEGEND REWARD" };
    static readonly string[] statusTitles = { "DAILY DRIVER", "LOYALTY DRIVER", "ELITE DRIVER", "PRESTIGE DRIVER", "LEGEND DRIVER" };

    /// <summary>The panel.</summary>
    public GameObject? rewardPanel;
    /// <summary>The panel's scaled content.</summary>
    public RectTransform? panelContent;
    /// <summary>Background tinted by cycle.</summary>
    public Image? panelBackgroundImage;
    /// <summary>Name of the background (not used by the logic).</summary>
    public string panelBackgroundName = "";
    /// <summary>Colours by cycle tier, index 0 to 4.</summary>
    public Color[] tierColors = Array.Empty<Color>();
    /// <summary>Panel title.</summary>
    public Text? mainTitleText;
    /// <summary>" DAY n / 7".</summary>
    public Text? progressText;
    /// <summary>Countdown to midnight, or the clock warning.</summary>
    public Text? timerText;
    /// <summary>The seven day tiles.</summary>
    public GameObject[] daySlots = Array.Empty<GameObject>();
    /// <summary>Per tile: "DayText".</summary>
    [NonSerialized] public Text?[] dayTexts = Array.Empty<Text?>();
    /// <summary>Per tile: "RewardText".</summary>
    [NonSerialized] public Text?[] rewardTexts = Array.Empty<Text?>();
    /// <summary>Per tile: "CheckMark".</summary>
    [NonSerialized] public GameObject?[] checkMarks = Array.Empty<GameObject?>();
    /// <summary>The claim buttons' group.</summary>
    public GameObject? buttonSet;
    /// <summary>The countdown's group.</summary>
    public GameObject? timerSet;
    /// <summary>The claim button.</summary>
    public Button? claimButton;
    /// <summary>The doubled-claim button.</summary>
    public Button? doubleButton;
    /// <summary>Outline of today's tile.</summary>
    public Color activeOutlineColor = new(1f, 0.5f, 0f, 1f);
    /// <summary>Outline of the other tiles.</summary>
    public Color lockedOutlineColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Days claimed in the current week (0 to 6).</summary>
    [NonSerialized] public int currentStreak;
    /// <summary>Completed weeks.</summary>
    [NonSerialized] public int cycleCount;
    /// <summary>A claim is due.</summary>
    [NonSerialized] public bool canClaimToday;
    /// <summary>A claim is being paid or waits for its advert.</summary>
    [NonSerialized] public bool isProcessingClaim;
    /// <summary>The clock is earlier than the last claim.</summary>
    [NonSerialized] public bool timeManipulationDetected;

    [NonSerialized] bool hasLastClaim;
    [NonSerialized] long shownSecond = -1;

    /// <summary>Amount of day (0..6) in a cycle: (1 + 0.5 × min(max(cycle, 0), 4)) × base, halves to even.</summary>
    public static int Amount(int day, int cycle)
    {
        if (day < 0 || day >= coinRewards.Length) return 0;
        double mult = 1.0 + 0.5 * Math.Min(Math.Max(cycle, 0), 4);
        return (int)Math.Round(mult * coinRewards[day], MidpointRounding.ToEven);
    }

    /// <summary>The panel title of a cycle count.</summary>
    public static string PanelTitle(int cycle) => cycle <= 0 ? panelTitles[0] : panelTitles[Math.Min(cycle, 4)];

    /// <summary>The status title of the saved cycle count (read without the check).</summary>
    public static string GetCurrentStatus()
    {
        int c = PlayerPrefs.GetInt(SavedKeys.GameDailyCycle, 0);
        return c < 0 ? statusTitles[4] : statusTitles[Math.Min(c, 4)];
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        int n = daySlots.Length;
        dayTexts = new Text?[n];
        rewardTexts = new Text?[n];
        checkMarks = new GameObject?[n];
        for (int i = 0; i < n; i++)
        {
            var tile = daySlots[i];
            if (tile == null) continue;
            dayTexts[i] = FindDeepComponent<Text>(tile.transform, "DayText");
            rewardTexts[i] = FindDeepComponent<Text>(tile.transform, "RewardText");
            checkMarks[i] = FindDeepChild(tile.transform, "CheckMark")?.gameObject;
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (rewardPanel != null) rewardPanel.SetActive(false);
        CheckRewardStatus();
        if (canClaimToday && !timeManipulationDetected && !hasShownThisSession)
        {
            hasShownThisSession = true;
            if (startupTurns.IsAlive()) startupTurns!.QueueDailyReward(this);
            else ShowDailyReward();
        }
    }

    /// <summary>Reads the saved state and decides whether a claim is due.</summary>
    public void CheckRewardStatus()
    {
        currentStreak = ReadChecked(SavedKeys.GameDailyStreak);
        cycleCount = ReadChecked(SavedKeys.GameDailyCycle);
        if (currentStreak < 0 || currentStreak >= coinRewards.Length) currentStreak = 0;
        canClaimToday = false;
        timeManipulationDetected = false;
        hasLastClaim = false;
        var now = LocalClock.Now;
        if (TryReadLastClaim(out var last))
        {
            hasLastClaim = true;
            if (now < last)
            {
                timeManipulationDetected = true;
                if (timerText != null) timerText.text = "INVALID TIME SETTINGS";
            }
            else
            {
                int days = (now.Date - last.Date).Days;
                if (days == 1) canClaimToday = true;
                else if (days >= 2)
                {
                    currentStreak = 0;
                    SavedValueCheck.SaveWithHash(SavedKeys.GameDailyStreak, 0);
                    canClaimToday = true;
                }
            }
        }
        else canClaimToday = true;
        shownSecond = -1;
        UpdateVisuals();
    }

    /// <summary>The daily reward's salt: the application identifier followed by its own suffix.</summary>
    public static string GetDynamicSalt() => SavedValueCheck.GetSalt(CheckOwner.DailyReward);

    static int ReadChecked(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return 0;
        int v = PlayerPrefs.GetInt(key, 0);
        return SavedValueCheck.ValidateHash(key, v) ? v : 0;
    }

    static bool TryReadLastClaim(out DateTime last)
    {
        last = default;
        if (!PlayerPrefs.HasKey(SavedKeys.GameDailyLastClaim)) return false;
        string s = PlayerPrefs.GetString(SavedKeys.GameDailyLastClaim, "");
        return DateTime.TryParse(s, CultureInfo.CurrentCulture, DateTimeStyles.None, out last);
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (canClaimToday || !hasLastClaim || timeManipulationDetected) return;
        var now = LocalClock.Now;
        var left = now.Date.AddDays(1) - now;
        if (left <= TimeSpan.Zero) { CheckRewardStatus(); return; }
        long second = (long)left.TotalSeconds;
        if (second == shownSecond || timerText == null) return;
        shownSecond = second;
        timerText.text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    /// <summary>Pays today's amount.</summary>
    public void ClaimNormal()
    {
        if (isProcessingClaim || !canClaimToday || timeManipulationDetected) return;
        isProcessingClaim = true;
        GiveReward(Amount(currentStreak, cycleCount));
        StartCoroutine(Release());
    }

    /// <summary>Pays twice today's amount after a rewarded advert; without an advert nothing is paid and the claim stays due.</summary>
    public void ClaimDouble()
    {
        if (isProcessingClaim || !canClaimToday || timeManipulationDetected) return;
        isProcessingClaim = true;
        int amount = Amount(currentStreak, cycleCount);
        var ads = RewardedAdManager.Instance;
        if (GameServices.Wallet == null || ads == null)
        {
            isProcessingClaim = false;
            return;
        }
        bool paid = false;
        bool ready = ads.IsReady;
        ads.ShowAd(() =>
        {
            paid = true;
            if (!this.IsAlive()) return;
            GiveReward(2 * amount);
            StartCoroutine(Release());
        });
        if (!ready) { isProcessingClaim = false; return; }
        StartCoroutine(ReleaseWhenAdEnds(ads, () => paid));
    }

    System.Collections.IEnumerator Release()
    {
        yield return new WaitForSeconds(1f);
        isProcessingClaim = false;
    }

    // The advert service gives no answer when the advert fails or is skipped: wait until it is off screen.
    System.Collections.IEnumerator ReleaseWhenAdEnds(RewardedAdManager ads, Func<bool> paid)
    {
        yield return null;
        while (ads.IsAlive() && ads.IsShowing) yield return null;
        if (!paid()) isProcessingClaim = false;
    }

    /// <summary>
    /// Records the claim (streak, cycle and claim time, flushed), then pays the total in pieces of at most
    /// 20000. Recording first means a stop while the pieces are paid cannot leave the day claimable again.
    /// </summary>
    public void GiveReward(int total)
    {
        currentStreak++;
        if (currentStreak > 6)
        {
            currentStreak = 0;
            cycleCount++;
            SavedValueCheck.SaveWithHash(SavedKeys.GameDailyCycle, cycleCount);
        }
        SavedValueCheck.SaveWithHash(SavedKeys.GameDailyStreak, currentStreak);
        PlayerPrefs.SetString(SavedKeys.GameDailyLastClaim, LocalClock.Now.ToString(CultureInfo.CurrentCulture));
        PlayerPrefs.Save();
        canClaimToday = false;
        hasLastClaim = true;
        shownSecond = -1;
        var wallet = GameServices.Wallet;
        if (wallet != null)
        {
            int left = total;
            while (left > 0)
            {
                int piece = Math.Min(MaxPiece, left);
                wallet.AddMoney(piece);
                left -= piece;
            }
        }
        UpdateVisuals();
        ShellSeams.EarnMoney();
    }

    void UpdateVisuals()
    {
        int tier = Math.Min(Math.Max(cycleCount, 0), 4);
        if (mainTitleText != null) mainTitleText.text = PanelTitle(cycleCount);
        if (panelBackgroundImage != null && tier < tierColors.Length) panelBackgroundImage.color = tierColors[tier];
        if (progressText != null) progressText.text = " DAY " + (currentStreak + 1).ToString(CultureInfo.InvariantCulture) + " / 7";
        bool open = canClaimToday && !timeManipulationDetected;
        if (buttonSet != null) buttonSet.SetActive(open);
        if (timerSet != null) timerSet.SetActive(!open);
        for (int i = 0; i < daySlots.Length; i++)
        {
            bool today = i == currentStreak && canClaimToday;
            if (i < dayTexts.Length && dayTexts[i] != null) dayTexts[i]!.text = today ? "TODAY" : "DAY " + (i + 1).ToString(CultureInfo.InvariantCulture);
            var outline = daySlots[i] != null ? daySlots[i].GetComponent<Outline>() : null;
            if (outline != null)
            {
                bool active = i == currentStreak;
                outline.effectColor = active ? activeOutlineColor : lockedOutlineColor;
                outline.effectDistance = active ? new Vector2(3f, -3f) : new Vector2(1f, -1f);
            }
            if (i < checkMarks.Length && checkMarks[i] != null) checkMarks[i]!.SetActive(i < currentStreak);
            if (i < rewardTexts.Length && rewardTexts[i] != null) rewardTexts[i]!.text = CoinFormat.Format(Amount(i, cycleCount));
        }
    }

    /// <summary>Opens the panel (scales the content up from 0 over 0.4 s).</summary>
    public void ShowDailyReward()
    {
        if (rewardPanel != null) rewardPanel.SetActive(true);
        if (panelContent != null) StartCoroutine(Scale(panelContent, 0f, 1f, 0.4f, false));
        ShellSeams.Click();
    }

    /// <summary>Closes the panel (scales the content down over 0.3 s, then hides it).</summary>
    public void ClosePanel()
    {
        if (panelContent != null) StartCoroutine(Scale(panelContent, 1f, 0f, 0.3f, true));
        else if (rewardPanel != null) rewardPanel.SetActive(false);
        ShellSeams.Click();
    }

    System.Collections.IEnumerator Scale(RectTransform rt, float from, float to, float seconds, bool hideAfter)
    {
        yield return Trayek.Game.Shell.UI.UIAnimator.RectScale(rt, new Vector3(from, from, 1f), new Vector3(to, to, 1f), seconds);
        if (hideAfter && rewardPanel != null) rewardPanel.SetActive(false);
    }

    /// <summary>Test button: forgets the last claim.</summary>
    public void Debug_ResetTime()
    {
        PlayerPrefs.DeleteKey(SavedKeys.GameDailyLastClaim);
        PlayerPrefs.Save();
        CheckRewardStatus();
    }

    /// <summary>Test button: forgets the whole daily state.</summary>
    public void Debug_ResetAll()
    {
        PlayerPrefs.DeleteKey(SavedKeys.GameDailyLastClaim);
        PlayerPrefs.DeleteKey(SavedKeys.GameDailyStreak);
        PlayerPrefs.DeleteKey(SavedKeys.GameDailyStreakCheck);
        PlayerPrefs.DeleteKey(SavedKeys.GameDailyCycle);
        PlayerPrefs.DeleteKey(SavedKeys.GameDailyCycleCheck);
        PlayerPrefs.Save();
        CheckRewardStatus();
    }

    /// <summary>The first component of a kind, on the parent or any descendant (inactive included), whose object has exactly that name.</summary>
    public static T? FindDeepComponent<T>(Transform parent, string name) where T : Component
    {
        foreach (var c in parent.GetComponentsInChildren<T>(true))
            if (c.gameObject.name == name) return c;
        return null;
    }

    /// <summary>The first object among the parent and its descendants (inactive included) with exactly that name.</summary>
    public static Transform? FindDeepChild(Transform parent, string name)
    {
        if (parent.name == name) return parent;
        for (int i = 0; i < parent.childCount; i++)
        {
            var found = FindDeepChild(parent.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
