/*
 * Starts the menu headless, visits it a second time in the same run, and checks that the start-up
 * work happened only once. A Watcher added to the game loop answers the dialogs that come before
 * the daily reward, counts the reward panel's openings and reloads the scene. After the run, the
 * test checks the Watcher's counters and the analytics, prefs and log files in the data folder.
 * The host event, clock and menu state are static, so they are set before the run and cleaned up
 * after it.
 */
using Trayek.Game.Common;
using Trayek.Game.Shell.Ads;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.Rewards;
using Trayek.Game.Shell.Services;
using Trayek.Platform.Ads;
using Xunit;

namespace Trayek.Tests;

/// <summary>A headless start in the menu runs the start-up sequence once per run.</summary>
public class MenuStartupTests
{
    /// <summary>Watches the daily reward panel each frame and visits the menu a second time once it has opened.</summary>
    sealed class Watcher : EngineSystem
    {
        public int PanelOpens;
        public bool RevisitLoaded;
        public int LastFrame;
        bool wasOpen;
        int openedAt;
        bool named;

        /// <summary>
        /// Does nothing when the button isn't found, so it can be called on every frame while a
        /// dialog is up.
        /// </summary>
        static void Press(GameObject root, string button) =>
            root.GetComponentsInChildren<Trayek.Engine.UI.Button>().FirstOrDefault(b => b.name == button)?.onClick.Invoke();

        public override void AfterUpdate()
        {
            LastFrame = Time.frameCount;
            var daily = EngineObject.FindObjectOfType<DailyRewardManager>(true);
            bool open = daily != null && daily.rewardPanel != null && daily.rewardPanel.activeSelf;
            // Counts only the change from closed to open, so a panel that stays up for many frames
            // adds one.
            if (open && !wasOpen) { PanelOpens++; openedAt = Time.frameCount; }
            wasOpen = open;
            // The daily reward takes its turn after the consent form and the app-open advert: answer both.
            if (GameObject.Find("ConsentForm") is { } consent) Press(consent, "Accept");
            if (GameObject.Find("HouseAdOverlay") is { } advert && advert.transform.Find("Close")?.gameObject.activeSelf == true) Press(advert, "Close");
            // ...and the name panel of a new device.
            var account = EngineObject.FindObjectOfType<AccountManager>();
            // Waits for the fade to finish, and the named flag keeps the name from being submitted
            // again on later frames.
            if (account?.LoginPanel is { } login && login.gameObject.activeInHierarchy && login.alpha > 0.99f && !named)
            {
                named = true;
                account.NameInputField!.text = "Pengemudi";
                Press(login.gameObject, "Confirm");
            }
            if (account?.Sukses is { } ok && ok.gameObject.activeInHierarchy && ok.alpha > 0.99f) Press(ok.gameObject, "OK");
            // With the panel first open at frame 900, the menu is loaded again at 930, and the
            // revisit is noted from 931 on, once a DailyRewardManager is found.
            if (openedAt > 0 && Time.frameCount == openedAt + 30) SceneManager.LoadScene(SceneNames.Menu);
            if (openedAt > 0 && Time.frameCount > openedAt + 30 && daily != null) RevisitLoaded = true;
        }
    }

    [Fact]
    public void Menu_start_logs_app_open_grants_vehicle_0_and_opens_the_daily_reward_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-menu-" + Guid.NewGuid().ToString("N"));
        var watcher = new Watcher();
        void Install(CommandLine _) => GameLoop.AddSystem(watcher);
        MenuStatics.Reset();
        // A fixed time keeps the daily reward from depending on the machine's clock.
        LocalClock.Source = () => new DateTime(2026, 3, 14, 10, 0, 0);
        GameHost.Installing += Install;
        try
        {
            int code = GameHost.Run(new[] { "--headless", "--scene", "Menu", "--frames", "1100", "--data-dir", dir });
            Assert.Equal(0, code);

            // Checked before the count of openings, because a count of 1 says nothing about
            // repeats unless the second visit took place.
            Assert.True(watcher.RevisitLoaded, $"frames {watcher.LastFrame}, opens {watcher.PanelOpens}");
            Assert.Equal(1, watcher.PanelOpens);
            Assert.True(MobileAdsController._isInitialized);

            var events = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            Assert.Single(events, l => l.Contains("\"event\":\"app_open\"", StringComparison.Ordinal));

            var prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            // The closing quote is part of the search, so the Vehicle0_Check key can't satisfy
            // this check.
            Assert.Contains("\"Vehicle0\"", prefs);
            Assert.Contains("\"Vehicle0_Check\"", prefs);
            Assert.Contains("\"VehicleID\"", prefs);

            // The simulated network may answer a load with no fill; nothing else may log an error.
            var errors = File.ReadAllLines(Path.Combine(dir, "trayek.log"))
                .Where(l => l.StartsWith("[error]", StringComparison.Ordinal) && !l.Contains("No fill.", StringComparison.Ordinal));
            Assert.Empty(errors);
        }
        finally
        {
            // Install has to come off the static event, or later runs in this process would add
            // this old watcher to their loops.
            GameHost.Installing -= Install;
            LocalClock.Reset();
            GameLoop.Reset();
            MultiplayerButtonReset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void MultiplayerButtonReset() => Trayek.Game.Shell.Play.MultiplayerButton.Connect = null;
}
