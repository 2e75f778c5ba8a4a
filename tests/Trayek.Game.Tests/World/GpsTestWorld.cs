using Trayek.Game.World.Gps;

namespace Trayek.Game.Tests.World;

/// <summary>A small hand-built GPS world: named nodes with links, destinations tagged "Teleport" and a player.</summary>
sealed class GpsTestWorld
{
    public readonly Dictionary<string, GPSNode> Nodes = new();
    public readonly GPSManager Gps;
    public readonly GameObject Player;

    /// <param name="nodes">name and position of each node</param>
    /// <param name="links">"A>B" one-way, "A-B" two-way, in list order</param>
    /// <param name="destinations">positions of the destination points</param>
    public GpsTestWorld((string name, Vector3 pos)[] nodes, string[] links, Vector3[] destinations, Vector3 player)
    {
        var road = new GameObject("Road");
        foreach (var (name, pos) in nodes)
        {
            var go = new GameObject(name);
            go.transform.SetParent(road.transform, false);
            go.transform.position = pos;
            Nodes[name] = go.AddComponent<GPSNode>();
        }
        foreach (var l in links)
        {
            bool two = l.Contains('-');
            var parts = l.Split(two ? '-' : '>');
            Nodes[parts[0]].ConnectTo(Nodes[parts[1]], two);
        }
        for (int i = 0; i < destinations.Length; i++)
            new GameObject("Dest" + i) { tag = "Teleport" }.transform.position = destinations[i];
        Player = new GameObject("Bus") { tag = "Player" };
        Player.transform.position = player;
        Gps = new GameObject("GPSManager").AddComponent<GPSManager>();
        Gps.RefreshDestinations();
        Gps.RefreshNodes();
        Gps.Player = Player;
    }

    public string? Names(List<GPSNode>? path) => path == null ? null : string.Join(",", path.Select(n => n.gameObject.name));

    /// <summary>A square A(0,0) B(100,0) C(100,100) D(0,100) with a one-way diagonal A>C and an island E.</summary>
    public static GpsTestWorld Square(Vector3 player, params Vector3[] destinations) => new(
        new[] { ("A", new Vector3(0, 0, 0)), ("B", new Vector3(100, 0, 0)), ("C", new Vector3(100, 0, 100)), ("D", new Vector3(0, 0, 100)), ("E", new Vector3(500, 0, 500)) },
        new[] { "A-B", "B-C", "C-D", "D-A", "A>C" },
        destinations, player);
}
