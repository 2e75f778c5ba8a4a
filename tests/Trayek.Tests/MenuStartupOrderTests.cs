/*
 * Plays a first launch of the menu and checks that its four dialogs come in a fixed order and
 * never overlap. A Watch is called once per frame from the steps of a MenuSession, notes which
 * dialogs are open and answers each after a delay. The session itself closes the advert, so the
 * Watch only records that one.
 */
using Trayek.Engine.UI;
using Trayek.Game.Shell.Rewards;
using Trayek.Game.Shell.Services;
using Xunit;

namespace Trayek.Tests;

/// <summary>A first launch of the menu shows its start-up dialogs one at a time, each after the one before is closed.</summary>
public class MenuStartupOrderTests
{
    /// <summary>Answers each dialog half a second after it appears, as a player reading it does, and notes each appearance.</summary>
    sealed class Watch
    {
        public readonly List<string> Appeared = new();
        public int MostAtOnce;
        /// <summary>
        /// Holds the frame of each dialog's latest appearance, from which its answer is timed.
        /// </summary>
        readonly Dictionary<string, int> since = new();
        readonly HashSet<string> wasOpen = new();

        static bool Up(string name) => GameObject.Find(name)?.activeInHierarchy == true;

        public void Frame(MenuSession s)
        {
            var account = EngineObject.FindObjectOfType<AccountManager>();
            var daily = EngineObject.FindObjectOfType<DailyRewardManager>(true);
            var open = new List<string>();
            if (Up("ConsentForm")) open.Add("consent");
            if (Up("HouseAdOverlay")) open.Add("advert");
            // The low alpha limit counts the name panel while it is still fading, so an overlap
            // during a fade is caught too.
            if (account != null && account.LoginPanel != null && account.LoginPanel.gameObject.activeInHierarchy && account.LoginPanel.alpha > 0.01f) open.Add("name");
            if (daily?.rewardPanel != null && daily.rewardPanel.activeInHierarchy) open.Add("daily");
            MostAtOnce = Math.Max(MostAtOnce, open.Count);
            foreach (var o in open)
            {
                // A dialog counts as new when it wasn't open on the previous call, so one that
                // reopens is listed twice and breaks the expected order.
                if (!wasOpen.Contains(o)) { since[o] = Time.frameCount; Appeared.Add(o); }
                // Testing for exactly 30 presses once per appearance: a dialog first seen at frame
                // 100 is answered at frame 130.
                if (Time.frameCount - since[o] != 30) continue;
                switch (o)
                {
                    case "consent": MenuSession.Press("Accept", "ConsentForm"); break;
                    case "name": account!.NameInputField!.text = "Pengemudi"; MenuSession.Press("Confirm", "LoginPanel"); break;
                    case "daily": MenuSession.Press("Close", "DailyReward"); break;
                }
            }
            wasOpen.Clear();
            wasOpen.UnionWith(open);
            if (account != null && MenuSession.Shown(account.Sukses)) MenuSession.Press("OK", "Sukses");
        }
    }

    [Fact]
    public void First_launch_shows_consent_advert_name_and_daily_reward_one_after_another()
    {
        // These flags keep the session from accepting consent or filling in the name itself, and
        // let the daily reward open.
        using var s = new MenuSession { FirstLaunch = true, DailyReward = true };
        var watch = new Watch();
        for (int f = 1; f < 1400; f++) s.At(f, () => watch.Frame(s));
        Assert.Equal(0, s.Run(1400));
        Assert.Equal(new[] { "consent", "advert", "name", "daily" }, watch.Appeared);
        Assert.Equal(1, watch.MostAtOnce);
        Assert.Equal(1, s.AdvertsClosed);
    }
}
