using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Services;
using Trayek.Platform.Account;

using Trayek.Game.Shell.UI;

namespace Trayek.Game.Shell.Wallet;

/// <summary>
/// The coin wallet: the last server balance plus a journal of changes since, both saved with salted checks,
/// the journal pushed to the account service's "SyncCurrency" in batches of 20 or more. Persistent; later
/// copies destroy themselves.
/// </summary>
public sealed class CurrencyManager : Behaviour, ICoinWallet, IShopWallet
{
    /// <summary>One journal entry: coins earned (positive) or spent (negative).</summary>
    [Serializable]
    public sealed class PendingAction
    {
        /// <summary>The coin change.</summary>
        public int amount;
    }

    /// <summary>The saved form of the journal.</summary>
    [Serializable]
    public sealed class PendingWrapper
    {
        /// <summary>The journal, oldest first.</summary>
        public List<PendingAction> list = new();
    }

    /// <summary>Entries that make a push worth it.</summary>
    public const int PushThreshold = 20;
    /// <summary>Seconds between sync decisions.</summary>
    public const float AutoSyncInterval = 10f;
    /// <summary>Seconds from the network's return to the sync decision.</summary>
    public const float ReconnectSyncDelay = 4f;
    /// <summary>Coins the advert offer pays.</summary>
    public const int AdRewardCoins = 10000;
    /// <summary>The server function that takes the journal.</summary>
    public const string SyncFunction = "SyncCurrency";

    static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    /// <summary>The live wallet.</summary>
    public static CurrencyManager? Instance { get; private set; }

    /// <summary>The coin label of the current scene.</summary>
    [MayBeEmpty("registered by the scene's coin label; the online lobby has none")]
    public Text? coinText;
    /// <summary>The sync warning panel.</summary>
    public GameObject? syncModal;
    /// <summary>Title of the sync warning.</summary>
    public Text? modalTitle;
    /// <summary>Message of the sync warning.</summary>
    public Text? modalText;
    /// <summary>The not-enough-coins panel.</summary>
    public GameObject? adsOfferModal;
    /// <summary>Alpha group of the not-enough-coins panel.</summary>
    public CanvasGroup? adsOfferCG;

    /// <summary>The last server balance.</summary>
    public int serverBalance;
    /// <summary>The journal, oldest first.</summary>
    public List<PendingAction> pendingData = new();
    /// <summary>True while a push waits for its answer.</summary>
    public bool isSyncing;
    /// <summary>Game time of the next periodic sync decision.</summary>
    public float nextAutoSyncTime;
    /// <summary>The network reachability seen last.</summary>
    public bool lastReachability;
    /// <summary>Mirrors "User_Security_Flag".</summary>
    public bool isFlagged;

    [NonSerialized] Coroutine? delayedSync;
    [NonSerialized] Coroutine? offerFade;
    [NonSerialized] bool balanceNeedsServerRead;
    // One request at a time: a balance read asked for while a push (or another read) waits runs after it,
    // so that a read answered late never replaces the balance a later push answered.
    [NonSerialized] bool isReading;
    [NonSerialized] bool readQueued;
    // Counts resets: the answer to a push sent before a reset belongs to a journal that no longer exists.
    [NonSerialized] int journalEpoch;

    /// <summary>
    /// The push that may have reached the account service without its answer reaching the wallet: its
    /// identifier and how many entries from the front of the journal it carries. Saved before the push is
    /// sent and cleared when its answer is applied, so a push repeated after a lost answer, a timeout or a
    /// restart of either side carries the same identifier and is applied once.
    /// </summary>
    public string? pendingPushId;
    /// <summary>Entries from the front of the journal that <see cref="pendingPushId"/> carries.</summary>
    public int pendingPushCount;

    /// <summary>The account client the wallet pushes to.</summary>
    static IAccountClient Account => AccountConnection.Client;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (Instance.IsAlive() && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        GameServices.Wallet = this;
        DontDestroyOnLoad(gameObject);
        LoadAndValidateData();
        if (adsOfferModal.IsAlive())
        {
            adsOfferCG ??= adsOfferModal.GetComponent<CanvasGroup>() ?? adsOfferModal.AddComponent<CanvasGroup>();
            adsOfferCG.alpha = 0f;
            adsOfferModal.SetActive(false);
        }
        RefreshUI();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (ReferenceEquals(GameServices.Wallet, this)) GameServices.Wallet = null;
    }

    /// <summary>The wallet's salt: the application identifier followed by the wallet's suffix.</summary>
    public static string GetDynamicSalt() => SavedValueCheck.GetSalt(CheckOwner.Wallet);

    /// <summary>Loads balance and journal, dropping what fails its check.</summary>
    public void LoadAndValidateData()
    {
        if (!PlayerPrefs.HasKey(SavedKeys.FirstTimeSync))
        {
            Debug.Log("Clean start detected. Wiping local currency data.");
            SavedPrefsWipes.WalletCleanStart();
            serverBalance = 0;
            pendingData = new List<PendingAction>();
            pendingPushId = null;
            isFlagged = false;
            return;
        }
        isFlagged = PlayerPrefs.GetInt(SavedKeys.UserSecurityFlag, 0) == 1;
        int balance = PlayerPrefs.GetInt(SavedKeys.UserServerBalance, 0);
        string journal = PlayerPrefs.GetString(SavedKeys.UserPendingData, "");
        if (isFlagged)
        {
            Debug.LogWarning("Security Flag Active: Clearing pending transactions.");
            journal = "";
            isFlagged = false;
            PlayerPrefs.SetInt(SavedKeys.UserSecurityFlag, 0);
        }
        if (PlayerPrefs.HasKey(SavedKeys.UserServerBalance)
            && !SavedValueCheck.Verify(balance, PlayerPrefs.GetString(SavedKeys.UserBalanceCheck), CheckOwner.Wallet))
        {
            // No trusted copy of the last server balance is kept: count nothing until the server is asked again.
            Debug.LogError("Security Alert: Local balance modified! Reverting to last valid server balance.");
            balance = 0;
            balanceNeedsServerRead = true;
        }
        if (journal.Length > 0 && !SavedValueCheck.Verify(journal, PlayerPrefs.GetString(SavedKeys.UserPendingCheck), CheckOwner.Wallet))
        {
            Debug.LogError("Security Alert: Pending data modified! Clearing.");
            journal = "";
        }
        serverBalance = balance;
        pendingData = ParseJournal(journal);
        LoadPendingPush();
        SaveSecureData();
    }

    // The saved push record holds only while the journal it was cut from does: it is dropped with a dropped
    // journal, and when its check or its count does not fit.
    void LoadPendingPush()
    {
        pendingPushId = null;
        pendingPushCount = 0;
        string text = PlayerPrefs.GetString(SavedKeys.UserPendingPush, "");
        if (text.Length == 0) return;
        int colon = text.IndexOf(':');
        if (!SavedValueCheck.Verify(text, PlayerPrefs.GetString(SavedKeys.UserPendingPushCheck, ""), CheckOwner.Wallet)
            || colon < 8 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || count < 1 || count > pendingData.Count)
            return;
        pendingPushId = text[..colon];
        pendingPushCount = count;
    }

    static List<PendingAction> ParseJournal(string text)
    {
        if (text.Length == 0) return new List<PendingAction>();
        try
        {
            var w = JsonSerializer.Deserialize<PendingWrapper>(text, json);
            var list = w?.list ?? new List<PendingAction>();
            list.RemoveAll(e => e == null);
            return list;
        }
        catch (JsonException) { return new List<PendingAction>(); }
    }

    /// <summary>The JSON text of the journal as it is saved.</summary>
    public string JournalText() => JsonSerializer.Serialize(new PendingWrapper { list = pendingData }, json);

    /// <summary>Saves balance and journal with their checks, flushes the store and refreshes the label.</summary>
    public void SaveSecureData()
    {
        string text = JournalText();
        PlayerPrefs.SetInt(SavedKeys.UserServerBalance, serverBalance);
        PlayerPrefs.SetString(SavedKeys.UserPendingData, text);
        PlayerPrefs.SetString(SavedKeys.UserBalanceCheck, SavedValueCheck.Compute(serverBalance, CheckOwner.Wallet));
        PlayerPrefs.SetString(SavedKeys.UserPendingCheck, SavedValueCheck.Compute(text, CheckOwner.Wallet));
        if (pendingPushId != null)
        {
            string push = pendingPushId + ":" + pendingPushCount.ToString(CultureInfo.InvariantCulture);
            PlayerPrefs.SetString(SavedKeys.UserPendingPush, push);
            PlayerPrefs.SetString(SavedKeys.UserPendingPushCheck, SavedValueCheck.Compute(push, CheckOwner.Wallet));
        }
        else
        {
            PlayerPrefs.DeleteKey(SavedKeys.UserPendingPush);
            PlayerPrefs.DeleteKey(SavedKeys.UserPendingPushCheck);
        }
        PlayerPrefs.Save();
        RefreshUI();
    }

    /// <summary>The server balance plus the journal, never below 0.</summary>
    public int GetDisplayBalance()
    {
        long sum = serverBalance;
        foreach (var e in pendingData) sum += e.amount;
        return (int)Math.Clamp(sum, 0L, int.MaxValue);
    }

    /// <summary>Spends coins; with too few opens the not-enough-coins panel and records nothing.</summary>
    public void SpendMoney(int amount)
    {
        if (amount <= 0) return;
        if (GetDisplayBalance() < amount)
        {
            ShowAdsOffer();
            return;
        }
        pendingData.Add(new PendingAction { amount = -amount });
        ProcessChange();
    }

    /// <summary>Adds coins.</summary>
    public void AddMoney(int amount)
    {
        if (amount <= 0) return;
        pendingData.Add(new PendingAction { amount = amount });
        ProcessChange();
    }

    void ProcessChange()
    {
        SaveSecureData();
        int n = pendingData.Count;
        if (!Account.IsLoggedIn || !Device.NetworkReachable)
        {
            if (n == 40 || n == 50 || n == 60) ShowSyncWarning("OFFLINE MODE", "Please connect to the internet to save your progress.");
            else if (n >= 70) ShowSyncWarning("CRITICAL", "Local storage is full! Syncing required.");
        }
        if (Account.IsLoggedIn && !isSyncing && n >= PushThreshold) SyncPendingToServer();
    }

    /// <summary>Remembers the scene's coin label and refreshes it.</summary>
    public void RegisterUI(Text? newCoinText)
    {
        coinText = newCoinText;
        RefreshUI();
    }

    /// <summary>Writes the display balance into the registered label with the device's digit grouping.</summary>
    public void RefreshUI()
    {
        if (coinText.IsAlive()) coinText.text = FormatCoins(GetDisplayBalance());
    }

    /// <summary>A coin amount as a whole number with the current culture's digit grouping.</summary>
    public static string FormatCoins(int coins) => CoinFormat.Format(coins);

    /// <inheritdoc/>
    protected override void Update()
    {
        bool reachable = Device.NetworkReachable;
        if (reachable != lastReachability)
        {
            lastReachability = reachable;
            if (reachable)
            {
                if (delayedSync != null) StopCoroutine(delayedSync);
                delayedSync = StartCoroutine(DelayedSync());
            }
        }
        if (Time.time >= nextAutoSyncTime)
        {
            nextAutoSyncTime = Time.time + AutoSyncInterval;
            ExecuteSmartSync();
        }
    }

    IEnumerator DelayedSync()
    {
        yield return new WaitForSeconds(ReconnectSyncDelay);
        delayedSync = null;
        ExecuteSmartSync();
    }

    /// <inheritdoc/>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) lastReachability = false;
    }

    /// <summary>
    /// The periodic decision: read the first server balance, or push a journal of 20 or more (or a push whose
    /// answer was never seen, whatever its size).
    /// </summary>
    public void ExecuteSmartSync()
    {
        if (!Account.IsLoggedIn || isSyncing || isReading) return;
        if (!PlayerPrefs.HasKey(SavedKeys.FirstTimeSync) || balanceNeedsServerRead) SyncFromServer();
        else if (pendingData.Count >= PushThreshold || pendingPushId != null) SyncPendingToServer();
    }

    /// <summary>
    /// Reads the server balance ("CO") and stores it; the journal stays on top of it. Asked for while a push
    /// or another read waits, it runs once that one has answered.
    /// </summary>
    public void SyncFromServer()
    {
        if (!Account.IsLoggedIn) return;
        if (isSyncing || isReading)
        {
            readQueued = true;
            return;
        }
        isReading = true;
        Account.GetUserInventory(currencies =>
        {
            if (!this.IsAlive()) return;
            isReading = false;
            if (currencies.TryGetValue(AccountRules.CoinCurrency, out int coins))
            {
                serverBalance = coins;
                balanceNeedsServerRead = false;
                PlayerPrefs.SetInt(SavedKeys.FirstTimeSync, 1);
                SaveSecureData();
            }
            AfterRequest(true);
        }, _ =>
        {
            if (!this.IsAlive()) return;
            isReading = false;
            AfterRequest(false);
        });
    }

    // Runs what waited for the request that just answered: a queued read first, else (after a success
    // only, so that a failing service is not asked again at once) a push that came due meanwhile.
    void AfterRequest(bool succeeded)
    {
        if (readQueued)
        {
            readQueued = false;
            SyncFromServer();
        }
        else if (succeeded && Account.IsLoggedIn && pendingData.Count >= PushThreshold) SyncPendingToServer();
    }

    /// <summary>
    /// Pushes the front of the journal as one "SyncCurrency" call with its sum, count and push identifier.
    /// The identifier is saved before the call; a push repeated after a lost answer sends the same entries
    /// under the same identifier, which the account service applies once.
    /// </summary>
    public void SyncPendingToServer()
    {
        if (isSyncing || isReading || !Account.IsLoggedIn || pendingData.Count == 0) return;
        isSyncing = true;
        if (pendingPushId == null || pendingPushCount < 1 || pendingPushCount > pendingData.Count)
        {
            pendingPushId = Guid.NewGuid().ToString("N");
            pendingPushCount = pendingData.Count;
        }
        int count = pendingPushCount;
        string pushId = pendingPushId;
        int epoch = journalEpoch;
        long sum = 0;
        for (int i = 0; i < count; i++) sum += pendingData[i].amount;
        SaveSecureData();
        var args = new JsonObject
        {
            ["amount"] = (int)Math.Clamp(sum, int.MinValue, int.MaxValue),
            ["count"] = count,
            [AccountRules.PushIdParameter] = pushId,
        };
        Account.ExecuteFunction(SyncFunction, args, result =>
        {
            if (!this.IsAlive()) return;
            isSyncing = false;
            if (epoch != journalEpoch)
            {
                // Reset while the push was out: the entries it carried are gone, the ones since stay.
                AfterRequest(true);
                return;
            }
            if (result.ResultText != null && result.ResultText.Contains(AccountRules.SecurityViolation, StringComparison.Ordinal))
            {
                isFlagged = true;
                PlayerPrefs.SetInt(SavedKeys.UserSecurityFlag, 1);
                PlayerPrefs.Save();
                ShowSyncWarning("Sync Delayed", "Your transaction is being processed by the system");
                AfterRequest(false);
                return;
            }
            pendingData.RemoveRange(0, Math.Min(count, pendingData.Count));
            pendingPushId = null;
            pendingPushCount = 0;
            // The answer carries the balance the store holds after the push: use it at once, so a failed
            // read afterwards cannot hide the pushed coins.
            if (PushAnswerBalance(result.ResultText) is int held)
            {
                serverBalance = held;
                balanceNeedsServerRead = false;
                PlayerPrefs.SetInt(SavedKeys.FirstTimeSync, 1);
            }
            SaveSecureData();
            if (syncModal.IsAlive() && syncModal.activeSelf) syncModal.SetActive(false);
            readQueued = false;
            SyncFromServer();
        }, error =>
        {
            if (!this.IsAlive()) return;
            isSyncing = false;
            Debug.LogError("Sync Failed: " + error.GenerateErrorReport());
            AfterRequest(false);
        });
    }

    static int? PushAnswerBalance(string? resultText)
    {
        if (string.IsNullOrEmpty(resultText)) return null;
        try
        {
            return JsonNode.Parse(resultText) is JsonObject o && o["balance"] is JsonValue v && v.TryGetValue(out int b) && b >= 0 ? b : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Shows the sync warning panel with a title and a message.</summary>
    public void ShowSyncWarning(string title, string message)
    {
        if (!syncModal.IsAlive()) return;
        syncModal.SetActive(true);
        if (modalTitle.IsAlive()) modalTitle.text = title;
        if (modalText.IsAlive()) modalText.text = message;
    }

    /// <summary>Hides the sync warning panel.</summary>
    public void CloseModal()
    {
        if (syncModal.IsAlive()) syncModal.SetActive(false);
    }

    /// <summary>Opens the not-enough-coins panel with a 0.3 s fade.</summary>
    public void ShowAdsOffer()
    {
        if (!adsOfferModal.IsAlive() || !adsOfferCG.IsAlive()) return;
        adsOfferModal.SetActive(true);
        ShellSeams.Click();
        if (offerFade != null) StopCoroutine(offerFade);
        offerFade = StartCoroutine(FadeOffer(0f, 1f, 0.3f, false));
    }

    /// <summary>Closes the not-enough-coins panel with a 0.25 s fade.</summary>
    public void CloseAdsOffer()
    {
        if (adsOfferModal.IsAlive() && adsOfferCG.IsAlive())
        {
            if (offerFade != null) StopCoroutine(offerFade);
            offerFade = StartCoroutine(FadeOffer(1f, 0f, 0.25f, true));
        }
        ShellSeams.Click();
    }

    /// <summary>Closes the panel and offers a rewarded advert worth 10000 coins.</summary>
    public void WatchAdButton()
    {
        CloseAdsOffer();
        var ads = GameServices.RewardedAdvert;
        if (ads == null) return;
        ads.ShowAd(() =>
        {
            AddMoney(AdRewardCoins);
            ShellSeams.EarnMoney();
        });
    }

    IEnumerator FadeOffer(float from, float to, float duration, bool deactivate)
    {
        yield return UIAnimator.FadeCanvas(adsOfferCG, from, to, duration, false);
        if (deactivate && adsOfferModal.IsAlive()) adsOfferModal.SetActive(false);
        offerFade = null;
    }

    /// <summary>Deletes every saved key and empties the wallet; reads the server balance when logged in.</summary>
    public void ResetAllData()
    {
        Debug.Log("Starting Full Data Reset...");
        SavedPrefsWipes.ResetAllData();
        serverBalance = 0;
        isFlagged = false;
        balanceNeedsServerRead = false;
        pendingData.Clear();
        pendingPushId = null;
        pendingPushCount = 0;
        journalEpoch++;
        RefreshUI();
        if (Account.IsLoggedIn) SyncFromServer();
        Debug.Log("Game Data Reset Complete.");
    }
}
