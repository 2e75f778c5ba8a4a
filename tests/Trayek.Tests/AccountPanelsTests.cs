using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.Rewards;
using Trayek.Game.Shell.Services;
using Trayek.Platform.Ads;
using Trayek.Testing;
using Xunit;

namespace Trayek.Tests;

/// <summary>A headless menu run registers a display name through the menu's account panels.</summary>
public class AccountPanelsTests
{
    /// <summary>What the panels show along the way.</summary>
    sealed class Seen
    {
        public bool LoginPanelOpenedOnStart, NoNameButtonsHidden;
        public string? PanelsOpen, ShownName, StoredName;
    }

    static AccountManager? Account => EngineObject.FindObjectOfType<AccountManager>(true);

    static CanvasGroup?[] ResultPanels(AccountManager a) => new[] { a.Sukses, a.ToShort, a.Warning, a.NoInternetPannel };

    /// <summary>
    /// Once the name panel has opened by itself: types the name and presses its confirm button, or, offline,
    /// presses the profile button; then records the result panel once one is fully shown.
    /// </summary>
    static StepQueue Steps(string typed, bool offline, Seen seen)
    {
        var q = new StepQueue();
        if (offline)
        {
            // Offline from the start: the name panel cannot open; the profile button explains why.
            // Without a name panel the daily reward takes its turn at once; the player closes it first.
            q.Click("daily reward close", static () => EngineObject.FindObjectOfType<DailyRewardManager>()?.rewardPanel?
                .GetComponentsInChildren<Button>().FirstOrDefault(b => b.name == "Close")?.gameObject, 900);
            q.Click("profile button", ProfileButton, 120);
            q.Then("panels noted", static () => true, () => RecordStart(seen));
        }
        else
        {
            // A new device is asked for advert consent first, then shown the app-open advert; the player answers
            // both, and then the name panel takes its turn.
            q.Click("ConsentForm/Box/Accept");
            q.Click(AdvertClose, 900);
            q.Then("name panel open", () => Account?.LoginPanel is { } p && p.gameObject.activeInHierarchy && p.alpha > 0.99f, () => RecordStart(seen), 900);
            q.Then("type the name", static () => true, () => Account!.NameInputField!.text = typed);
            q.Click("Confirm", () => Account?.LoginPanel?.transform.Find("Box/Confirm")?.gameObject);
        }
        return q.Then("a result panel shown", () => ResultPanels(Account!).Any(g => g != null && g.gameObject.activeSelf && g.alpha > 0.99f), () =>
        {
            var account = Account!;
            seen.PanelsOpen = string.Join(",", ResultPanels(account).Where(g => g != null && g.gameObject.activeSelf && g.alpha > 0.99f).Select(g => g!.name));
            seen.ShownName = account.PemainName!.text;
            seen.StoredName = PlayerPrefs.GetString(SavedKeys.Username, "");
        });
    }

    static void RecordStart(Seen seen)
    {
        var account = Account!;
        seen.LoginPanelOpenedOnStart = account.LoginPanel!.gameObject.activeSelf;
        seen.NoNameButtonsHidden = !account.buttonCancel!.activeSelf && !account.buttonDelete!.activeSelf;
    }

    /// <summary>The profile card's button: the object that holds the shown player name.</summary>
    static GameObject? ProfileButton() => Account?.PemainName?.transform.parent?.gameObject;
    const string AdvertClose = "HouseAdOverlay/Close";

    [Theory]
    [InlineData("Budi Sopir", false, "Sukses", "Budi Sopir")]
    [InlineData("  Budi  ", false, "ToShort", "")]
    [InlineData("abcd", false, "ToShort", "")]
    [InlineData("abcde", false, "Sukses", "abcde")]
    [InlineData("", true, "NoInternetPannel", "")]
    public void Name_panel_registers_or_explains(string typed, bool offline, string panel, string registered)
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-account-" + Guid.NewGuid().ToString("N"));
        var seen = new Seen();
        var steps = Steps(typed, offline, seen);
        void Install(CommandLine _)
        {
            GameLoop.AddSystem(steps);
            if (offline) Device.NetworkReachable = false;
        }
        MenuStatics.Reset();
        GameHost.Installing += Install;
        try
        {
            Assert.Equal(0, GameHost.Run(new[] { "--headless", "--scene", "Menu", "--frames", "1500", "--data-dir", dir }));
            Assert.True(steps.Done, steps.Report());
            // A new device has no name: the name panel opens by itself and the named-account buttons stay hidden.
            Assert.Equal(!offline, seen.LoginPanelOpenedOnStart);
            Assert.True(seen.NoNameButtonsHidden);
            Assert.Equal(panel, seen.PanelsOpen);
            Assert.Equal(registered, seen.StoredName);
            if (registered.Length > 0) Assert.Equal(registered, seen.ShownName);
        }
        finally
        {
            GameHost.Installing -= Install;
            GameLoop.Reset();
            AccountConnection.Reset();
            Trayek.Game.Shell.Play.MultiplayerButton.Connect = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
