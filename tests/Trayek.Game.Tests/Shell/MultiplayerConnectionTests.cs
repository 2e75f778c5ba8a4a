/*
 * Drives the multiplayer button against a real room server that lives in the same process and
 * talks through a local hub. The constructor starts the server, lets the engine service it each
 * frame, installs the static connection hooks and builds a "Menu" scene holding the button.
 * Connecting therefore advances only as the tests run frames. xUnit creates a new instance for
 * each test, so the constructor and Dispose surround every one and keep static state from leaking.
 */
using Trayek.Game.Common;
using Trayek.Game.Shell.Play;
using Trayek.Platform.Multiplayer;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The multiplayer button connects through the room service with the saved name, then hands over to online play.</summary>
public sealed class MultiplayerConnectionTests : IDisposable
{
    const string Version = "1.0";
    readonly LocalHub hub = new();
    readonly RoomServer server;
    readonly TestEngine engine;
    readonly ShellRecorder rec;
    readonly MultiplayerButton button;
    readonly GameObject noInternet;

    public MultiplayerConnectionTests()
    {
        server = new RoomServer(hub, new RoomServerOptions { GameVersion = Version, CallPolicy = GameCallRules.Create() });
        server.Start();
        engine = new TestEngine(new HubPump(() => server), new RoomNetworkSystem(GameCallRules.Create(), RemoteCalls.Check));
        rec = new ShellRecorder();
        // The device reports the same version the server was started with, so client and server
        // agree on it.
        Device.AppVersion = Version;
        MultiplayerConnection.Transport = hub.CreateClient;
        MultiplayerButton.Connect = () => MultiplayerConnection.ConnectWithSavedName();
        SceneManager.Register("Play", _ => { });
        // The scene builder fills locals because C# forbids assigning readonly fields inside a
        // lambda. LoadSceneNow runs the builder before it returns, so both locals are set when
        // they are copied to the fields.
        MultiplayerButton b = null!;
        GameObject panel = null!;
        SceneManager.Register("Menu", _ =>
        {
            b = new GameObject("Multiplayer").AddComponent<MultiplayerButton>();
            panel = new GameObject("No Internet");
            panel.SetActive(false);
            b.noInternetPanel = panel;
        });
        SceneManager.LoadSceneNow("Menu");
        button = b;
        noInternet = panel;
        engine.Frames(1);
        PlayerPrefs.SetString(SavedKeys.Username, "Budi");
    }

    public void Dispose()
    {
        // The hooks are static and would outlive this instance, so they are cleared here. The
        // network client shuts down while the engine and server it uses still exist.
        MultiplayerConnection.Transport = null;
        MultiplayerButton.Connect = null;
        rec.Dispose();
        RoomNetwork.Shutdown();
        engine.Dispose();
        server.Dispose();
        Device.Reset();
    }

    [Fact]
    public void Offline_the_button_only_opens_the_no_internet_panel()
    {
        Device.NetworkReachable = false;
        button.TombolMultiplayer();
        engine.Frames(3);

        Assert.True(noInternet.activeSelf);
        // PeerCreated is the state before any connection attempt, so this shows that the press did
        // not start one.
        Assert.Equal(ClientState.PeerCreated, RoomNetwork.State);
        Assert.Empty(rec.Events);
        Assert.Equal("Menu", SceneManager.GetActiveScene()!.name);
    }

    [Fact]
    public void Online_the_button_connects_with_the_saved_name_and_loads_online_play()
    {
        Device.NetworkReachable = true;
        button.TombolMultiplayer();
        // Connection and scene load finish independently, so the wait ends only when both hold.
        Assert.True(engine.RunUntil(() => RoomNetwork.IsConnectedAndReady && SceneManager.GetActiveScene()!.name == "Play", 120));

        Assert.Equal("Budi", RoomNetwork.NickName);
        Assert.Equal(PlayModes.Online, PlayerPrefs.GetString(SavedKeys.GameType));
        Assert.Equal(new[] { ("play_online", (string?)null, 0) }, rec.Events);
        Assert.False(noInternet.activeSelf);
    }

    [Fact]
    public void A_second_press_keeps_the_open_connection()
    {
        Device.NetworkReachable = true;
        Assert.True(MultiplayerConnection.ConnectWithSavedName());
        // The return value tells whether a new attempt began: true for the first call, false while
        // connecting and false again once connected. The same client object and a server count of
        // one confirm it.
        Assert.False(MultiplayerConnection.ConnectWithSavedName()); // still connecting
        Assert.True(engine.RunUntil(() => RoomNetwork.IsConnectedAndReady, 120));
        var client = RoomNetwork.Client;

        Assert.False(MultiplayerConnection.ConnectWithSavedName());
        engine.Frames(3);
        Assert.Same(client, RoomNetwork.Client);
        Assert.True(RoomNetwork.IsConnectedAndReady);
        Assert.Equal(1, server.Stats.Connections);
    }

    /// <summary>Runs the in-process server each frame.</summary>
    sealed class HubPump(Func<RoomServer> server) : EngineSystem
    {
        public override int Order => -100;
        public override void BeginFrame() => server().Service();
    }
}
