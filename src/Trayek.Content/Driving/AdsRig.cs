/*
 * Assembles the advert and teleport objects in code and wires them by reference, so the components
 * find each other through the fields set here. Build makes one not-ready panel and gives it to
 * both advert services, then creates the teleport manager before the buttons that call it. Panel
 * supplies the full-canvas base for the modals and the fade; the modals are hidden once filled,
 * while the fade stays active but transparent. The GPS manager is read from the game manager
 * during Build, so it has to be assigned beforehand.
 */
using Trayek.Content.Generated;
using Trayek.Content.Templates;
using Trayek.Content.World;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Driving;
using Trayek.Game.Shell.Ads;
using Trayek.Game.World.Gps;
using Trayek.Game.World.Jobs;
using Trayek.Game.World.Teleports;

namespace Trayek.Content.Driving;

/// <summary>
/// The driving scene's adverts and teleports: the two rewarded-advert services with the not-ready panel, the
/// teleport manager with its fade image, confirm panel and HUD buttons, and the billboard by the spawn point.
/// </summary>
public static class AdsRig
{
    /// <summary>The hidden "no advert is ready" panel that a scene's rewarded-advert services open.</summary>
    public static GameObject NotReadyPanel(Transform canvas)
    {
        var rect = DrivingHud.ToSprite(UiPictures.Button());
        var notReady = Panel("ModalAdsNotReady", canvas, new Color(0f, 0f, 0f, 0.4f));
        var box = UiParts.Image("Box", notReady.transform, UiParts.Centre, Vector2.Zero, new Vector2(460f, 220f), new Color(0.08f, 0.1f, 0.14f, 0.92f), rect);
        var msg = UiParts.Label("Text", box.transform, UiParts.Centre, new Vector2(0f, 40f), new Vector2(420f, 90f), 22, "No advert is ready yet.\nPlease try again in a moment.");
        msg.color = Color.white;
        var ok = DrivingHud.TextButton("Ok", box.transform, UiParts.Centre, new Vector2(0f, -60f), new Vector2(180f, 56f), rect, "OK", new Color(0.15f, 0.55f, 0.3f));
        // OK only deactivates the panel, so the same object can be opened again.
        ok.GetComponent<Button>()!.onClick.AddPersistentListener(() => notReady.SetActive(false));
        // Hidden last, once its children and handler are in place; whoever opens it has to hold
        // the returned reference, as the services do.
        notReady.SetActive(false);
        return notReady;
    }

    /// <summary>Builds the objects into the scene being built and hands the teleports to the game manager and the job board.</summary>
    public static void Build(GameObject canvasRoot, GameManager manager, WorldInfo world, JobManager? jobs = null)
    {
        var canvas = canvasRoot.transform;
        var rect = DrivingHud.ToSprite(UiPictures.Button());
        var dark = new Color(0.08f, 0.1f, 0.14f, 0.92f);

        // Not-ready panel shared by both services.
        var notReady = NotReadyPanel(canvas);

        var rewarded = new GameObject("RewardedAdManager").AddComponent<RewardedAdManager>();
        // Both services point at the same panel object, so pressing OK dismisses it whichever of
        // them opened it.
        rewarded.ModalAdsNotReady = notReady;
        var rewardedPlay = new GameObject("RewardedAdPlay").AddComponent<RewardedAdPlay>();
        rewardedPlay.ModalAdsNotReady = notReady;

        // Teleports.
        var teleport = new GameObject("TeleportManager").AddComponent<TeleportManager>();
        // The cast yields null when the game manager holds no GPSManager, and the value is taken
        // only once, so a later change there does not reach the teleport manager.
        teleport.gpsManager = manager.gpsManager as GPSManager;
        manager.teleportManager = teleport;
        // The job board needs this link because, when there is one, the TP button below goes
        // through it.
        if (jobs != null) jobs.teleportManager = teleport;

        var ready = Panel("ReadyTeleportPannel", canvas, new Color(0f, 0f, 0f, 0.35f));
        var rbox = UiParts.Image("Box", ready.transform, UiParts.Centre, Vector2.Zero, new Vector2(420f, 220f), dark, rect);
        var rt = UiParts.Label("Text", rbox.transform, UiParts.Centre, new Vector2(0f, 50f), new Vector2(380f, 60f), 26, "Teleport ready");
        rt.color = Color.white;
        var go = DrivingHud.TextButton("Teleport", rbox.transform, UiParts.Centre, new Vector2(90f, -50f), new Vector2(160f, 60f), rect, "GO", new Color(0.15f, 0.55f, 0.3f));
        var cancel = DrivingHud.TextButton("Cancel", rbox.transform, UiParts.Centre, new Vector2(-90f, -50f), new Vector2(160f, 60f), rect, "LATER", new Color(0.35f, 0.38f, 0.45f));
        // GO has two listeners, one closing the panel and one calling the teleport manager; LATER
        // has only the closing one, so it dismisses the offer without teleporting.
        go.GetComponent<Button>()!.onClick.AddPersistentListener(() => ready.SetActive(false));
        go.GetComponent<Button>()!.onClick.AddPersistentListener(teleport.TombolTeleport);
        cancel.GetComponent<Button>()!.onClick.AddPersistentListener(() => ready.SetActive(false));
        ready.SetActive(false);
        teleport.ReadyTeleportPannel = ready;

        // The vertical offset is derived from the GPS map's size and top margin, so the button
        // moves with the map: if those summed to 200, y would be -280. The crane button uses the
        // same y and sits 90 to the right, which leaves a gap of 10 between two buttons 80 wide.
        var tp = DrivingHud.TextButton("TombolTeleport", canvas, new Vector2(0f, 1f), new Vector2(150f, -GpsRig.MapSize - GpsRig.Top - 80f), new Vector2(80f, 40f), rect, "TP", new Color(0.55f, 0.3f, 0.75f));
        // With a job board the press goes to its own destination method; without one it goes
        // straight to the teleport manager, so the button works in both cases.
        if (jobs != null) tp.GetComponent<Button>()!.onClick.AddPersistentListener(jobs.TeleportToDestination);
        else tp.GetComponent<Button>()!.onClick.AddPersistentListener(teleport.TombolTeleportDestination);
        var crane = DrivingHud.TextButton("TombolTeleportCrane", canvas, new Vector2(0f, 1f), new Vector2(240f, -GpsRig.MapSize - GpsRig.Top - 80f), new Vector2(80f, 40f), rect, "CRANE", new Color(0.75f, 0.5f, 0.15f));
        crane.GetComponent<Button>()!.onClick.AddPersistentListener(teleport.TombolTeleportCrane);
        // The button manager hides the crane button while the player walks.
        if (manager.buttonManager is Trayek.Game.Driving.Controls.ButtonManager buttons) buttons.tombolCrane = crane;

        var fade = Panel("ImageFade", canvas, new Color(0f, 0f, 0f, 0f));
        var fadeImage = fade.GetComponent<Image>()!;
        // This image covers the whole canvas and is left active, so as a raycast target it could
        // take the clicks meant for the buttons.
        fadeImage.raycastTarget = false;
        teleport.imageFade = fadeImage;

        // The billboard and its picture.
        var ads = new GameObject("AdsManager").AddComponent<AdsManager>();
        // The billboard's renderer below asks for the same "ads" material name, so change the two
        // together.
        ads.adsMaterial = ContentMaterials.Get("ads");
        ads.fallbackPicture = Resources.Load<Texture2D>("ads");
        // Without a spawn point there is nothing to place the board against, so it is skipped; the
        // adverts manager exists either way.
        if (world.Spawn != null)
        {
            var board = new GameObject("Billboard");
            board.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad(12f, 6f);
            ContentMaterials.AttachRenderer(board, "ads");
            var s = world.Spawn;
            // Offsets follow the spawn's own axes, except the 6 of height, which is along world Y.
            // A spawn at the origin facing +Z with +X to its right puts the board at (12, 6, 40).
            board.transform.position = s.position + s.forward * 40f + s.right * 12f + new Vector3(0f, 6f, 0f);
            board.transform.rotation = s.rotation;
        }
    }

    /// <summary>
    /// Returns an active object stretched over its parent, so callers that want it hidden must
    /// deactivate it themselves. The parent is set before the stretch, which needs it.
    /// </summary>
    static GameObject Panel(string name, Transform parent, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().StretchToParent();
        go.AddComponent<Image>().color = color;
        return go;
    }
}
