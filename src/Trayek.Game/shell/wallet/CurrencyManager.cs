using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Services;
using Trayek.Platform.Account;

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
        LoadAndValidate();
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

    void LoadAndValidate()
    {
        if (!PlayerPrefs.HasKey(SavedKeys.FirstTimeSync))
        {
            Debug.Log("Clean start detected. Wiping local currency data.");
            SavedPrefsWipes.WalletCleanStart();
            serverBalance = 0;
            pendingData = new List<PendingAction>();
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
        SaveSecureData();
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
    public static string FormatCoins(int coins) => coins.ToString("N0", CultureInfo.CurrentCulture);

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

    /// <summary>The periodic decision: read the first server balance, or push a journal of 20 or more.</summary>
    public void ExecuteSmartSync()
    {
        if (!Account.IsLoggedIn || isSyncing) return;
        if (!PlayerPrefs.HasKey(SavedKeys.FirstTimeSync) || balanceNeedsServerRead) SyncFromServer();
        else if (pendingData.Count >= PushThreshold) SyncPendingToServer();
    }

    /// <summary>Reads the server balance ("CO") and stores it; the journal stays on top of it.</summary>
    public void SyncFromServer()
    {
        if (!Account.IsLoggedIn) return;
        Account.GetUserInventory(currencies =>
        {
            if (!this.IsAlive() || !currencies.TryGetValue(AccountRules.CoinCurrency, out int coins)) return;
            serverBalance = coins;
            balanceNeedsServerRead = false;
            PlayerPrefs.SetInt(SavedKeys.FirstTimeSync, 1);
            SaveSecureData();
        }, _ => { });
    }

    /// <summary>Pushes the journal as one "SyncCurrency" call with its sum and count.</summary>
    public void SyncPendingToServer()
    {
        if (isSyncing || !Account.IsLoggedIn || pendingData.Count == 0) return;
        isSyncing = true;
        int count = pendingData.Count;
        long sum = 0;
        foreach (var e in pendingData) sum += e.amount;
        var args = new JsonObject
        {
            ["amount"] = (int)Math.Clamp(sum, int.MinValue, int.MaxValue),
            ["count"] = count,
        };
        Account.ExecuteFunction(SyncFunction, args, result =>
        {
            if (!this.IsAlive()) return;
            isSyncing = false;
            if (result.ResultText != null && result.ResultText.Contains(AccountRules.SecurityViolation, StringComparison.Ordinal))
            {
                isFlagged = true;
                PlayerPrefs.SetInt(SavedKeys.UserSecurityFlag, 1);
                PlayerPrefs.Save();
                ShowSyncWarning("Sync Delayed", "Your transaction is being processed by the system");
                return;
            }
            pendingData.RemoveRange(0, Math.Min(count, pendingData.Count));
            SaveSecureData();
            SyncFromServer();
            if (syncModal.IsAlive() && syncModal.activeSelf) syncModal.SetActive(false);
        }, error =>
        {
            if (!this.IsAlive()) return;
            isSyncing = false;
            Debug.LogError("Sync Failed: " + error.GenerateErrorReport());
        });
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
        float t = 0f;
        adsOfferCG!.alpha = from;
        while (t < duration)
        {
            yield return null;
            t += Time.deltaTime;
            if (adsOfferCG.IsAlive()) adsOfferCG.alpha = Mathf.Lerp(from, to, t / duration);
        }
        if (adsOfferCG.IsAlive()) adsOfferCG.alpha = to;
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
        RefreshUI();
        if (Account.IsLoggedIn) SyncFromServer();
        Debug.Log("Game Data Reset Complete.");
    }
}
