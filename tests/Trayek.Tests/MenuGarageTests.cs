/*
 * Drives the menu and garage with presses and drags scheduled at fixed frames, counted from the
 * frame on which the menu is ready. Each test queues its steps on a menu session, stores readings
 * in locals from inside those steps, and asserts after Run has returned. The gaps between steps
 * leave time for panels, cameras and scene loads to settle, so changing a frame number changes
 * what is being tested. The tests cover hurried panel presses, driving off, price texts, camera
 * drags and the avatar shop's view.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Xunit;

namespace Trayek.Tests;

/// <summary>The garage's panel buttons and play buttons as a player in a hurry presses them.</summary>
public class MenuGarageTests
{
    const int R = MenuSession.Ready;

    /// <summary>
    /// Drive is pressed only three frames after Back, so the panel's closing and opening overlap.
    /// The check comes 47 frames later, when a late close from Back would have hidden the panel.
    /// </summary>
    [Fact]
    public void Back_and_drive_again_quickly_keeps_the_play_panel_and_two_play_presses_load_the_scene_once()
    {
        using var s = new MenuSession();
        var loads = new List<string>();
        void Count(Scene scene) => loads.Add(scene.name);
        bool? sceneShown = null;
        s.At(R, () => MenuSession.Press("Play Button"));
        s.At(R + 20, () => MenuSession.Press("Drive Button"));
        s.At(R + 50, () => MenuSession.Press("Back", "Scene Content"));
        s.At(R + 53, () => MenuSession.Press("Drive Button"));
        s.At(R + 100, () =>
        {
            sceneShown = GameObject.Find("Scene Panel")?.activeInHierarchy;
            // Subscribed just before the presses, so only loads they cause are counted; two
            // entries in the list would mean the second press loaded the scene again.
            SceneManager.sceneLoaded += Count;
            MenuSession.Press("Play", "Normal Mode");
            MenuSession.Press("Play", "Normal Mode");
        });
        // The event is static and must be released even when the run fails. Removing a handler
        // that was never added does nothing.
        try { Assert.Equal(0, s.Run(R + 400)); }
        finally { SceneManager.sceneLoaded -= Count; }
        Assert.True(sceneShown);
        Assert.Equal(new[] { SceneNames.Play }, loads);
    }

    [Fact]
    public void Driving_off_from_the_garage_leaves_the_menu_without_a_warning_and_the_bus_stands_on_its_wheels()
    {
        using var s = new MenuSession();
        string? scene = null;
        int wheels = 0, grounded = 0;
        s.At(R, () => MenuSession.Press("Play Button"));
        s.At(R + 20, () => MenuSession.Press("Drive Button"));
        s.At(R + 60, () => MenuSession.Press("Play", "Normal Mode"));
        // Comes 200 frames after the press, time for the scene to load and the bus to settle on
        // its suspension.
        s.At(R + 260, () =>
        {
            scene = SceneManager.GetActiveScene()?.name;
            // The player's bus only: a traffic car may be dropping onto its lane or riding a kerb at any frame.
            var bus = GameObject.FindWithTag("Player");
            foreach (var w in bus?.GetComponentsInChildren<WheelCollider>() ?? Array.Empty<WheelCollider>())
            {
                if (!w.isActiveAndEnabled) continue;
                wheels++;
                if (w.isGrounded) grounded++;
            }
        });
        Assert.Equal(0, s.Run(R + 261));
        Assert.Equal(SceneNames.Play, scene);
        // The garage's show bus goes with the menu: its wheels are not left behind, idle, without a body.
        Assert.Empty(s.Problems());
        // The minimum of four also fails a run without a bus, where both counts stay 0 and would
        // otherwise be equal.
        Assert.True(wheels >= 4 && grounded == wheels, $"{grounded} of {wheels} wheels on the ground");
    }

    /// <summary>
    /// The 2000 coins are added to the session's starting balance, so the expected "2,000" also
    /// relies on that balance being zero.
    /// </summary>
    [Fact]
    public void Prices_and_the_balance_are_written_the_same_way()
    {
        using var s = new MenuSession();
        var seen = new Dictionary<string, string>();
        s.At(R, () =>
        {
            Trayek.Game.Shell.Wallet.CurrencyManager.Instance!.AddMoney(2000);
            MenuSession.Press("Play Button");
        });
        s.At(R + 10, () => MenuSession.Press("Next Button"));
        s.At(R + 20, () =>
        {
            seen["balance"] = GameObject.Find("Coin Text")!.GetComponent<Trayek.Engine.UI.Text>()!.text;
            seen["vehicle"] = GameObject.Find("Price")!.GetComponent<Trayek.Engine.UI.Text>()!.text;
            var avatarBuy = EngineObject.FindObjectOfType<Trayek.Game.Shell.Garage.CharacterMenu>(true)!.BuyButton!;
            seen["avatar"] = avatarBuy.GetComponentInChildren<Trayek.Engine.UI.Text>(true)!.text;
        });
        Assert.Equal(0, s.Run(R + 25));
        Assert.Equal("2,000", seen["balance"]);
        Assert.Equal("25,000", seen["vehicle"]);
        Assert.Equal("BELI 5,000", seen["avatar"]);
    }

    [Fact]
    public void A_drag_turns_the_garage_camera_only_when_it_starts_off_the_buttons_wherever_it_goes()
    {
        using var s = new MenuSession();
        var yaw = new Dictionary<string, float>();
        Trayek.Game.Shell.Garage.CameraMenu Cam() => EngineObject.FindObjectOfType<Trayek.Game.Shell.Garage.CameraMenu>()!;
        s.At(R, () => MenuSession.Press("Play Button"));
        // The first drag starts at the centre of the arrow button and moves 400 to the left over
        // 20 frames, ending over open garage. The yaw must stay the same, because where a drag
        // starts decides who owns it.
        s.At(R + 60, () =>
        {
            yaw["before button drag"] = Cam().rotationYAxis;
            var next = MenuSession.Find("Next Button").GetComponent<Trayek.Engine.UI.RectTransform>()!.screenCenter;
            s.Drag(next, next - new Vector2(400f, 0f), 20);
        });
        s.At(R + 120, () =>
        {
            // Read before the second drag begins, so this one value closes the first measurement
            // and opens the second.
            yaw["after button drag"] = Cam().rotationYAxis;
            // From the open garage floor across the right-hand arrow button.
            s.Drag(new Vector2(900f, 300f), new Vector2(1250f, 360f), 20);
        });
        s.At(R + 180, () => { yaw["after garage drag"] = Cam().rotationYAxis; yaw["pitch"] = Cam().rotationXAxis; });
        Assert.Equal(0, s.Run(R + 185));
        Assert.Equal(yaw["before button drag"], yaw["after button drag"], 0.01f);
        // The drag crosses a button on its way and must still turn the camera, here by more than 5
        // degrees.
        Assert.True(MathF.Abs(yaw["after garage drag"] - yaw["after button drag"]) > 5f, $"{yaw["after button drag"]} -> {yaw["after garage drag"]}");
        // The menu camera looks down at the bus: its pitch is read in -180..180 and stays in the garage's 0..50.
        Assert.InRange(yaw["pitch"], 0f, 50f);
    }

    [Fact]
    public void The_avatar_shop_camera_shows_the_avatar_from_feet_to_head()
    {
        using var s = new MenuSession();
        Vector3 feet = default, head = default;
        s.At(R, () => MenuSession.Press("Avatar Button"));
        // Waits 90 frames for the camera to reach the avatar stand before projecting.
        s.At(R + 90, () =>
        {
            var cam = Trayek.Engine.Rendering.Camera.main!;
            var stand = GameObject.Find("SpawnPointCharacter")!.transform.position;
            feet = cam.WorldToScreenPoint(stand);
            // The head is taken as 1.9 above the stand; both points must fall within the window's
            // height, while their horizontal place is not checked.
            head = cam.WorldToScreenPoint(stand + new Vector3(0f, 1.9f, 0f));
        });
        Assert.Equal(0, s.Run(R + 95));
        Assert.InRange(feet.Y, 0f, Trayek.Engine.Rendering.Window.HeadlessHeight);
        Assert.InRange(head.Y, 0f, Trayek.Engine.Rendering.Window.HeadlessHeight);
    }
}
