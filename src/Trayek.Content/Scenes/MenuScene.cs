/*
 * Builds the whole menu scene in code when the scene manager runs the registered Build method.
 * Build first makes the garage and camera, then the canvas, then the panels that hang under one
 * root, and hands each object to MenuManager, whose methods the buttons call. The order matters:
 * the drive button comes before the garage shops, and those before the livery shops. Buttons with
 * the themed colour collect in one list, which goes to ThemeManager at the very end. Panels are
 * built active, and all but the home panel are switched off once everything is connected.
 */
using Trayek.Content.Generated;
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Shell.Garage;
using Trayek.Game.Shell.Play;
using Trayek.Game.Shell.Settings;
using Trayek.Game.Shell.UI;

namespace Trayek.Content.Scenes;

/// <summary>
/// The menu scene: the garage with the chosen bus on a turntable, the orbiting garage camera, the home,
/// garage, avatar and play-mode panels, the settings popup and the no-internet panel.
/// </summary>
public static class MenuScene
{
    /// <summary>Prices of the buses in coins, in the order of <see cref="BusTemplates.All"/>.</summary>
    public static readonly int[] VehiclePrices = { 0, 25000, 50000, 90000 };

    /// <summary>The play modes that need no advert.</summary>
    static readonly PlayButtonManager.ModeType[] FreeModes = { PlayButtonManager.ModeType.Normal, PlayButtonManager.ModeType.Day, PlayButtonManager.ModeType.Extreme };

    /// <summary>
    /// Backs the coin counter and the mode list. Its alpha of 0.78 lets the garage show through.
    /// </summary>
    static readonly Color PanelColor = new(0.06f, 0.08f, 0.12f, 0.78f);

    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register(SceneNames.Menu, Build);

    /// <summary>
    /// Runs from top to bottom with many forward dependencies, so check what a block reads before
    /// moving it. Objects needed by an earlier button, such as the settings manager, are attached
    /// to it later.
    /// </summary>
    static void Build(Scene scene)
    {
        var theme = Shell.ShellThemes.Theme();

        // Garage floor, light and turntable.
        RenderSettings.ambientLight = new Color(0.45f, 0.47f, 0.55f);
        // RenderSettings is static, so the menu sets fog and ambient light itself and does not
        // depend on the values they held before.
        RenderSettings.fog = false;
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.15f;
        // Tilted 45 degrees and turned 35 to one side, so the light falls at an angle.
        sun.transform.rotation = Quaternion.Euler(45f, -35f, 0f);

        var floor = new GameObject("Floor");
        Parts.AddMesh(floor, Floor(), "Concrete");
        floor.AddComponent<BoxCollider>();

        // The spawn point is a child of the table, so a bus placed on it turns along. At 8 degrees
        // per second a full turn takes 45 seconds.
        var table = new GameObject("Turntable");
        Parts.Visual(table.transform, "Disc", Disc(7.5f), "GalleryDisc", Vector3.Zero);
        table.AddComponent<Turntable>().degreesPerSecond = 8f;
        // The height of 0.12 matches the 0.12 given to the cylinder in Disc. Change both together,
        // or the bus floats above the disc or sinks into it.
        var spawn = Parts.Node(table.transform, "SpawnPoint", new Vector3(0f, 0.12f, 0f)).transform;
        // The camera's target is not a child of the turntable, so it stays still while the bus
        // turns. It sits at 1.7 to aim at the body of the bus and not at the floor.
        var carTarget = new GameObject("SpawnPointCar").transform;
        carTarget.position = new Vector3(0f, 1.7f, 0f);
        var characterStand = new GameObject("SpawnPointCharacter").transform;
        // Outside the turntable: the stand is about 9.5 from the centre in the floor plane, while
        // the disc has a radius of 7.5.
        characterStand.position = new Vector3(9f, 1f, -3f);

        // Camera.
        var camGo = new GameObject("Main Camera") { tag = Tags.MainCamera };
        var camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.farClipPlane = 300f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.16f, 0.19f, 0.25f);
        camGo.transform.rotation = Quaternion.Euler(14f, 215f, 0f);
        // Steps 15 back from the target along the camera's own view axis, so the camera faces the
        // bus from the start. The rotation must be set first, because it is read here.
        camGo.transform.position = carTarget.position + camGo.transform.rotation * new Vector3(0f, 0f, -15f);
        var orbit = camGo.AddComponent<CameraMenu>();
        orbit.SpawnPointCar = carTarget;
        // The camera looks at the avatar's chest, not at the stand under its feet, so the whole avatar shows.
        var characterView = new GameObject("CameraTargetCharacter").transform;
        // The stand is at height 1, so the view target ends up at (9, 1.9, -3).
        characterView.position = characterStand.position + new Vector3(0f, 0.9f, 0f);
        orbit.SpawnPointCharacter = characterView;
        // The starting distance equals the 15 used to place the camera above, so the two agree
        // when the orbit takes over. It lies inside the limits of 9 and 24.
        orbit.distance = 15f; orbit.distanceMin = 9f; orbit.distanceMax = 24f;
        orbit.AutoRotate = false;

        // Canvas.
        var root = new GameObject("Menu UI");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        // Positions and sizes in the panels below are in units of this 1280 by 720 layout.
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1280f, 720f);

        var controller = new GameObject("GameController") { tag = Tags.GameController };
        var menu = controller.AddComponent<MenuManager>();
        // Vehicles and prices are matched by index. VehiclePrices has four entries, so a bus added
        // to BusTemplates.All needs a price at the same position.
        menu.vehicles = BusTemplates.All.ToArray();
        menu.vehiclePrices = VehiclePrices;
        menu.SpawnPoint = spawn;
        menu.cameraMenu = orbit;
        // Built before the UI because the account panels and the startup turns further down both
        // need it.
        var account = Shell.ShellServices.Build();
        var themeManager = controller.AddComponent<ThemeManager>();
        themeManager.themeConfig = theme;
        // Collects the themed buttons from this method and from the helpers that receive the list.
        // It is copied to an array at the end, so a button added after that is left out.
        var modal = new List<Button?>();

        var header = UiParts.Label("Title", root.transform, new Vector2(0f, 1f), new Vector2(150f, -40f), new Vector2(260f, 50f), 34, "TRAYEK", TextAnchor.MiddleLeft);
        header.fontStyle = FontStyle.Bold; header.color = theme.HeaderColor;
        Shell.ShellThemes.PlaceLogo(header);
        var coinBg = UiParts.Image("Coins", root.transform, new Vector2(1f, 1f), new Vector2(-120f, -36f), new Vector2(200f, 44f), PanelColor);
        // The counter is for display, so its background lets pointer hits pass.
        coinBg.raycastTarget = false;
        menu.coinText = UiParts.Label("Coin Text", coinBg.transform, UiParts.Centre, Vector2.Zero, new Vector2(190f, 40f), 20, "0", TextAnchor.MiddleCenter);
        menu.coinText.color = theme.AccentColor;

        // Home.
        var home = Panel("Home Panel", root.transform);
        menu.homePanel = home;
        modal.Add(MenuButton(home.transform, "Play Button", new Vector2(0f, 0f), new Vector2(140f, 200f), new Vector2(220f, 60f), "MAIN", UiParts.Themed, menu.TombolGarage));
        modal.Add(MenuButton(home.transform, "Avatar Button", new Vector2(0f, 0f), new Vector2(140f, 130f), new Vector2(220f, 52f), "AVATAR", UiParts.Themed, menu.TombolCharacter));

        // Garage (the carousel).
        var garage = Panel("Garage Panel", root.transform);
        menu.garagePanel = garage;
        // Holds the carousel's buttons apart from the shops, which are attached to the garage
        // panel itself. The menu can therefore handle these buttons as one group without touching
        // a shop.
        var buttonContent = UiParts.Rect("Button Content", garage.transform, UiParts.Centre, Vector2.Zero, new Vector2(1280f, 720f));
        menu.buttonMenuContent = buttonContent;
        menu.PrefButton = MenuButton(buttonContent.transform, "Prev Button", UiParts.Centre, new Vector2(-560f, 0f), new Vector2(70f, 70f), "<", theme.SecondaryColor, menu.PrevCar).gameObject;
        menu.NextButton = MenuButton(buttonContent.transform, "Next Button", UiParts.Centre, new Vector2(560f, 0f), new Vector2(70f, 70f), ">", theme.SecondaryColor, menu.NextCar).gameObject;
        // PILIH and BELI below share one position, so one of them must be hidden: select for an
        // owned bus, buy for the others.
        menu.SelectButton = MenuButton(buttonContent.transform, "Select Button", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(220f, 56f), "PILIH", theme.PrimaryColor, menu.SelectCar).gameObject;
        menu.BuyButton = MenuButton(buttonContent.transform, "Buy Button", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(220f, 56f), "BELI", theme.AccentColor, menu.BuyCar).gameObject;
        menu.PriceText = UiParts.Label("Price", buttonContent.transform, new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(300f, 36f), 22, "", TextAnchor.MiddleCenter);
        menu.PriceText.color = theme.AccentColor;
        // Kept in a variable because the garage shops and the livery shops both receive its
        // object.
        var driveButton = MenuButton(buttonContent.transform, "Drive Button", new Vector2(1f, 0f), new Vector2(-140f, 70f), new Vector2(220f, 56f), "JALAN  >", UiParts.Themed, menu.TombolScene);
        modal.Add(driveButton);
        var garageShops = GarageShops.Build(garage.transform, menu, theme, driveButton.gameObject);
        // This button has two handlers: NoSelectCar as its click action, and TombolHome added on
        // the next line. Leaving the garage needs both.
        var homeButton = MenuButton(buttonContent.transform, "Home Button", new Vector2(0f, 0f), new Vector2(110f, 70f), new Vector2(160f, 50f), "< MENU", UiParts.Themed, menu.NoSelectCar);
        homeButton.onClick.AddPersistentListener(menu.TombolHome);
        modal.Add(homeButton);

        // Play-scene choice.
        var scenePanel = Panel("Scene Panel", root.transform);
        menu.scenePanel = scenePanel;
        var sceneContent = UiParts.Image("Scene Content", scenePanel.transform, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(420f, 640f), PanelColor);
        // With anchor and pivot both at the right middle and a position of zero, the panel lies
        // flush against the right edge of the screen.
        sceneContent.rectTransform.pivot = new Vector2(1f, 0.5f);
        menu.sceneContent = sceneContent.rectTransform;
        UiParts.Label("Scene Title", sceneContent.transform, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(380f, 40f), 24, "PILIH MODE", TextAnchor.MiddleCenter).color = theme.HeaderColor;
        // The first text must be the exact name of a ModeType value, since Enum.Parse throws on an
        // unknown name. The second is the label the player sees.
        var modes = new[] { ("Normal", "NORMAL"), ("Day", "SIANG"), ("Night", "MALAM"), ("Sunset", "SENJA"), ("Sunrise", "FAJAR"), ("Extreme", "EKSTREM") };
        for (int i = 0; i < modes.Length; i++)
        {
            var mode = Enum.Parse<PlayButtonManager.ModeType>(modes[i].Item1);
            // Slots go down in steps of 66 and are 56 high, so 10 stays free between them. Normal
            // is at -100 and Extreme at -430.
            var slot = UiParts.Rect(modes[i].Item1 + " Mode", sceneContent.transform, new Vector2(0.5f, 1f), new Vector2(0f, -100f - i * 66f), new Vector2(360f, 56f));
            var pbm = slot.gameObject.AddComponent<PlayButtonManager>();
            pbm.mode = mode;
            // IndexOf returns -1 for a mode missing from FreeModes, so Night, Sunset and Sunrise
            // come out as not free.
            pbm.isFree = Array.IndexOf(FreeModes, mode) >= 0;
            // The play and watch-advert buttons fill the same slot, so the component must show one
            // of them at a time.
            pbm.tombolPlay = MenuButton(slot.transform, "Play", UiParts.Centre, Vector2.Zero, new Vector2(360f, 56f), modes[i].Item2, theme.PrimaryColor, pbm.TombolPlay).gameObject;
            pbm.tombolWatchAd = MenuButton(slot.transform, "Watch Ad", UiParts.Centre, Vector2.Zero, new Vector2(360f, 56f), modes[i].Item2 + "  (IKLAN)", theme.SecondaryColor, pbm.TombolWatchAd).gameObject;
        }
        // Its no-internet panel is not built yet and is assigned further down, after the settings
        // popup.
        var multiplayer = sceneContent.gameObject.AddComponent<MultiplayerButton>();
        // Takes the next slot after the modes: -100 - 6 * 66 = -496. The race button follows 55
        // lower, at -551, so both move down when a mode is added, towards the back button fixed at
        // the bottom.
        modal.Add(MenuButton(sceneContent.transform, "Multiplayer", new Vector2(0.5f, 1f), new Vector2(0f, -100f - modes.Length * 66f), new Vector2(360f, 56f), "MULTIPLAYER", UiParts.Themed, multiplayer.TombolMultiplayer));
        modal.Add(MenuButton(sceneContent.transform, "Back", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(200f, 48f), "< KEMBALI", UiParts.Themed, menu.TombolBackToGarage));
        modal.Add(MenuButton(sceneContent.transform, "Race", new Vector2(0.5f, 1f), new Vector2(0f, -100f - modes.Length * 66f - 55f), new Vector2(360f, 44f), "BALAP", UiParts.Themed, menu.TombolRace));

        // Race track list.
        var racePanel = Panel("Race Panel", root.transform);
        menu.racePanel = racePanel;
        // The builder receives the modal list for its own themed buttons and the action that leads
        // back to the mode list.
        menu.raceContent = MenuTrackList.Build(racePanel.transform, theme, modal, menu.TombolBackToScene);

        // Avatar stand (the shop itself is another screen).
        var character = Panel("Character Panel", root.transform);
        menu.characterPanel = character;
        modal.Add(MenuButton(character.transform, "Back", new Vector2(0f, 0f), new Vector2(110f, 70f), new Vector2(160f, 50f), "< MENU", UiParts.Themed, menu.TombolHome));

        // Needs the drive button, the character stand and the garage shops' result, so it cannot
        // move above them.
        LiveryShops.Build(root.transform, menu, theme, character, garage, driveButton.gameObject, characterStand, modal, garageShops);

        // Settings popup and no-internet panel.
        var settingsButton = MenuButton(root.transform, "Settings Button", new Vector2(1f, 1f), new Vector2(-260f, -36f), new Vector2(56f, 44f), "⚙", theme.SecondaryColor, null);
        var settings = SettingsPopup(root.transform, theme, modal);
        settingsButton.onClick.AddPersistentListener(settings.OpenSettings);
        multiplayer.noInternetPanel = NoInternet(root.transform, theme, multiplayer, modal);
        var daily = Shell.MenuStartup.Build(root.transform);
        // Reads the graphics menu out of the finished settings popup, so SettingsPopup must have
        // set panelGraphics and put the component on it.
        Shell.DeveloperPanels.Build(root.transform, theme, settings.panelGraphics!.GetComponent<GraphicsSettingsMenu>()!);
        themeManager.accountButtons = Shell.AccountPanels.Build(root.transform, account);
        // The profile card belongs to the home screen; in the garage it would cover the top of every shop panel.
        account.PemainName!.transform.parent!.SetParent(home.transform, false);
        // Runs after the account panels are built, because it takes the login panel from the
        // account without a null check.
        daily.startupTurns = StartupTurns(root.transform, account);

        // Everything was built active. From here the home panel alone stays visible of these five,
        // and MenuManager's methods switch between them.
        home.SetActive(true);
        garage.SetActive(false);
        scenePanel.SetActive(false);
        racePanel.SetActive(false);
        character.SetActive(false);

        // ToArray takes a copy, so this must stay after the last place that adds to the list. The
        // theme is applied once the manager holds its final set of buttons.
        themeManager.modalButtons = modal.ToArray();
        themeManager.ApplyThemeInEditor();
    }

    // The name panel goes on a layer of its own that waits for its turn after the launch screen, the consent
    // form and the app-open advert; the daily reward waits for the name panel.
    static StartupTurns StartupTurns(Transform root, Trayek.Game.Shell.Services.AccountManager account)
    {
        // The layer fills the root just as the old parent did, so the login panel keeps its place
        // on the screen.
        var layer = Panel("Name Layer", root);
        var login = account.LoginPanel!.transform;
        // Takes over the login panel's position among its siblings, so the layer draws at the same
        // depth. It must happen before the login panel moves, because afterwards its index counts
        // within the new parent.
        layer.transform.SetSiblingIndex(login.GetSiblingIndex());
        login.SetParent(layer.transform, false);
        var turns = new GameObject("StartupTurns").AddComponent<StartupTurns>();
        turns.nameLayer = layer;
        // Hides the layer and not the login panel, so the panel keeps its own active flag and the
        // layer can hold it back until its turn.
        layer.SetActive(false);
        turns.namePanel = account.LoginPanel;
        return turns;
    }

    /// <summary>
    /// Makes an empty container without an image. The zero size does not matter, since stretching
    /// fits it to the parent.
    /// </summary>
    static GameObject Panel(string name, Transform parent)
    {
        var rt = UiParts.Rect(name, parent, UiParts.Centre, Vector2.Zero, Vector2.Zero);
        rt.StretchToParent();
        return rt.gameObject;
    }

    /// <summary>
    /// Uses size 22 from a height of 56 and size 18 below that: MAIN at 60 gets 22, AVATAR at 52
    /// gets 18.
    /// </summary>
    static Button MenuButton(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Action? onClick)
        => UiParts.Button(name, parent, anchor, pos, size, label, color, onClick, size.Y >= 56f ? 22 : 18);

    /// <summary>
    /// Builds the popup with its three tabs and returns the manager, which the caller needs for the
    /// settings button and the developer panels.
    /// </summary>
    static SettingManager SettingsPopup(Transform parent, UIThemeConfig theme, List<Button?> modal)
    {
        var host = new GameObject("Settings");
        host.transform.SetParent(parent, false);
        host.AddComponent<RectTransform>().StretchToParent();
        var manager = host.AddComponent<SettingManager>();
        manager.activeColor = theme.PrimaryColor;
        manager.inactiveColor = theme.SecondaryColor;

        // Covers the whole screen behind the popup. The popup is its child, so the canvas group's
        // alpha fades both together.
        var background = UiParts.Image("Background", host.transform, UiParts.Centre, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        background.rectTransform.StretchToParent();
        manager.backgroundFade = background.gameObject.AddComponent<CanvasGroup>();
        var popup = UiParts.Image("Popup", background.transform, UiParts.Centre, Vector2.Zero, new Vector2(640f, 460f), new Color(0.1f, 0.12f, 0.17f, 0.97f));
        manager.popupPanel = popup.rectTransform;
        modal.Add(MenuButton(popup.transform, "Close", new Vector2(1f, 1f), new Vector2(-30f, -26f), new Vector2(44f, 40f), "X", UiParts.Themed, manager.CloseSettings));
        // The three tab buttons have no click action here. The manager receives them, together
        // with the three tab panels, and has to connect them.
        manager.btnTabGraphics = MenuButton(popup.transform, "Tab Graphics", new Vector2(0.5f, 1f), new Vector2(-190f, -30f), new Vector2(170f, 44f), "GRAFIK", theme.PrimaryColor, null);
        manager.btnTabControls = MenuButton(popup.transform, "Tab Controls", new Vector2(0.5f, 1f), new Vector2(-10f, -30f), new Vector2(170f, 44f), "KONTROL", theme.PrimaryColor, null);
        manager.btnTabSound = MenuButton(popup.transform, "Tab Sound", new Vector2(0.5f, 1f), new Vector2(170f, -30f), new Vector2(170f, 44f), "SUARA", theme.PrimaryColor, null);

        // Graphics tab.
        var gfx = UiParts.Rect("Graphics", popup.transform, UiParts.Centre, new Vector2(0f, -30f), new Vector2(600f, 360f)).gameObject;
        manager.panelGraphics = gfx;
        var menu = gfx.AddComponent<GraphicsSettingsMenu>();
        // The steppers pass a signed change and not an absolute value: -1 or 1 for quality, -30 or
        // 30 for the frame rate.
        var quality = Stepper(gfx.transform, "Quality", 130f, "KUALITAS", theme, v => menu.UI_SetQualityLevel(v), 1);
        var fps = Stepper(gfx.transform, "FPS", 70f, "FPS", theme, v => menu.UI_SetFPSTarget(v), 30);
        // The value labels come back from Stepper, so they are assigned after the callbacks are
        // made. That is fine because the callbacks run on a click.
        menu.qualityLevelText = quality; menu.fpsTargetText = fps;
        menu.fogToggle = Toggle(gfx.transform, "Fog", new Vector2(-150f, 10f), "KABUT");
        menu.mirrorToggle = Toggle(gfx.transform, "Mirror", new Vector2(90f, 10f), "SPION");
        // The view distance has a component of its own on the same panel, with a slider in whole
        // steps from 150 to 3000.
        var camSetting = gfx.AddComponent<CameraSetting>();
        (camSetting.farClipSlider, camSetting.farClipText) = SliderRow(gfx.transform, "Far Clip", -60f, "JARAK PANDANG", 150f, 3000f, true);
        var save = MenuButton(gfx.transform, "Save", UiParts.Centre, new Vector2(-150f, -140f), new Vector2(180f, 46f), "SIMPAN", UiParts.Themed, menu.UI_SaveSettings);
        // The graphics menu and the camera setting save separately, so this one button calls both.
        // Without the second listener the view distance would not be saved.
        save.onClick.AddPersistentListener(camSetting.UI_SaveSettings);
        modal.Add(save);
        modal.Add(MenuButton(gfx.transform, "Auto", UiParts.Centre, new Vector2(60f, -140f), new Vector2(200f, 46f), "DETEKSI ULANG", UiParts.Themed, menu.UI_ResetAutoDetect));

        // Controls tab.
        var ctl = UiParts.Rect("Controls", popup.transform, UiParts.Centre, new Vector2(0f, -30f), new Vector2(600f, 360f)).gameObject;
        manager.panelControls = ctl;
        // The three control choices have no click action here, and the manager holds them. They
        // start in the secondary colour, which is also the manager's inactive colour.
        manager.btnSteer = MenuButton(ctl.transform, "Steer", UiParts.Centre, new Vector2(-190f, 40f), new Vector2(170f, 60f), "SETIR", theme.SecondaryColor, null);
        manager.btnArrow = MenuButton(ctl.transform, "Arrow", UiParts.Centre, new Vector2(0f, 40f), new Vector2(170f, 60f), "PANAH", theme.SecondaryColor, null);
        manager.btnTilt = MenuButton(ctl.transform, "Tilt", UiParts.Centre, new Vector2(190f, 40f), new Vector2(170f, 60f), "MIRING", theme.SecondaryColor, null);

        // Sound tab. The audio settings sit on the popup's host, which is always active, so the saved volumes
        // and mute reach the mixer when the menu starts, not only once the tab is opened.
        var snd = UiParts.Rect("Sound", popup.transform, UiParts.Centre, new Vector2(0f, -30f), new Vector2(600f, 360f)).gameObject;
        manager.panelSound = snd;
        var audio = host.AddComponent<AudioSettingsMenu>();
        audio.masterMixer = Shell.GameAudio.Mixer;
        (audio.mainVolumeSlider, audio.mainVolumeText) = SliderRow(snd.transform, "Main Volume", 120f, "SUARA UTAMA", AudioSettingsMenu.MinVolume, 1f, false);
        (audio.fxsVolumeSlider, audio.fxsVolumeText) = SliderRow(snd.transform, "FX Volume", 60f, "EFEK", AudioSettingsMenu.MinVolume, 1f, false);
        (audio.musicVolumeSlider, audio.musicVolumeText) = SliderRow(snd.transform, "Music Volume", 0f, "MUSIK", AudioSettingsMenu.MinVolume, 1f, false);
        // Added after SliderRow has set the range, so setting up the sliders does not call the
        // volume methods.
        audio.mainVolumeSlider.onValueChanged.AddPersistentListener(audio.UI_SetMainVolume);
        audio.fxsVolumeSlider.onValueChanged.AddPersistentListener(audio.UI_SetFXsVolume);
        audio.musicVolumeSlider.onValueChanged.AddPersistentListener(audio.UI_SetMusicVolume);
        audio.muteToggle = Toggle(snd.transform, "Mute", new Vector2(-150f, -60f), "BISU");
        // The toggle's new value is dropped, since UI_ToggleMute takes no argument. Each change
        // event is one call, so a change event raised from code counts as a press too.
        audio.muteToggle.onValueChanged.AddPersistentListener(_ => audio.UI_ToggleMute());
        modal.Add(MenuButton(snd.transform, "Save", UiParts.Centre, new Vector2(-150f, -140f), new Vector2(180f, 46f), "SIMPAN", UiParts.Themed, audio.UI_SaveSettings));
        var reset = snd.AddComponent<GameMenuController>();
        modal.Add(MenuButton(snd.transform, "Reset", UiParts.Centre, new Vector2(80f, -140f), new Vector2(240f, 46f), "RESET PENGATURAN", UiParts.Themed, reset.DeleteSavedSettings));
        // Leaves the graphics tab as the one shown first. The host stays active.
        ctl.SetActive(false); snd.SetActive(false);
        return manager;
    }

    /// <summary>
    /// Builds a row with a label, a minus button, a value and a plus button. It keeps no number and
    /// no limits: each click passes -amount or amount to step, and the owner of the returned text
    /// writes the value.
    /// </summary>
    static Text Stepper(Transform parent, string name, float y, string label, UIThemeConfig theme, Action<int> step, int amount)
    {
        UiParts.Label(name + " Label", parent, UiParts.Centre, new Vector2(-190f, y), new Vector2(160f, 40f), 20, label, TextAnchor.MiddleLeft).color = Color.white;
        MenuButton(parent, name + " Down", UiParts.Centre, new Vector2(-40f, y), new Vector2(50f, 42f), "-", theme.SecondaryColor, () => step(-amount));
        var value = UiParts.Label(name + " Value", parent, UiParts.Centre, new Vector2(60f, y), new Vector2(140f, 40f), 20, "", TextAnchor.MiddleCenter);
        value.color = theme.AccentColor;
        MenuButton(parent, name + " Up", UiParts.Centre, new Vector2(160f, y), new Vector2(50f, 42f), "+", theme.SecondaryColor, () => step(amount));
        return value;
    }

    /// <summary>
    /// Builds a box with a check mark and a label 80 to the right of it. The check is set as the
    /// toggle's graphic, so it appears and disappears with the state.
    /// </summary>
    static Toggle Toggle(Transform parent, string name, Vector2 pos, string label)
    {
        var bg = UiParts.Image(name, parent, UiParts.Centre, pos, new Vector2(36f, 36f), new Color(0.9f, 0.9f, 0.9f));
        var toggle = bg.gameObject.AddComponent<Toggle>();
        var check = UiParts.Image("Check", bg.transform, UiParts.Centre, Vector2.Zero, new Vector2(24f, 24f), new Color(0.1f, 0.7f, 0.3f));
        // Keeps the check mark from catching presses meant for the box under it.
        check.raycastTarget = false;
        toggle.graphic = check;
        UiParts.Label(name + " Label", parent, UiParts.Centre, pos + new Vector2(80f, 0f), new Vector2(110f, 30f), 18, label, TextAnchor.MiddleLeft).color = Color.white;
        return toggle;
    }

    /// <summary>
    /// Builds a slider row and returns the slider with its empty value text, in the order the
    /// callers unpack them. It sets the range but no starting value, which is left to the component
    /// that receives the slider.
    /// </summary>
    static (Slider, Text) SliderRow(Transform parent, string name, float y, string label, float min, float max, bool wholeNumbers)
    {
        UiParts.Label(name + " Label", parent, UiParts.Centre, new Vector2(-190f, y), new Vector2(180f, 40f), 20, label, TextAnchor.MiddleLeft).color = Color.white;
        var bg = UiParts.Image(name, parent, UiParts.Centre, new Vector2(40f, y), new Vector2(240f, 14f), new Color(0.3f, 0.3f, 0.35f));
        var slider = bg.gameObject.AddComponent<Slider>();
        // A stretched container for the fill and the handle, so both move within the full width of
        // the bar.
        var area = new GameObject("Fill Area");
        area.transform.SetParent(bg.transform, false);
        area.AddComponent<RectTransform>().StretchToParent();
        var fill = UiParts.Image("Fill", area.transform, UiParts.Centre, Vector2.Zero, Vector2.Zero, new Color(1f, 0.6f, 0.1f));
        fill.raycastTarget = false;
        var handle = UiParts.Image("Handle", area.transform, UiParts.Centre, Vector2.Zero, new Vector2(20f, 26f), Color.white);
        handle.raycastTarget = false;
        // The slider drives these two rectangles, so the fill and the handle need no position from
        // here.
        slider.fillRect = fill.rectTransform; slider.handleRect = handle.rectTransform;
        slider.minValue = min; slider.maxValue = max; slider.wholeNumbers = wholeNumbers;
        var text = UiParts.Label(name + " Value", parent, UiParts.Centre, new Vector2(220f, y), new Vector2(90f, 30f), 18, "", TextAnchor.MiddleLeft);
        text.color = Color.white;
        return (slider, text);
    }

    /// <summary>
    /// Builds a dimmed screen with a message box. Its OK button calls back into the multiplayer
    /// button, which also receives the returned panel, so the same component can open and close it.
    /// </summary>
    static GameObject NoInternet(Transform parent, UIThemeConfig theme, MultiplayerButton owner, List<Button?> modal)
    {
        var bg = UiParts.Image("No Internet Panel", parent, UiParts.Centre, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f));
        bg.rectTransform.StretchToParent();
        var box = UiParts.Image("Box", bg.transform, UiParts.Centre, Vector2.Zero, new Vector2(460f, 220f), new Color(0.1f, 0.12f, 0.17f, 0.97f));
        UiParts.Label("Message", box.transform, UiParts.Centre, new Vector2(0f, 40f), new Vector2(420f, 80f), 22, "Tidak ada koneksi internet.", TextAnchor.MiddleCenter).color = Color.white;
        modal.Add(MenuButton(box.transform, "OK", UiParts.Centre, new Vector2(0f, -60f), new Vector2(160f, 48f), "OK", UiParts.Themed, owner.TombolCloseNoInternet));
        // Stays hidden until the multiplayer component shows it.
        bg.gameObject.SetActive(false);
        return bg.gameObject;
    }

    /// <summary>
    /// A flat square of 120 by 120 around the origin at height 0, facing up. The cache key is fixed
    /// because the shape has no parameters.
    /// </summary>
    static Mesh Floor() => VehicleMeshes.Cached("MenuFloor", () =>
    {
        var b = new MeshBuilder();
        b.Quad(new Vector3(-60, 0, -60), new Vector3(-60, 0, 60), new Vector3(60, 0, 60), new Vector3(60, 0, -60), Vector3.UnitY);
        return b.Build("Floor");
    });

    /// <summary>
    /// The radius is part of the cache key, so discs of different size do not share a mesh. It is
    /// rounded to two decimals: 7.5 gives MenuDisc7.50, and so would 7.501.
    /// </summary>
    static Mesh Disc(float radius) => VehicleMeshes.Cached($"MenuDisc{radius:0.00}", () =>
    {
        var b = new MeshBuilder { Paint = new Color(0.85f, 0.85f, 0.88f) };
        b.Cylinder(new Vector3(0, 0.06f, 0), Vector3.UnitY, radius, 0.12f, 48);
        return b.Build("Disc");
    });
}
