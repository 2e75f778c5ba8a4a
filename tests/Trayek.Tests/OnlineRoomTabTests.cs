/*
 * Starts the Play scene alone in online mode and clicks the room panel's tabs from inside an
 * engine system. The watcher acts once, at frame 30, filling a fault list and a click counter that
 * the test reads after the run.
 */
using Trayek.Engine.UI;
using Trayek.Game.Modes.Online;
using Xunit;

namespace Trayek.Tests;

/// <summary>The online scene's room panel: the highlighted tab is the open one.</summary>
public class OnlineRoomTabTests
{
    const int ClickFrame = 30, LastFrame = 40;

    sealed class Watcher : EngineSystem
    {
        public readonly List<string> Wrong = new();
        public int Clicks;

        public override void AfterUpdate()
        {
            if (Time.frameCount - 1 != ClickFrame) return;
            var room = EngineObject.FindObjectOfType<RoomManager>(true);
            var buttons = room?.RoomPanel?.GetComponentsInChildren<Button>(true);
            var chat = buttons?.FirstOrDefault(b => b.name == "TombolChat");
            var list = buttons?.FirstOrDefault(b => b.name == "TombolListPlayer");
            // A missing tab leaves Clicks at 0, so the test fails on its click count as well as on
            // this note.
            if (room == null || chat == null || list == null) { Wrong.Add("no room panel tabs"); return; }
            // Players, Chat, Players again: after each click exactly the open tab's button is lit.
            foreach (var (tab, chatOpen) in new[] { (list, false), (chat, true), (list, false) })
            {
                tab.onClick.Invoke();
                Clicks++;
                var chatColor = chat.GetComponent<Image>()!.color;
                var listColor = list.GetComponent<Image>()!.color;
                // The two panels must be in opposite states; both open or both closed counts as a
                // fault.
                if (room.chatPanel!.activeSelf != chatOpen || room.listPlayerPanel!.activeSelf == chatOpen)
                    Wrong.Add($"{tab.name}: wrong panel open");
                var lit = chatOpen ? chatColor : listColor;
                var dim = chatOpen ? listColor : chatColor;
                // The lit tab must win in r+g+b and also in blue alone, so two equal colours are a
                // fault.
                if (Brightness(lit) <= Brightness(dim) || lit.b <= dim.b) Wrong.Add($"{tab.name}: lit {lit}, other {dim}");
            }
        }

        static float Brightness(Color c) => c.r + c.g + c.b;
    }

    [Fact]
    public void The_highlighted_room_tab_follows_the_open_tab()
    {
        using var run = new SceneAloneRun();
        var watcher = new Watcher();
        Assert.Equal(0, run.Run(watcher, "--scene", "Play", "--set", "GameType=Online", "--set", "Username=Budi",
            "--set", FreePort.RoomServerSetting(), "--frames", LastFrame.ToString()));
        Assert.Equal(3, watcher.Clicks);
        Assert.Empty(watcher.Wrong);
    }
}
