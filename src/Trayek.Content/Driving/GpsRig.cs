/*
 * Builds the navigation of the free-driving scene and wires its parts to each other. Build needs
 * the GPS layer: it hides that layer from the main camera, puts the route and road meshes on it,
 * and has Minimap make a second camera that draws it into a texture for the HUD. The destination
 * picker and the job board then receive the same GPS manager and route, so both steer one route
 * line. The picker gets its job manager last, since that is made after it. The job manager goes
 * back to the caller, or null when the layer is missing.
 */
using Trayek.Content.Generated;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Driving;
using Trayek.Game.World.Gps;
using Trayek.Game.World.Jobs;

namespace Trayek.Content.Driving;

/// <summary>
/// Navigation of the driving scene: the GPS manager, route ribbon and road strip (on the "GPS" layer, seen only by
/// the minimap camera), the minimap, the destination picker and the job board on the HUD.
/// </summary>
public static class GpsRig
{
    /// <summary>Size of the minimap on the HUD, UI units.</summary>
    public const float MapSize = 200f;
    /// <summary>Top of the minimap below the screen's top edge (the lamp buttons sit above it), UI units.</summary>
    public const float Top = 85f;

    /// <summary>Builds the navigation objects into the scene being built and hands them to the game manager.</summary>
    public static JobManager? Build(GameObject canvasRoot, GameManager manager, Camera mainCamera)
    {
        // The layer is checked before anything is made, so a null result leaves no half-built
        // navigation behind. It also guards the shifts below: C# uses only the low five bits of a
        // shift count, so 1 << -1 would pick layer 31.
        int gpsLayer = LayerMask.NameToLayer(LayerNames.GPS);
        if (gpsLayer < 0) { Debug.LogWarning("GPS layer missing: navigation left out."); return null; }
        // Clears one bit and keeps the others: for layer 8, 1 << 8 is 256 and the mask loses just
        // that bit. Without this the driver would see the route and road strips lying in the
        // world.
        mainCamera.cullingMask &= ~(1 << gpsLayer);

        var gps = new GameObject("GPSManager").AddComponent<GPSManager>();
        // The same manager object is shared by the game manager, the picker and the job board.
        manager.gpsManager = gps;

        var routeGo = new GameObject("GPSRoute") { layer = gpsLayer };
        routeGo.AddComponent<MeshFilter>();
        routeGo.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
        var route = routeGo.AddComponent<GPSRoute>();
        route.routeWidth = 6f;
        // The route is blue and glows stronger than the grey road strip at 0.9, so it stands out
        // where the two overlap on the map.
        route.routeMaterial = Glow(new Color(0.1f, 0.55f, 1f), 1.2f);
        route.arrowPrefab = Resources.Load<GameObject>("Props/GpsArrow");
        route.arrowSpacing = 30f;
        route.arrowRotationOffset = Vector3.Zero;

        var roadGo = new GameObject("GPSRoad") { layer = gpsLayer };
        roadGo.AddComponent<MeshFilter>();
        roadGo.AddComponent<MeshRenderer>().shadowCastingMode = ShadowCastingMode.Off;
        var road = roadGo.AddComponent<GPSRoad>();
        road.roadWidth = 12f;
        road.roadMaterial = Glow(new Color(0.55f, 0.58f, 0.62f), 0.9f);

        // Minimap camera: renders only the GPS layer into the texture the HUD shows.
        manager.cameraMinimap = Minimap(canvasRoot, 1 << gpsLayer);
        var picker = BuildPicker(canvasRoot.transform, gps, route);
        var jobs = BuildJobBoard(canvasRoot.transform, gps, route);
        // Picker and job board refer to the same route but are built one after the other, so this
        // link can only be set once both exist.
        picker.jobs = jobs;
        return jobs;
    }

    /// <summary>
    /// Builds the overhead minimap camera, drawing the layers of <paramref name="cullingMask"/> into a texture, and
    /// the HUD's circular minimap that shows it; returns the camera's follower, which the scene's spawner hands the
    /// player.
    /// </summary>
    public static CameraMinimap Minimap(GameObject canvasRoot, int cullingMask)
    {
        // The texture is the only link between camera and HUD: the camera draws into it and the
        // RawImage in BuildMinimap shows it, so both must hold the same instance.
        var texture = new RenderTexture(256, 256) { name = "MinimapTexture" };
        var camGo = new GameObject("CameraMinimap");
        var cam = camGo.AddComponent<Camera>();
        cam.cullingMask = cullingMask;
        // Only the masked layers are drawn, so the rest of the picture is this flat dark green
        // rather than a sky.
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.12f, 0.2f, 0.14f, 1f);
        cam.targetTexture = texture;
        cam.farClipPlane = 300f;
        var follow = camGo.AddComponent<CameraMinimap>();
        // The height of 60 lies well within the far plane of 300, which leaves room for ground far
        // below the player.
        follow.height = 60f;
        BuildMinimap(canvasRoot.transform, texture);
        return follow;
    }

    static void BuildMinimap(Transform canvas, RenderTexture texture)
    {
        // Positions are centres measured from the top left corner of the canvas. With a size of
        // 200 and a top of 85 the centre is (120, -185), so the map covers 20 to 220 across and 85
        // to 285 down. The picker and job rows repeat these sums and move along when MapSize or
        // Top changes.
        var rootRect = UiParts.Rect("Minimap", canvas, new Vector2(0f, 1f), new Vector2(MapSize / 2f + 20f, -MapSize / 2f - Top), new Vector2(MapSize, MapSize));
        // Eight units larger than the map, which leaves a rim of 4 on each side. It is added first
        // because later siblings are drawn over earlier ones.
        var frame = UiParts.Image("Frame", rootRect.transform, UiParts.Centre, Vector2.Zero, new Vector2(MapSize + 8f, MapSize + 8f), new Color(0.1f, 0.1f, 0.12f, 0.9f));
        frame.raycastTarget = false;
        var view = UiParts.Rect("View", rootRect.transform, UiParts.Centre, Vector2.Zero, new Vector2(MapSize, MapSize)).gameObject.AddComponent<RawImage>();
        view.texture = texture;
        view.raycastTarget = false;

        // The marker map: turned with the heading; the destination marker sits at its rim direction.
        var map = UiParts.Rect("Map", rootRect.transform, UiParts.Centre, Vector2.Zero, new Vector2(MapSize, MapSize));
        var disc = UiParts.Image("Disc", map.transform, UiParts.Centre, Vector2.Zero, new Vector2(MapSize, MapSize), new Color(1f, 1f, 1f, 0f), DrivingHud.ToSprite(UiPictures.MinimapDisc()));
        disc.raycastTarget = false;
        var markers = UiParts.Rect("Markers", map.transform, UiParts.Centre, Vector2.Zero, new Vector2(MapSize, MapSize));
        // Icons on the turning map stay upright: each sits below a holder that carries the north keeper.
        var holder = UiParts.Rect("TargetMarker", markers.transform, UiParts.Centre, Vector2.Zero, new Vector2(30f, 30f));
        var target = UiParts.Image("Icon", holder.transform, UiParts.Centre, Vector2.Zero, new Vector2(30f, 30f), Color.white, DrivingHud.ToSprite(UiPictures.MinimapIcon("Target")));
        target.raycastTarget = false;
        // The marker sits on the holder while the north keeper turns the icon inside it, so
        // placing and turning work on different transforms.
        var marker = holder.gameObject.AddComponent<MinimapMarker>();
        marker.icon = target;
        holder.gameObject.AddComponent<NorthIcon>().imageRectTransform = target.rectTransform;
        // Its centre is 100 - 14 = 86 above the middle, so the 24 unit letter ends at 98, just
        // inside the rim.
        var northHolder = UiParts.Rect("NorthMarker", map.transform, UiParts.Centre, new Vector2(0f, MapSize / 2f - 14f), new Vector2(24f, 24f));
        var north = UiParts.Label("N", northHolder.transform, UiParts.Centre, Vector2.Zero, new Vector2(24f, 24f), 16, "N");
        north.color = new Color(1f, 0.35f, 0.3f);
        north.fontStyle = FontStyle.Bold;
        north.raycastTarget = false;
        northHolder.gameObject.AddComponent<NorthIcon>().imageRectTransform = north.rectTransform;
        // Added after the markers, so the player's arrow stays visible when the destination marker
        // comes to the centre.
        var arrow = UiParts.Image("PlayerArrow", map.transform, UiParts.Centre, Vector2.Zero, new Vector2(26f, 26f), Color.white, DrivingHud.ToSprite(UiPictures.MinimapIcon("Player")));
        arrow.raycastTarget = false;
        var mm = map.gameObject.AddComponent<MinimapManager>();
        mm.radarDistance = 60f;
    }

    static DestinationPicker BuildPicker(Transform canvas, GPSManager gps, GPSRoute route)
    {
        var rect = DrivingHud.ToSprite(UiPictures.Button());
        // The centre is 317 below the top edge, so the bar covers 295 to 339 and leaves 10 units
        // under the minimap.
        var bar = UiParts.Rect("GpsPicker", canvas, new Vector2(0f, 1f), new Vector2(MapSize / 2f + 20f, -MapSize - Top - 32f), new Vector2(MapSize, 44f));
        var picker = bar.gameObject.AddComponent<DestinationPicker>();
        picker.gpsManager = gps;
        picker.gpsRoute = route;
        // Each 44 unit button takes one end of the 200 unit bar. The remaining 112 less a gap of 4
        // on both sides give the 104 used here.
        var bg = UiParts.Image("Name", bar.transform, UiParts.Centre, Vector2.Zero, new Vector2(MapSize - 96f, 44f), new Color(0.08f, 0.1f, 0.14f, 0.85f), rect);
        bg.raycastTarget = false;
        picker.label = UiParts.Label("Label", bg.transform, UiParts.Centre, Vector2.Zero, new Vector2(MapSize - 100f, 40f), 16, "GPS");
        picker.label.color = Color.white;
        var prev = DrivingHud.TextButton("Prev", bar.transform, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(44f, 44f), rect, "<", new Color(0.2f, 0.25f, 0.35f));
        var next = DrivingHud.TextButton("Next", bar.transform, new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(44f, 44f), rect, ">", new Color(0.2f, 0.25f, 0.35f));
        // The handlers are methods of the picker, so the component has to be on the bar before the
        // buttons are bound.
        prev.GetComponent<Button>()!.onClick.AddPersistentListener(picker.Previous);
        next.GetComponent<Button>()!.onClick.AddPersistentListener(picker.Next);
        return picker;
    }

    static JobManager BuildJobBoard(Transform canvas, GPSManager gps, GPSRoute route)
    {
        var rect = DrivingHud.ToSprite(UiPictures.Button());
        var dark = new Color(0.08f, 0.1f, 0.14f, 0.92f);
        // Made before the interface because the buttons below bind to its methods and its fields
        // receive the labels and panels as they are built.
        var jobs = new GameObject("JobManager").AddComponent<JobManager>();
        jobs.gpsManager = gps;
        jobs.gpsRoute = route;
        jobs.targetPrefab = Resources.Load<GameObject>("Props/JobTarget");

        // Covers 345 to 385 below the top edge, 6 units under the picker bar. The job line beneath
        // it starts at 391.
        var open = DrivingHud.TextButton("Jobs", canvas, new Vector2(0f, 1f), new Vector2(60f, -MapSize - Top - 80f), new Vector2(80f, 40f), rect, "JOBS", new Color(0.15f, 0.55f, 0.3f));
        open.GetComponent<Button>()!.onClick.AddPersistentListener(jobs.OpenJobMenu);
        // The job line has its own row under the JOBS, TP and CRANE buttons.
        jobs.destinationText = UiParts.Label("JobLine", canvas, new Vector2(0f, 1f), new Vector2(170f, -MapSize - Top - 124f), new Vector2(300f, 36f), 15, JobManager.NoJobText, TextAnchor.MiddleLeft);
        jobs.destinationText.color = Color.white;
        jobs.destinationText.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);

        // Job list: a box with one entry per offer.
        var list = new GameObject("PanelJobList");
        list.transform.SetParent(canvas, false);
        list.AddComponent<RectTransform>().StretchToParent();
        var box = UiParts.Image("Box", list.transform, UiParts.Centre, Vector2.Zero, new Vector2(480f, 560f), dark, rect);
        var title = UiParts.Label("Title", box.transform, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(440f, 40f), 24, "JOBS");
        title.color = Color.white;
        title.fontStyle = FontStyle.Bold;
        var close = DrivingHud.TextButton("Close", box.transform, new Vector2(1f, 1f), new Vector2(-30f, -28f), new Vector2(44f, 40f), rect, "X", new Color(0.6f, 0.2f, 0.2f));
        close.GetComponent<Button>()!.onClick.AddPersistentListener(jobs.CloseJobMenu);
        var content = UiParts.Rect("Content", box.transform, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(440f, 480f));
        // With the pivot at the top the list hangs down from 60 below the box's upper edge and
        // ends at 540 of its 560. A centred pivot would lift half of it over the title.
        content.pivot = new Vector2(0.5f, 1f);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        // Rows that keep the template's 40 units fill the area exactly at eleven offers: 11 x 40 +
        // 10 x 4 = 480.
        layout.spacing = 4f;
        jobs.contentParent = content.transform;
        jobs.panelJobList = list;

        // Template for one row of the list. The job manager is given the row alone, without
        // references to its labels or buttons, so check how it reaches them before renaming or
        // moving a child.
        var item = UiParts.Rect("JobItem", content.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(440f, 40f));
        var itemBg = item.gameObject.AddComponent<Image>();
        itemBg.color = new Color(0.18f, 0.22f, 0.3f, 1f);
        itemBg.sprite = rect;
        // Left to right: TP (5-55), the name (64-244), the fare (252-342), GO (360-430).
        var name = UiParts.Label("Title", item.transform, new Vector2(0f, 0.5f), new Vector2(154f, 0f), new Vector2(180f, 36f), 16, "", TextAnchor.MiddleLeft);
        name.color = Color.white;
        var price = UiParts.Label("PriceText", item.transform, new Vector2(1f, 0.5f), new Vector2(-143f, 0f), new Vector2(90f, 36f), 16, "", TextAnchor.MiddleRight);
        price.color = new Color(1f, 0.85f, 0.3f);
        // GO and TP get no handler here, unlike the other buttons, because the template stands for
        // no particular offer.
        DrivingHud.TextButton("ButtonGO", item.transform, new Vector2(1f, 0.5f), new Vector2(-45f, 0f), new Vector2(70f, 34f), rect, "GO", new Color(0.15f, 0.6f, 0.3f));
        DrivingHud.TextButton("ButtonTeleport", item.transform, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(50f, 34f), rect, "TP", new Color(0.55f, 0.3f, 0.75f));
        // Kept inactive so that the empty template does not show up as an offer in the list.
        item.gameObject.SetActive(false);
        jobs.jobItemPrefab = item.gameObject;
        // Hidden once it is complete. The job manager already holds it by reference, so it need
        // not be looked up while inactive, which a search by name would miss.
        list.SetActive(false);

        // Finish panel.
        var finish = new GameObject("PanelFinish");
        finish.transform.SetParent(canvas, false);
        finish.AddComponent<RectTransform>().StretchToParent();
        var fbox = UiParts.Image("Box", finish.transform, UiParts.Centre, Vector2.Zero, new Vector2(420f, 260f), dark, rect);
        var ft = UiParts.Label("Title", fbox.transform, UiParts.Centre, new Vector2(0f, 85f), new Vector2(380f, 40f), 26, "JOB DONE");
        ft.color = Color.white;
        ft.fontStyle = FontStyle.Bold;
        jobs.finishRewardText = UiParts.Label("Reward", fbox.transform, UiParts.Centre, new Vector2(0f, 35f), new Vector2(380f, 40f), 28, "");
        jobs.finishRewardText.color = new Color(1f, 0.85f, 0.3f);
        // The three buttons are 110 wide with centres 130 apart, which leaves 20 between them.
        // Together they reach from -185 to 185 within the box's half width of 210.
        var claim = DrivingHud.TextButton("Claim", fbox.transform, UiParts.Centre, new Vector2(-130f, -50f), new Vector2(110f, 56f), rect, "CLAIM", new Color(0.15f, 0.6f, 0.3f));
        var twice = DrivingHud.TextButton("ClaimDouble", fbox.transform, UiParts.Centre, new Vector2(0f, -50f), new Vector2(110f, 56f), rect, "x2 AD", new Color(0.8f, 0.5f, 0.1f));
        var nextJob = DrivingHud.TextButton("NextJob", fbox.transform, UiParts.Centre, new Vector2(130f, -50f), new Vector2(110f, 56f), rect, "NEXT", new Color(0.3f, 0.35f, 0.5f));
        claim.GetComponent<Button>()!.onClick.AddPersistentListener(jobs.ClaimNormal);
        twice.GetComponent<Button>()!.onClick.AddPersistentListener(jobs.ClaimDoubleWithAds);
        nextJob.GetComponent<Button>()!.onClick.AddPersistentListener(jobs.NextJob);
        jobs.panelFinish = finish;
        // Hidden like the job list, and likewise reached through the reference stored just before.
        finish.SetActive(false);
        return jobs;
    }

    /// <summary>
    /// Makes a new material on each call, so changing the route's look leaves the road strip alone.
    /// The emission keeps the strips readable on the minimap when the scene is dark.
    /// </summary>
    static Material Glow(Color c, float strength)
    {
        var m = new Material(Shader.Lit) { color = c, name = "Gps" };
        // The lit shader ignores the emission colour unless this keyword is on.
        m.EnableKeyword("_EMISSION");
        // The strength scales the colour and may pass 1: the route's (0.1, 0.55, 1) times 1.2
        // becomes (0.12, 0.66, 1.2).
        m.SetColor("_EmissionColor", c * strength);
        return m;
    }
}
