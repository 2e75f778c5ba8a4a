using Trayek.Content.World;
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.World.Traffic;

namespace Trayek.Game.Tests.World;

/// <summary>A flat ground with straight lanes, a player marker and a small traffic car template, built in code.</summary>
static class TrafficTestRoad
{
    /// <summary>Registers the test car template under "Traffic/Car/TestCar" (and any extra names).</summary>
    public static void RegisterCar(string folderAndName = "Traffic/Car/TestCar")
    {
        Layers.Register();
        Resources.Register(folderAndName, () =>
        {
            using (SceneManager.BuildTemplates()) return BuildCar(folderAndName[(folderAndName.LastIndexOf('/') + 1)..]);
        });
    }

    /// <summary>A small traffic car: the game's hatchback template under another name.</summary>
    public static GameObject BuildCar(string name)
    {
        var root = Trayek.Content.Templates.TrafficTemplates.Build(Trayek.Content.Templates.TrafficTemplates.Shapes[1]);
        root.name = name;
        return root;
    }

    /// <summary>Loads a scene with a 2 km ground and returns nothing; add lanes and the player after.</summary>
    public static void LoadGround()
    {
        SceneManager.Register("TrafficTest", _ =>
        {
            var ground = new GameObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(400f, 1f, 1000f);
            box.center = new Vector3(0f, -0.5f, 0f);
        });
        SceneManager.LoadSceneNow("TrafficTest");
    }

    /// <summary>A lane of waypoints "Node1".. from <paramref name="from"/> to <paramref name="to"/> every <paramref name="step"/> metres.</summary>
    public static TrafficPath Lane(string name, Vector3 from, Vector3 to, float step = 10f)
    {
        var go = new GameObject(name);
        var lane = go.AddComponent<TrafficPath>();
        int n = Math.Max(1, (int)MathF.Round(Vector3.Distance(from, to) / step));
        for (int i = 0; i <= n; i++)
        {
            var node = new GameObject("Node" + (i + 1));
            node.transform.SetParent(go.transform, false);
            node.transform.position = Vector3.Lerp(from, to, i / (float)n);
            lane.waypoints.Add(node.transform);
        }
        return lane;
    }

    /// <summary>A still object tagged "Player".</summary>
    public static GameObject Player(Vector3 at)
    {
        var p = new GameObject("PlayerMarker") { tag = Tags.Player };
        p.transform.position = at;
        return p;
    }

    /// <summary>The scene's pool manager.</summary>
    public static TrafficManager Manager(int carCount = 3)
    {
        var go = new GameObject("TrafficManager");
        go.SetActive(false);
        var m = go.AddComponent<TrafficManager>();
        m.carCount = carCount;
        go.SetActive(true);
        return m;
    }

    /// <summary>Every car of the manager that is driving.</summary>
    public static List<CarAIController> DrivingCars(TrafficManager m)
    {
        var list = new List<CarAIController>();
        foreach (var c in m.GetComponentsInChildren<CarAIController>(true)) if (c.gameObject.activeInHierarchy) list.Add(c);
        return list;
    }
}
