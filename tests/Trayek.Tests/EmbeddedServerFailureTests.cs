/*
 * Hosts the online lobby on a loopback room server, breaks that server on purpose and follows the
 * recovery through the reconnect panel. A watcher system added to the game loop acts as a small
 * state machine: report the fault, see the panel and press its button, then wait for a lobby on
 * another host. The test method starts the run, and afterwards checks the flags the watcher has
 * set.
 */
using System.Net;
using System.Net.Sockets;
using Trayek.Engine.UI;
using Trayek.Game.Modes.Online;
using Trayek.Platform.Multiplayer;
using Xunit;

namespace Trayek.Tests;

/// <summary>The online lobby of the real Play scene, on the room server the game hosts itself: when that server fails, the player is told.</summary>
public class EmbeddedServerFailureTests
{
    /// <summary>
    /// Each flag opens the next stage and is never cleared, so the flag that stayed false tells how
    /// far a failed run came.
    /// </summary>
    sealed class Watcher : EngineSystem
    {
        public bool Faulted;
        public bool PanelShown;
        public string? Reason;
        public RoomServerHost? Failed;
        public bool BackInLobby;

        public override void AfterUpdate()
        {
            if (!Faulted)
            {
                Thread.Sleep(2); // real time for the loopback connection
                if (RoomNetwork.InLobby && RoomNetwork.HostedServer is { } host)
                {
                    host.ReportFault(new InvalidOperationException("broken room state"));
                    Failed = host;
                    Faulted = true;
                }
                return;
            }
            // Networking runs on real time while headless frames do not wait, so each frame gives
            // the sockets 2 ms.
            Thread.Sleep(2);
            var lobby = EngineObject.FindObjectOfType<LobbyManager>(true);
            if (!PanelShown && lobby?.ReconnectPanel is { } panel && panel.activeInHierarchy)
            {
                PanelShown = true;
                Reason = lobby.ReconnectReason?.text;
                // The player presses Reconnect: the game hosts a fresh server and joins its lobby.
                panel.GetComponentsInChildren<Button>(true).First(b => b.name == "ButtonReconnect").onClick.Invoke();
                return;
            }
            // Being in a lobby is not enough: the host must differ from the failed one, or the old
            // session could pass for a recovery.
            if (PanelShown && RoomNetwork.InLobby && RoomNetwork.HostedServer is { } fresh && fresh != Failed)
            {
                BackInLobby = true;
                GameLoop.Quit();
            }
        }
    }

    [Fact]
    public void When_the_games_own_room_server_fails_the_lobby_says_so_on_its_reconnect_panel()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trayek-embedded-" + Guid.NewGuid().ToString("N"));
        int port = FreePort.Udp();
        var watcher = new Watcher();
        void Install(CommandLine _) => GameLoop.AddSystem(watcher);
        GameHost.Installing += Install;
        try
        {
            // The 3000 frames are only an upper limit, as the watcher quits once the lobby is
            // back.
            int code = GameHost.Run(new[] { "--headless", "--scene", "Play", "--set", "GameType=Online", "--set", "Username=Budi",
                "--set", $"RoomServerPort={port}", "--frames", "3000", "--data-dir", dir });
            Assert.Equal(0, code);
            Assert.True(watcher.Faulted, "the lobby was never reached");
            Assert.True(watcher.PanelShown, "the reconnect panel did not open");
            Assert.Equal(RoomNetwork.ServerStoppedText, watcher.Reason);
            Assert.True(watcher.BackInLobby, "Reconnect did not bring the lobby back");
        }
        finally
        {
            // Installing is static, so a handler left on it would add this watcher to the runs of
            // later tests.
            GameHost.Installing -= Install;
            GameLoop.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
