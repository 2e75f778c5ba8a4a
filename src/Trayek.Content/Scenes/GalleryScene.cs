/*
 * Lays out the loadable templates for viewing by eye. Build sets up camera, sun and ground, then
 * passes lists of templates to Row, which puts a copy of each on its own turntable and returns the
 * copies. Build uses those returned for the front row to start animations and enlarge rims. The
 * disc and ground meshes come from VehicleMeshes' shared cache, so building the scene again reuses
 * them.
 */
using Trayek.Content.Generated;
using Trayek.Content.Templates;
using Trayek.Engine.Animation;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Content.Scenes;

/// <summary>A debug scene that shows every template on rows of turntables: buses, traffic, avatars, rims and props.</summary>
public static class GalleryScene
{
    /// <summary>Registers the scene.</summary>
    public static void Register() => SceneManager.Register("Gallery", Build);

    static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.farClipPlane = 600f;
        camera.backgroundColor = new Color(0.55f, 0.7f, 0.88f);
        camera.clearFlags = CameraClearFlags.SolidColor;
        // The camera looks towards +z, so rows with a larger z stand further back: props at -8,
        // characters and rims at 0, traffic at 12, buses at 30.
        cam.transform.position = new Vector3(0f, 17f, -34f);
        cam.transform.LookAt(new Vector3(0f, 2.5f, 14f));

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
        RenderSettings.ambientLight = new Color(0.5f, 0.52f, 0.58f);

        var ground = new GameObject("Ground");
        Parts.AddMesh(ground, Ground(), "GalleryGround");
        ground.transform.localPosition = new Vector3(0, 0, 10);

        var buses = BusTemplates.All;
        Row(buses, 30f, 15f, 0f, 200f);
        var traffic = new List<GameObject>();
        // Shapes that fail to load are left out here, because Row reads every template's name and
        // cannot take null.
        foreach (var s in TrafficTemplates.Shapes) { var t = Resources.Load<GameObject>(s.Folder + "/" + s.Name); if (t != null) traffic.Add(t); }
        Row(traffic, 12f, 7.5f, 0f, 210f);
        var front = new List<GameObject>();
        front.AddRange(Resources.LoadAll<GameObject>("Character"));
        front.AddRange(Resources.LoadAll<GameObject>("Rims"));
        var placed = Row(front, 0f, 2.6f, 0f, 180f);
        string[] states = { "Walk", "Dance 1", "Dance 2", "Dance 3" };
        int a = 0;
        foreach (var go in placed)
        {
            var anim = go.GetComponent<Animator>();
            // The counter moves only for copies with an Animator, so rims use up no state; the
            // fifth animated copy starts again at "Walk".
            if (anim != null) anim.Play(states[a++ % states.Length]);
            // Runs after Row has set the pose: the lift adds to Row's 0.1, giving 0.9, and the
            // turn swings the rim's outer face from +x to the table's +z, which the row's 180
            // degree yaw points at the camera.
            if (go.name.StartsWith("Rim", StringComparison.Ordinal)) { go.transform.localScale = new Vector3(2f, 2f, 2f); go.transform.localPosition += new Vector3(0, 0.8f, 0); go.transform.localRotation = Quaternion.Euler(0, -90, 0); }
        }
        var props = new List<GameObject>();
        // The crane and the gate are kept out of the row because they are placed separately below,
        // at z = 44 and without turntables.
        foreach (var (name, _) in PropTemplates.All) { var p = Resources.Load<GameObject>("Props/" + name); if (p != null && name != "Crane" && name != "CheckpointGate") props.Add(p); }
        Row(props, -8f, 4.5f, 0f, 180f);
        var crane = Resources.Load<GameObject>("Props/Crane");
        if (crane != null) EngineObject.Instantiate(crane, new Vector3(-44f, 0, 44f), Quaternion.Euler(0, 60, 0));
        var gate = Resources.Load<GameObject>("Props/CheckpointGate");
        if (gate != null) EngineObject.Instantiate(gate, new Vector3(0, 0, 44f), Quaternion.identity);
    }

    static List<GameObject> Row(IReadOnlyList<GameObject> templates, float z, float spacing, float y, float yaw)
    {
        var placed = new List<GameObject>();
        // Centres the row on x = 0: three templates at spacing 4.5 stand at -4.5, 0 and 4.5. An
        // empty list places nothing and returns an empty list.
        float x0 = -(templates.Count - 1) * spacing * 0.5f;
        for (int i = 0; i < templates.Count; i++)
        {
            var table = new GameObject("Turntable_" + templates[i].name);
            table.transform.position = new Vector3(x0 + i * spacing, y, z);
            table.transform.rotation = Quaternion.Euler(0, yaw, 0);
            // The disc is solid so that wheel colliders find it and the wheels sit on it.
            Parts.Visual(table.transform, "Disc", Disc(MathF.Min(spacing * 0.46f, 6.5f)), "GalleryDisc", Vector3.Zero).AddComponent<BoxCollider>();
            table.AddComponent<Turntable>();
            // Parenting the copy to the table makes it turn along; its local height of 0.1 is the
            // top of the disc.
            var copy = EngineObject.Instantiate(templates[i], table.transform);
            copy.transform.localPosition = new Vector3(0, 0.1f, 0);
            copy.transform.localRotation = Quaternion.identity;
            // Only for looking: a vehicle's body rides on its turntable instead of falling or driving off.
            foreach (var rb in copy.GetComponentsInChildren<Rigidbody>(true)) rb.isKinematic = true;
            placed.Add(copy);
        }
        return placed;
    }

    /// <summary>
    /// The key holds the radius to two decimals, so radii that round alike share one mesh. Spacing
    /// 7.5 gives 3.45, while the buses' 15 is capped at 6.5.
    /// </summary>
    static Mesh Disc(float radius) => VehicleMeshes.Cached($"GalleryDisc{radius:0.00}", () =>
    {
        var b = new MeshBuilder { Paint = new Color(0.85f, 0.85f, 0.88f) };
        b.Cylinder(new Vector3(0, 0.05f, 0), Vector3.UnitY, radius, 0.1f, 32);
        // Paint applies to shapes added afterwards, so it changes between the disc and the marker
        // near its +z edge, which makes the turning visible.
        b.Paint = new Color(0.9f, 0.6f, 0.1f);
        b.Box(new Vector3(0, 0.11f, radius * 0.9f), new Vector3(0.3f, 0.02f, radius * 0.15f));
        return b.Build("Disc");
    });

    /// <summary>
    /// The cache is shared with the vehicle parts, so this key must stay unique or another mesh
    /// would come back.
    /// </summary>
    static Mesh Ground() => VehicleMeshes.Cached("GalleryGround", () =>
    {
        var b = new MeshBuilder();
        b.Quad(new Vector3(-150, 0, -100), new Vector3(-150, 0, 100), new Vector3(150, 0, 100), new Vector3(150, 0, -100), Vector3.UnitY);
        return b.Build("Ground");
    });
}
