using System.Collections;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Loading;
using Trayek.Game.Shell.UI;
using Trayek.Game.Shell.Wallet;
using Trayek.Platform.Account;
using Trayek.Platform.Analytics;
using Trayek.Platform.Multiplayer;

namespace Trayek.Game.Shell.Services;

/// <summary>
/// The menu's link to the account service: logs the device in once per run, shows the name and account id,
/// registers a display name, hands over to the online mode and deletes the account on request.
/// </summary>
public sealed class AccountManager : Behaviour
{
    /// <summary>Shortest display name the panel sends.</summary>
    public const int MinNameLength = 5;

    /// <summary>Login in progress.</summary>
    public CanvasGroup? LoadingPanel;
    /// <summary>Asks for a display name.</summary>
    public CanvasGroup? LoginPanel;
    /// <summary>Registration refused.</summary>
    public CanvasGroup? Warning;
    /// <summary>Name too short.</summary>
    public CanvasGroup? ToShort;
    /// <summary>Name registered.</summary>
    public CanvasGroup? Sukses;
    /// <summary>No network or login failed.</summary>
    public CanvasGroup? NoInternetPannel;
    /// <summary>Buttons that only make sense for a named account.</summary>
    public GameObject? buttonCancel, buttonDelete;
    /// <summary>Shows the display name.</summary>
    public Text? PemainName;
    /// <summary>Shows the account id.</summary>
    public Text? PemainID;
    /// <summary>The display-name field.</summary>
    public InputField? NameInputField;
    /// <summary>Length of every panel fade.</summary>
    public float fadeDuration = 0.3f;

    /// <summary>Set once the login was attempted in this run.</summary>
    public static bool isInitialized;

    static IAccountClient Account => AccountConnection.Client;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (PlayerPrefs.HasKey(SavedKeys.Username))
        {
            SetText(PemainName, PlayerPrefs.GetString(SavedKeys.Username, ""));
            SetText(PemainID, PlayerPrefs.GetString(SavedKeys.UserID, ""));
            SetButtons(true);
        }
        else SetButtons(false);
        InitializeAccount();
    }

    /// <summary>Logs in once per run; later calls do nothing.</summary>
    public void InitializeAccount()
    {
        if (isInitialized) return;
        isInitialized = true;
        PlayfabLogin();
    }

    void PlayfabLogin()
    {
        // Opening the client may have found the account file unreadable: say so once, in the sync panel.
        if (Account is LocalAccountClient { StartupProblem: { } problem } && CurrencyManager.Instance.IsAlive())
            CurrencyManager.Instance.ShowSyncWarning("ACCOUNT", problem);
        if (!Device.NetworkReachable)
        {
            Debug.Log("Error. Check internet connection!");
            FadeOut(LoadingPanel);
            return;
        }
        if (RoomNetwork.IsConnected)
        {
            Debug.Log("Already Connected");
            return;
        }
        FadeIn(LoadingPanel);
        Account.LoginWithDeviceId(ReturnMobileID(), true, OnLoginSuccess, OnLoginFailure);
        if (PlayerPrefs.HasKey(SavedKeys.Username))
        {
            SetText(PemainName, PlayerPrefs.GetString(SavedKeys.Username, ""));
            SetButtons(true);
        }
        else
        {
            FadeIn(LoginPanel);
            SetButtons(false);
        }
        StartCoroutine(HideLoadingLater());
    }

    IEnumerator HideLoadingLater()
    {
        yield return new WaitForSeconds(5f);
        FadeOut(LoadingPanel);
    }

    void OnLoginSuccess(LoginResult result)
    {
        Debug.Log("Login Successful");
        Account.GetAccountInfo(OnAccountInfo, e => Debug.LogError(e.GenerateErrorReport()));
        if (!this.IsAlive()) return;
        FadeOut(LoadingPanel);
        SetButtons(true);
    }

    void OnAccountInfo(AccountInfo info)
    {
        PlayerPrefs.SetString(SavedKeys.UserID, info.PlayerId);
        PlayerPrefs.SetString(SavedKeys.Username, info.DisplayName);
        if (!this.IsAlive()) return;
        SetText(PemainID, info.PlayerId);
        SetText(PemainName, info.DisplayName);
        if (info.DisplayName.Length == 0)
        {
            FadeIn(LoginPanel);
            SetButtons(false);
        }
    }

    void OnLoginFailure(AccountError error)
    {
        Debug.LogWarning(error.GenerateErrorReport());
        if (!this.IsAlive()) return;
        SetText(PemainID, PlayerPrefs.GetString(SavedKeys.UserID, ""));
        FadeOut(LoadingPanel);
        FadeIn(NoInternetPannel);
    }

    /// <summary>The name button: the name panel with a network, the no-internet panel without.</summary>
    public void TombolUsername()
    {
        FadeIn(Device.NetworkReachable ? LoginPanel : NoInternetPannel);
        ShellSeams.Click();
    }

    /// <summary>Registers the typed display name (5 characters or more).</summary>
    public void RegisterDisplayName()
    {
        // The service trims the name, so the length rule counts the trimmed text.
        string name = NameInputField.IsAlive() ? (NameInputField.text ?? "").Trim() : "";
        if (name.Length < MinNameLength)
        {
            FadeIn(ToShort);
            return;
        }
        Account.UpdateDisplayName(name, stored =>
        {
            PlayerPrefs.SetString(SavedKeys.Username, stored);
            if (CurrencyManager.Instance.IsAlive()) CurrencyManager.Instance.SyncFromServer();
            if (!this.IsAlive()) return;
            FadeIn(Sukses);
            SetText(PemainName, stored);
            SetButtons(true);
        }, error =>
        {
            Debug.LogWarning(error.Message);
            if (this.IsAlive()) FadeIn(Warning);
        });
    }

    /// <summary>The multiplayer button: connects (when not yet connected) and hands over to the online mode.</summary>
    public void TombolMultiplayer()
    {
        if (!Device.NetworkReachable)
        {
            FadeIn(NoInternetPannel);
            return;
        }
        Trayek.Game.Shell.Play.MultiplayerConnection.ConnectWithSavedName();
        ExecutePlay(SceneNames.Play, PlayModes.Online, true, 10f, "play_online");
    }

    /// <summary>Stores the play-mode hand-over, logs the event and loads the scene behind the loading panel.</summary>
    public void ExecutePlay(string sceneName, string gameType, bool isSimulated, float startTime, string eventName)
    {
        ShellSeams.Click();
        PlayerPrefs.SetString(SavedKeys.GameType, gameType);
        PlayerPrefs.SetInt(SavedKeys.TimeCycleSetting, isSimulated ? 0 : 1);
        PlayerPrefs.SetFloat(SavedKeys.StartTimeSetting, startTime);
        Analytics.LogEvent(eventName);
        PlayerPrefs.Save();
        SceneLoading.Load(sceneName);
    }

    /// <summary>
    /// Asks the account service to delete the account (its device link, name, coins and statistics; the name
    /// is free again), then logs out and quits; deletes every saved key at once. Success is logged only once
    /// the service confirms it; on an error the app stays.
    /// </summary>
    public void DeleteAccount()
    {
        Account.DeleteAccount(() =>
        {
            Debug.Log("Android device ID unlinked successfully.");
            Debug.Log("Player statistics deleted successfully.");
            Logout();
            GameLoop.Quit();
        }, e => Debug.LogError("Error deleting player statistics: " + e.GenerateErrorReport()));
        SavedPrefsWipes.DeleteAccount();
    }

    /// <summary>Forgets the account service's saved credentials.</summary>
    public void Logout()
    {
        Account.ForgetAllCredentials();
        Debug.Log("User logged out.");
    }

    /// <summary>The device's unique identifier.</summary>
    public static string ReturnMobileID() => Device.DeviceId;

    static void SetText(Text? t, string s)
    {
        if (t.IsAlive()) t.text = s;
    }

    void SetButtons(bool on)
    {
        if (buttonCancel.IsAlive()) buttonCancel.SetActive(on);
        if (buttonDelete.IsAlive()) buttonDelete.SetActive(on);
    }

    void FadeIn(CanvasGroup? g)
    {
        if (!g.IsAlive()) return;
        StartCoroutine(UIAnimator.FadeCanvas(g, 0f, 1f, fadeDuration, false));
    }

    void FadeOut(CanvasGroup? g)
    {
        if (!g.IsAlive() || !g.gameObject.activeSelf) return;
        StartCoroutine(UIAnimator.FadeCanvas(g, 1f, 0f, fadeDuration, true));
    }
}
