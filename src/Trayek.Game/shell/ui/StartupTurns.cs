using Trayek.Engine.UI;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Loading;
using Trayek.Game.Shell.Rewards;
using Trayek.Platform.Ads;

namespace Trayek.Game.Shell.UI;

/// <summary>
/// Lets the menu's start-up dialogs take turns, each after the one before is closed: the consent form (while
/// the launch screen runs), then the app-open advert at the end of the launch screen, then the name panel,
/// then the daily reward. It holds the name panel's layer back and opens the daily reward when their turn
/// comes, then switches itself off.
/// </summary>
public sealed class StartupTurns : Behaviour
{
    /// <summary>The layer of the name panel, built inactive and activated when its turn comes.</summary>
    public GameObject? nameLayer;
    /// <summary>The name panel, whose closing lets the daily reward open.</summary>
    public CanvasGroup? namePanel;

    [NonSerialized] DailyRewardManager? pendingDaily;
    [NonSerialized] bool released;

    /// <summary>Whether an earlier dialog (launch screen, consent form, full-screen advert) is still up.</summary>
    public static bool EarlierUp =>
        (LoadingManager.Instance.IsAlive() && LoadingManager.Instance!.IsLaunching) || ConsentController.FormShowing || AdNetwork.Showing != null;

    /// <summary>Opens the daily reward when its turn comes (at once when every earlier dialog is done).</summary>
    public void QueueDailyReward(DailyRewardManager daily)
    {
        pendingDaily = daily;
        enabled = true;
        Update();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!released)
        {
            if (EarlierUp) return;
            released = true;
            nameLayer?.SetActive(true);
        }
        if (pendingDaily != null)
        {
            if (namePanel.IsAlive() && namePanel!.gameObject.activeInHierarchy && namePanel.alpha > 0f) return;
            var daily = pendingDaily;
            pendingDaily = null;
            if (daily.IsAlive()) daily.ShowDailyReward();
        }
        enabled = false;
    }
}
