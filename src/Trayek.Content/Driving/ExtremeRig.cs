/*
 * Adds the extreme course's objects to a scene whose world and driving rig already exist. Build
 * makes the manager first, because BuildUi then fills its text and popup fields and binds its
 * restart and garage methods to buttons. PlaceCheckpoints reads the road line from the cached
 * course template, asks CheckpointDistances where gates may stand, and sets a trigger volume at
 * each distance. Last, the objects tagged Laut that have a collider get the water trigger.
 */
using Trayek.Content.Generated;
using Trayek.Content.World;
using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Game.Common;
using Trayek.Game.Modes.Extreme;
using Trayek.Game.Tools;

namespace Trayek.Content.Driving;

/// <summary>
/// The extreme course's mode objects: checkpoint gates along the road, the water reaction on "Laut", the
/// distance labels, the floating reward text and the end popup.
/// </summary>
public static class ExtremeRig
{
    /// <summary>Road distance of the first checkpoint, m.</summary>
    public const float FirstCheckpoint = 130f;
    /// <summary>Road distance between checkpoints, m.</summary>
    public const float CheckpointSpacing = 200f;
    /// <summary>No gate this close to a ramp, m.</summary>
    public const float RampClearance = 30f;
    /// <summary>Size of a checkpoint volume (road width and a little more, bus height, depth), m.</summary>
    public static readonly Vector3 GateVolume = new(13f, 6f, 2f);

    /// <summary>Adds the mode objects to the extreme scene being built (after the driving rig).</summary>
    public static ExtremeManager Build(WorldInfo world, DrivingRigParts rig)
    {
        var manager = new GameObject("ExtremeManager").AddComponent<ExtremeManager>();
        manager.controlPanel = rig.Hud.ControlPanel;
        manager.pausePanel = rig.Hud.PausePanel;
        BuildUi(manager, rig.CanvasOffline.transform);
        PlaceCheckpoints(world);
        // The tag lookup works on the scene as it stands, so the world has to be generated before
        // this call. A tagged object without a collider is passed over, as it has no volume to
        // touch.
        foreach (var laut in GameObject.FindGameObjectsWithTag(Tags.Laut))
            if (laut.GetComponent<Collider>() != null) laut.AddComponent<WaterTrigger>();
        return manager;
    }

    /// <summary>
    /// The road distances of the checkpoints on a road of <paramref name="length"/>: every
    /// <see cref="CheckpointSpacing"/> from <see cref="FirstCheckpoint"/>, a gate that would stand on a ramp moved past it.
    /// </summary>
    public static List<float> CheckpointDistances(float length, IReadOnlyList<MapRamp> ramps)
    {
        // On 500 m of road without ramps the limit is 450, so gates stand at 130 and 330. A road
        // of 180 m or less gives an empty list.
        var list = new List<float>();
        for (float s = FirstCheckpoint; s < length - 50f; s += CheckpointSpacing)
        {
            // The shift goes into a copy, so s keeps its even steps: a ramp at 320 of length 20
            // moves the gate from 330 to 370, and the next one is still tried at 530.
            float at = s;
            // Both bounds are strict, so a gate exactly one clearance past a ramp stays there. A
            // moved distance is carried on to the ramps later in the list, which can push it
            // further.
            foreach (var r in ramps)
                if (at > r.Along - RampClearance && at < r.Along + r.Length + RampClearance) at = r.Along + r.Length + RampClearance;
            // A shift can carry a gate into the last 50 m, so the limit is tested again. On 430 m
            // of road a ramp at 320 of length 40 moves the gate from 330 to 390, past the limit of
            // 380, and it is dropped.
            if (at < length - 50f) list.Add(at);
        }
        return list;
    }

    static void PlaceCheckpoints(WorldInfo world)
    {
        var template = WorldCache.GetTemplate("Extreme", ExtremeMap.Create);
        var road = template.Root != null ? template.Root.GetComponentInChildren<RoadTool>(true) : null;
        // It takes two points to give the road a length and a direction. Leaving here, before the
        // folder is made, keeps the course playable without gates.
        if (road == null || road.sampledPoints.Count < 2) { Debug.LogWarning("[ExtremeRig] The course has no road line; no checkpoints."); return; }
        var gate = Resources.Load<GameObject>("Props/CheckpointGate");
        var pts = road.sampledPoints;
        var cum = RoadLines.Cumulative(pts);
        var folder = new GameObject("Checkpoints");
        if (world.Root != null) folder.transform.SetParent(world.Root.transform, false);
        var ramps = world.Map?.Ramps ?? new List<MapRamp>();
        int n = 0;
        // The last running distance is the length of the whole road.
        foreach (var s in CheckpointDistances(cum[^1], ramps))
        {
            var (p, d) = RoadLines.PointAt(pts, cum, s);
            // Yaw is measured from +Z towards +X: a road along +Z gives 0 and one along +X gives
            // 90. The slope is left out, so gates stand upright on hills.
            float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
            var pos = p + new Vector3(0f, road.roadRaiseHeight, 0f);
            var rot = Quaternion.Euler(0f, yaw, 0f);
            var go = gate != null ? EngineObject.Instantiate(gate, pos, rot, folder.transform) : new GameObject();
            // Without the prefab a bare object takes the same parent and pose, so the trigger
            // works even where no gate is seen.
            if (gate == null) { go.transform.SetParent(folder.transform, false); go.transform.SetPositionAndRotation(pos, rot); }
            go.name = "Checkpoint" + (++n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            go.SetActive(true);
            var box = go.AddComponent<BoxCollider>();
            // Raised by half its height, the volume reaches from the road up to 6 m instead of
            // sinking half into the ground.
            box.center = new Vector3(0f, GateVolume.Y * 0.5f, 0f);
            box.size = GateVolume;
            box.isTrigger = true;
            go.AddComponent<CheckpointTrigger>();
        }
    }

    static void BuildUi(ExtremeManager manager, Transform canvas)
    {
        var root = new GameObject("ExtremeHud");
        root.transform.SetParent(canvas, false);
        root.AddComponent<RectTransform>().StretchToParent();
        var top = new Vector2(0.5f, 1f);
        manager.currentDistanceText = Label("CurrentDistance", root.transform, top, new Vector2(0f, -70f), new Vector2(420f, 44f), 32);
        manager.bestDistanceText = Label("BestDistance", root.transform, top, new Vector2(0f, -108f), new Vector2(420f, 30f), 20);
        manager.floatingMoneyText = Label("FloatingMoney", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(300f, 50f), 36);
        manager.floatingMoneyText.color = new Color(1f, 0.85f, 0.2f);

        // Added after the distance labels under the same root, so it is drawn over them.
        var popup = new GameObject("WaterPopup");
        popup.transform.SetParent(root.transform, false);
        popup.AddComponent<RectTransform>().StretchToParent();
        popup.AddComponent<Image>().color = new Color(0f, 0.1f, 0.25f, 0.5f);
        var sprite = AvatarRig.ToSprite(UiPictures.Button());
        var box = UiParts.Image("Box", popup.transform, UiParts.Centre, Vector2.Zero, new Vector2(460f, 300f), new Color(0.08f, 0.1f, 0.14f, 0.9f), sprite);
        var title = Label("Title", box.transform, UiParts.Centre, new Vector2(0f, 100f), new Vector2(420f, 50f), 32);
        title.text = "Tercebur!";
        manager.reachedDistanceText = Label("Reached", box.transform, UiParts.Centre, new Vector2(0f, 40f), new Vector2(420f, 40f), 26);
        UiParts.Button("TombolRestart", box.transform, UiParts.Centre, new Vector2(0f, -35f), new Vector2(260f, 60f), "Restart", new Color(0.15f, 0.6f, 0.3f), manager.TombolRestart, 24, sprite);
        UiParts.Button("TombolGarage", box.transform, UiParts.Centre, new Vector2(0f, -105f), new Vector2(260f, 60f), "Garage", new Color(0.3f, 0.35f, 0.5f), manager.TombolGarage, 24, sprite);
        manager.waterPopup = popup;
    }

    /// <summary>
    /// Raycasts are off so that the text does not catch taps meant for controls beneath it.
    /// </summary>
    static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize)
    {
        var t = UiParts.Label(name, parent, anchor, pos, size, fontSize, "");
        t.color = Color.white;
        t.fontStyle = FontStyle.Bold;
        t.raycastTarget = false;
        t.gameObject.AddComponent<Outline>().effectColor = new Color(0f, 0f, 0f, 0.8f);
        return t;
    }
}
