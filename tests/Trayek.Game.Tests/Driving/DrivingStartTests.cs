/*
 * Covers the start of a driving scene and the HUD around it: play mode, vehicle choice, pause,
 * hidden controls, camera modes and the coin label. Most tests set PlayerPrefs first, then call
 * BuildScene, which loads the scene at once, so saved values must be in place before it. The
 * returned Rig keeps references to the objects whose active state, text or mode is then checked.
 * Input comes from scripts keyed by frame number, so the number of frames stepped decides which
 * presses have happened.
 */
using Trayek.Engine.Audio;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Tests.Shell;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Cameras;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class DrivingStartTests
{
    /// <summary>
    /// Filled by the scene builder during LoadSceneNow; the fields are null until then.
    /// </summary>
    sealed class Rig
    {
        public GameObject Offline = null!, Online = null!, CanvasOffline = null!, CanvasOnline = null!, Control = null!, Pause = null!;
        public GameManager Manager = null!;
        public CameraController Camera = null!;
    }

    // A driving scene as the content builder lays it out: the spawner under the offline root, built in an
    // order that would wake it first if the play-mode switch did not run before it.
    static Rig BuildScene(int templateCount, bool onlineActive = false)
    {
        var templates = new GameObject[templateCount];
        // The templates carry the Player tag too, yet the Online case expects a tag search to find
        // nothing. They must therefore be built in this scope, apart from the scene's own objects.
        using (SceneManager.BuildTemplates())
            for (int i = 0; i < templateCount; i++)
            {
                templates[i] = new GameObject("Bus" + i) { tag = "Player" };
            }
        var r = new Rig();
        SceneManager.Register("DriveTest", _ =>
        {
            r.Offline = new GameObject("Offline");
            r.Control = new GameObject("ControlPanel");
            // Both panels start hidden, so an active control panel later shows that the manager
            // turned it on.
            r.Control.SetActive(false);
            r.Pause = new GameObject("PausePanel");
            r.Pause.SetActive(false);
            var m = new GameObject("GameManager");
            m.transform.SetParent(r.Offline.transform, false);
            r.Manager = m.AddComponent<GameManager>();
            r.Manager.Vehicle = templates;
            r.Manager.controlPanel = r.Control;
            r.Manager.pausePanel = r.Pause;
            var spawn = new GameObject("Spawn");
            // An uneven position, so that a vehicle left at the origin or with swapped axes would
            // fail the comparison.
            spawn.transform.position = new Vector3(3f, 1f, 4f);
            r.Manager.Spawnpoint = spawn.transform;
            r.Camera = new GameObject("CameraController").AddComponent<CameraController>();
            r.Manager.cameraController = r.Camera;
            r.Online = new GameObject("Online");
            r.Online.SetActive(onlineActive);
            r.CanvasOffline = new GameObject("CanvasOffline");
            r.CanvasOnline = new GameObject("CanvasOnline");
            // Created last on purpose: the switch must still act before the manager under the
            // offline root spawns a vehicle.
            var gt = new GameObject("GameType").AddComponent<GameType>();
            gt.Offline = r.Offline; gt.Online = r.Online; gt.CanvasOffline = r.CanvasOffline; gt.CanvasOnline = r.CanvasOnline;
        });
        SceneManager.LoadSceneNow("DriveTest");
        return r;
    }

    [Theory]
    // GameType, offline root, online root, offline canvas, online canvas, vehicle spawned
    [InlineData("Offline", true, false, true, false, true)]
    [InlineData("Online", false, true, false, true, false)]
    [InlineData("Race", true, false, true, true, true)]
    [InlineData("Extreme", true, false, true, true, true)]
    [InlineData(null, true, false, true, true, true)]
    public void Play_mode_picks_the_roots_before_the_spawner_wakes(string? mode, bool offline, bool online, bool canvasOff, bool canvasOn, bool spawned)
    {
        using var e = new TestEngine();
        // A null mode leaves the key unset, which must give the same result as the unrecognised
        // modes: offline root on, online root off and both canvases untouched.
        if (mode != null) PlayerPrefs.SetString("GameType", mode);
        var r = BuildScene(2);
        Assert.Equal((offline, online, canvasOff, canvasOn), (r.Offline.activeSelf, r.Online.activeSelf, r.CanvasOffline.activeSelf, r.CanvasOnline.activeSelf));
        // Under "Online" the offline root is switched off with the manager inside it, so no
        // vehicle may appear.
        Assert.Equal(spawned, GameObject.FindWithTag("Player") != null);
        if (spawned)
        {
            Assert.Equal(new Vector3(3f, 1f, 4f), r.Manager.Player!.transform.position);
            // The camera must follow the spawned copy, not the template it came from.
            Assert.Same(r.Manager.Player.transform, r.Camera.Player);
            Assert.True(r.Control.activeSelf);
        }
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(7, 0, true)]
    [InlineData(-1, 0, true)]
    public void Vehicle_id_outside_the_list_falls_back_to_the_first_with_a_warning(int saved, int expectedIndex, bool warns)
    {
        using var e = new TestEngine();
        PlayerPrefs.SetString("GameType", "Offline");
        PlayerPrefs.SetInt("VehicleID", saved);
        // Capture begins before the scene is built, because the warning is raised while it loads.
        using var log = Debug.Capture();
        var r = BuildScene(2);
        // Instantiated copies may carry a "(Clone)" suffix, so it is removed. With two templates,
        // ID 1 gives "Bus1", while 7 and -1 both give "Bus0".
        Assert.Equal("Bus" + expectedIndex, r.Manager.Player!.name.Replace("(Clone)", "").Trim());
        Assert.Equal(warns, log.Count(LogLevel.Warning) > 0);
    }

    [Fact]
    public void Hiding_the_controls_fades_them_but_keeps_them_touchable()
    {
        using var e = new TestEngine();
        var r = BuildScene(1);
        r.Manager.PanelCurrency = new GameObject("PanelCurrency");
        r.Manager.ButtonHideControl();
        foreach (var go in new[] { r.Control, r.Manager.PanelCurrency })
        {
            // The rig adds no CanvasGroup, so the manager must have added one to each panel. Alpha
            // 0 hides the panel, while the other two flags keep it receiving touches.
            var g = go.GetComponent<Trayek.Engine.UI.CanvasGroup>()!;
            Assert.Equal((0f, true, true), (g.alpha, g.interactable, g.blocksRaycasts));
        }
        // The same button toggles, so a second press restores full opacity.
        r.Manager.ButtonHideControl();
        Assert.Equal(1f, r.Control.GetComponent<Trayek.Engine.UI.CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Empty_vehicle_list_still_shows_the_controls()
    {
        using var e = new TestEngine();
        // No play mode is saved here, so the offline root stays on and the manager still runs,
        // with nothing to spawn.
        var r = BuildScene(0);
        Assert.Null(r.Manager.Player);
        Assert.True(r.Control.activeSelf);
    }

    [Fact]
    public void Escape_pauses_and_pressing_it_again_keeps_the_pause()
    {
        using var e = new TestEngine();
        var r = BuildScene(1);
        // Two presses on separate frames: the first four frames cover the one at frame 2, the next
        // four the one at frame 5.
        VirtualInput.AddSource(new ScriptedInput("2:key=Escape;5:key=Escape"));
        e.Frames(4);
        Assert.True(r.Pause.activeSelf);
        Assert.False(r.Control.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        e.Frames(4);
        Assert.True(r.Pause.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Only the resume button undoes the pause, and it has to restore time scale and volume as
        // well as the panels.
        r.Manager.TombolResume();
        Assert.Equal((false, true, 1f, 1f), (r.Pause.activeSelf, r.Control.activeSelf, Time.timeScale, AudioListener.volume));
    }

    [Theory]
    [InlineData(CameraController.Mode.Driver, CameraController.Mode.Follow, false)]
    [InlineData(CameraController.Mode.Follow, CameraController.Mode.Orbit, false)]
    [InlineData(CameraController.Mode.Orbit, CameraController.Mode.LookAt, false)]
    [InlineData(CameraController.Mode.LookAt, CameraController.Mode.Free, false)]
    [InlineData(CameraController.Mode.Free, CameraController.Mode.Cinematic, false)]
    [InlineData(CameraController.Mode.Cinematic, CameraController.Mode.Driver, true)]
    public void Camera_mode_cycle_wraps_and_shows_look_buttons_only_for_the_driver(CameraController.Mode from, CameraController.Mode to, bool looks)
    {
        using var e = new TestEngine();
        var r = BuildScene(1);
        var lookButtons = new GameObject("CameraLooks");
        r.Camera.CameraLooks = lookButtons;
        var text = new GameObject("NoCam").AddComponent<Trayek.Engine.UI.Text>();
        r.Camera.NoCam = text;
        // The mode is set directly and given one frame, so the key press starts from a settled
        // state.
        r.Camera.mode = from;
        e.Frames(1);
        // The current frame count is the next frame to run, so the single step below sees exactly
        // one press.
        VirtualInput.AddSource(new ScriptedInput($"{Time.frameCount}:key=C"));
        e.Frames(1);
        Assert.Equal(to, r.Camera.mode);
        Assert.Equal(to.ToString(), text.text);
        Assert.Equal(looks, lookButtons.activeSelf);
    }

    [Fact]
    public void Choosing_the_driver_view_directly_leaves_text_and_look_buttons_alone()
    {
        using var e = new TestEngine();
        var r = BuildScene(1);
        var lookButtons = new GameObject("CameraLooks");
        lookButtons.SetActive(false);
        r.Camera.CameraLooks = lookButtons;
        var text = new GameObject("NoCam").AddComponent<Trayek.Engine.UI.Text>();
        // Text and hidden buttons are set up to disagree with the driver view; if CameraSopir went
        // through the cycle's update, both would change.
        text.text = "Follow";
        r.Camera.NoCam = text;
        r.Camera.CameraSopir();
        e.Frames(1);
        Assert.Equal(CameraController.Mode.Driver, r.Camera.mode);
        Assert.Equal("Follow", text.text);
        Assert.False(lookButtons.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_coin_label_is_registered_with_the_wallet_when_there_is_one(bool withWallet)
    {
        using var e = new TestEngine();
        var wallet = new FakeWallet();
        // GameServices.Wallet is static and outlives the engine, so the finally block clears it
        // even when the assertion fails.
        GameServices.Wallet = withWallet ? wallet : null;
        try
        {
            var label = new GameObject("CurrencyText").AddComponent<Text>();
            var manager = new GameObject("GameManager").AddComponent<GameManager>();
            manager.currencyText = label;
            e.Frames(1);
            // Without a wallet the fake is never handed over, so its label must still be null.
            Assert.Equal(withWallet ? label : null, wallet.Label);
        }
        finally { GameServices.Wallet = null; }
    }
}
