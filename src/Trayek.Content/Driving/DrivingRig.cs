using Trayek.Content.World;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving;
using Trayek.Game.Driving.Cameras;
using Trayek.Game.Driving.Vehicle;

namespace Trayek.Content.Driving;

/// <summary>Adds the driving scene's managers, camera rig and controls on top of a generated world.</summary>
public static class DrivingRig
{
    /// <summary>The saved key that picks the camera mode the rig starts in (0 driver .. 5 cinematic); absent = chase.</summary>
    public const string StartCameraModeKey = "StartCameraMode";

    /// <summary>Builds the rig into the scene being built; returns what it made.</summary>
    public static DrivingRigParts Build(Scene scene, WorldInfo world)
    {
        Shell.ShellServices.BuildMissingPersistent();

        // Camera rig: the controller on "CameraController", the scene camera below it.
        var rig = new GameObject(Trayek.Game.Driving.Vehicle.VehicleView.CameraControllerName);
        var camGo = new GameObject("Main Camera") { tag = Tags.MainCamera };
        camGo.transform.SetParent(rig.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 1500f;
        rig.transform.position = (world.Spawn?.position ?? Vector3.Zero) + new Vector3(0f, 5f, -10f);
        var controller = rig.AddComponent<CameraController>();
        int startMode = PlayerPrefs.GetInt(StartCameraModeKey, (int)CameraController.Mode.Follow);
        if (startMode >= 0 && startMode < CameraController.ModeCount) controller.mode = (CameraController.Mode)startMode;

        // Play-mode roots: offline holds the spawner and managers; online holds the online manager, lobby and chat.
        var offline = new GameObject("Offline");
        var online = new GameObject("Online");
        var canvasOffline = new GameObject("CanvasOffline");
        var canvasOnline = new GameObject("CanvasOnline");
        online.SetActive(false);
        canvasOnline.SetActive(false);

        var gameType = new GameObject("GameType").AddComponent<GameType>();
        gameType.Offline = offline;
        gameType.Online = online;
        gameType.CanvasOffline = canvasOffline;
        gameType.CanvasOnline = canvasOnline;

        var setup = new GameObject("SceneSetup").AddComponent<SceneSetup>();
        setup.lowTier = new TierPreset { pixelLightCount = 2, particleBudget = 0.4f, shadowDistance = 0f, antiAliasing = 0 };
        setup.midTier = new TierPreset { pixelLightCount = 4, particleBudget = 0.7f, shadowDistance = 40f };
        setup.highTier = new TierPreset { pixelLightCount = 8, particleBudget = 1f, shadowDistance = 80f };

        var hud = DrivingHud.Build(canvasOffline);

        var managerGo = new GameObject("GameManager");
        managerGo.transform.SetParent(offline.transform, false);
        var manager = managerGo.AddComponent<GameManager>();
        manager.cameraController = controller;
        manager.Spawnpoint = world.Spawn;
        manager.Vehicle = BusDecorator.TemplatesToSpawn(PlayerPrefs.GetInt(SavedKeys.VehicleID, 0))!;
        manager.controlPanel = hud.ControlPanel;
        manager.pausePanel = hud.PausePanel;
        (manager.PanelCurrency, manager.currencyText) = CoinPanel(canvasOffline.transform);
        hud.Bind(manager, controller);
        // Navigation, jobs and teleports belong to the free-driving town only.
        if (scene.name == SceneNames.Play)
        {
            var jobs = GpsRig.Build(canvasOffline, manager, cam);
            AdsRig.Build(canvasOffline, manager, world, jobs);
        }

        TrafficRig.Build(world);

        // Time of day: sky clock, night flag, street lamps and hour-window lights.
        DayNightRig.Build(world, manager, canvasOffline);

        // Getting out and in: the walk and ride buttons, the avatar camera on the rig.
        AvatarRig.BindHud(canvasOffline, hud.Buttons, controller, manager.dayNightManager);

        // Online play: lobby, rooms, chat and the networked spawn, under the online root and canvas.
        var onlineParts = OnlineRig.Build(world, online, canvasOnline, controller, manager);
        Shell.ShellThemes.PlaceInDrivingScene(canvasOnline);

        // Horn clips from the remote configuration, downloaded once into the data folder.
        new GameObject("TeloletDownloader").AddComponent<Trayek.Game.Driving.Horns.TeloletDownloader>();

        // Ground materials: grip and drag of the generated surfaces for the tires.
        var grounds = new GameObject("GroundMaterialManager").AddComponent<GroundMaterialManager>();
        grounds.groundMaterials = new[]
        {
            new GroundMaterial { physicMaterial = GroundMaterials.Asphalt, grip = 1f, drag = 0.1f, surfaceType = GroundMaterial.SurfaceType.Hard },
            new GroundMaterial { physicMaterial = GroundMaterials.Dirt, grip = 0.8f, drag = 1.5f, surfaceType = GroundMaterial.SurfaceType.Soft },
            new GroundMaterial { physicMaterial = GroundMaterials.Terrain, grip = 0.7f, drag = 2.5f, surfaceType = GroundMaterial.SurfaceType.Soft },
        };
        VehicleSoundRig.AttachTireEffects(grounds);
        return new DrivingRigParts(hud, manager, controller, canvasOffline, onlineParts);
    }

    // Top centre of the offline HUD, under the clock: the coin balance, faded with the controls.
    static (GameObject, Text) CoinPanel(Transform canvas)
    {
        var bg = UiParts.Image("PanelCurrency", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -72f), new Vector2(170f, 36f),
            new Color(0.06f, 0.08f, 0.12f, 0.75f), DrivingHud.ToSprite(Generated.UiPictures.Button()));
        bg.raycastTarget = false;
        bg.gameObject.AddComponent<CanvasGroup>();
        var label = UiParts.Label("CurrencyText", bg.transform, UiParts.Centre, Vector2.Zero, new Vector2(160f, 32f), 19, "0");
        label.color = new Color(1f, 0.8f, 0.25f);
        label.raycastTarget = false;
        return (bg.gameObject, label);
    }
}
