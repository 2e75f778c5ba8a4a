using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.Rewards;
using Trayek.Game.Shell.Services;
using Trayek.Platform.Ads;
using Xunit;

namespace Trayek.Tests;

/// <summary>A headless menu run registers a display name through the menu's account panels.</summary>
public class AccountPanelsTests
{
    /// <summary>Types a name into the name panel and presses its confirm button, then records what the panels show.</summary>
    sealed class Player : EngineSystem
    {
        public required string Name;
        public bool Offline;
        public bool LoginPanelOpenedOnStart, NoNameButtonsHidden;
        public string? PanelsOpen, ShownName, StoredName;
        public bool Done;

        public override void AfterUpdate()
        {
            var account = EngineObject.FindObjectOfType<AccountManager>(true);
            if (account == null) return;
            if (Time.frameCount == 60)
            {
                LoginPanelOpenedOnStart = account.LoginPanel!.gameObject.activeSelf;
                NoNameButtonsHidden = !account.buttonCancel!.activeSelf && !account.buttonDelete!.activeSelf;
                if (Offline)
                {
                    Device.NetworkReachable = false;
                    GameObject.Find("Profile Button")!.GetComponent<Button>()!.onClick.Invoke();
                }
                else
                {
                    account.NameInputField!.text = Name;
                    account.LoginPanel.GetComponentsInChildren<Button>(true).First(b => b.name == "Confirm").onClick.Invoke();
                }
            }
            if (Time.frameCount == 100)
            {
                var open = new[] { account.Sukses, account.ToShort, account.Warning, account.NoInternetPannel }
                    .Where(g => g != null && g.gameObject.activeSelf && g.alpha > 0.99f).Select(g => g!.name);
                PanelsOpen = string.Join(",", open);
                ShownName = account.PemainName!.text;
                StoredName = PlayerPrefs.GetString(SavedKeys.Username, "");
                Done = true;
            }
        }
    }

    [Theory]
    [InlineData("Budi Sopir", false, "Sukses", "Budi Sopir")]
    [InlineData("  Budi  ", false, "ToShort", "")]
    [InlineData("abcd", false, "ToShort", "")]
    [InlineData("abcde", false, "Sukses", "abcde")]
    [InlineData("", true, "NoInternetPannel", "")]
    public void Name_panel_registers_or_explains(string typed, bool offline, string panel, string registered)
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-account-" + Guid.NewGuid().ToString("N"));
        var player = new Player { Name = typed, Offline = offline };
        void Install(CommandLine _) => GameLoop.AddSystem(player);
        DailyRewardManager.hasShownThisSession = false;
        MenuManager.isInitialized = false;
        AccountManager.isInitialized = false;
        MobileAdsController._isInitialized = false;
        AdsManager.isInitialized = false;
        ConsentInformation.Reset();
        AccountConnection.Reset();
        GameHost.Installing += Install;
        try
        {
            Assert.Equal(0, GameHost.Run(new[] { "--headless", "--scene", "Menu", "--frames", "110", "--data-dir", dir }));
            Assert.True(player.Done);
            // A new device has no name: the name panel opens by itself and the named-account buttons stay hidden.
            Assert.True(player.LoginPanelOpenedOnStart);
            Assert.True(player.NoNameButtonsHidden);
            Assert.Equal(panel, player.PanelsOpen);
            Assert.Equal(registered, player.StoredName);
            if (registered.Length > 0) Assert.Equal(registered, player.ShownName);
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
