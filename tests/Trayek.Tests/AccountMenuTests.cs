using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.Rewards;
using Trayek.Game.Shell.Services;
using Trayek.Game.Shell.Wallet;
using Trayek.Platform.Account;
using Trayek.Platform.Ads;
using Xunit;

namespace Trayek.Tests;

/// <summary>The menu's account deletion and an unreadable account file, through the real Menu scene.</summary>
public class AccountMenuTests
{
    sealed class Player : EngineSystem
    {
        public bool DeleteOffline;
        public string? SyncPanelText;
        public int QuitFrame = -1;

        public override void AfterUpdate()
        {
            var account = EngineObject.FindObjectOfType<AccountManager>(true);
            if (account == null) return;
            if (Time.frameCount == 30) SyncPanelText = CurrencyManager.Instance?.syncModal is { } m && m.activeSelf ? CurrencyManager.Instance.modalText?.text : null;
            if (Time.frameCount == 60)
            {
                account.NameInputField!.text = "Sopir Hapus";
                account.LoginPanel!.GetComponentsInChildren<Button>(true).First(b => b.name == "Confirm").onClick.Invoke();
            }
            if (Time.frameCount == 100)
            {
                if (DeleteOffline) Device.NetworkReachable = false;
                account.buttonDelete!.GetComponent<Button>()!.onClick.Invoke();
            }
            if (GameLoop.QuitRequested && QuitFrame < 0) QuitFrame = Time.frameCount;
        }
    }

    static (Player player, LogCapture log, string dir) RunMenu(bool deleteOffline, Action<string>? prepare = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-accmenu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        prepare?.Invoke(dir);
        var player = new Player { DeleteOffline = deleteOffline };
        void Install(CommandLine _) => GameLoop.AddSystem(player);
        MenuStatics.Reset();
        GameHost.Installing += Install;
        var log = Debug.Capture();
        try
        {
            Assert.Equal(0, GameHost.Run(new[] { "--headless", "--scene", "Menu", "--frames", "140", "--data-dir", dir }));
        }
        finally
        {
            log.Dispose();
            GameHost.Installing -= Install;
            GameLoop.Reset();
            AccountConnection.Reset();
            Device.NetworkReachable = true;
            Trayek.Game.Shell.Play.MultiplayerButton.Connect = null;
        }
        return (player, log, dir);
    }

    [Fact]
    public void Deleting_the_account_deletes_it_frees_the_name_and_quits_only_once_confirmed()
    {
        var (player, log, dir) = RunMenu(deleteOffline: false);
        try
        {
            Assert.True(player.QuitFrame > 100);
            Assert.True(log.Contains(LogLevel.Log, "Player statistics deleted successfully."));
            using var store = new AccountStore(Path.Combine(dir, LocalAccountClient.FileName));
            var other = store.LoginWithDevice("another-device", true).PlayerId;
            Assert.Equal("Sopir Hapus", store.UpdateDisplayName(other, "Sopir Hapus"));
            string device = File.ReadAllText(Path.Combine(dir, "device-id")).Trim();
            Assert.True(store.LoginWithDevice(device, true).NewlyCreated);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_deletion_the_service_refuses_logs_the_error_not_success_and_the_game_stays()
    {
        var (player, log, dir) = RunMenu(deleteOffline: true);
        try
        {
            Assert.Equal(-1, player.QuitFrame);
            Assert.False(log.Contains(LogLevel.Log, "deleted successfully"));
            Assert.True(log.Contains(LogLevel.Error, "Error deleting player statistics: ConnectionError"));
            using var store = new AccountStore(Path.Combine(dir, LocalAccountClient.FileName));
            var other = store.LoginWithDevice("another-device", true).PlayerId;
            Assert.Equal("NameNotAvailable", Assert.Throws<AccountException>(() => store.UpdateDisplayName(other, "Sopir Hapus")).Code);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unreadable_account_file_is_set_aside_and_the_player_told_in_one_line()
    {
        var (player, log, dir) = RunMenu(deleteOffline: true,
            d => File.WriteAllText(Path.Combine(d, LocalAccountClient.FileName), string.Concat(Enumerable.Repeat("garbage ", 600))));
        try
        {
            Assert.NotNull(player.SyncPanelText);
            Assert.Contains("set aside", player.SyncPanelText);
            Assert.Single(Directory.GetFiles(dir, LocalAccountClient.FileName + ".corrupt-*"));
            var warnings = log.Entries.Where(e => e.level >= LogLevel.Warning && !e.text.Contains("Error deleting", StringComparison.Ordinal)).ToList();
            Assert.Single(warnings);
            Assert.DoesNotContain("   at ", warnings[0].text);
        }
        finally { Directory.Delete(dir, true); }
    }
}
