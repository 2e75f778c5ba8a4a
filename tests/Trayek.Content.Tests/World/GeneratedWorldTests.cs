/*
 * Checks the generated maps: that building one twice gives the same meshes, that a cached world is
 * copied whole, and that the lanes, areas, destinations and spawn of the Play map fit together.
 * Worlds are compared through MeshHashes, which boils each mesh and its place down to one number.
 * Each test runs in its own TestEngine, and the cache test also clears WorldCache before and after
 * its work, so its first world is not one left from earlier.
 */
using Trayek.Content.World;
using Trayek.Engine.Rendering;
using Trayek.Game.World.Traffic;
using Trayek.Testing;
using Xunit;

namespace Trayek.Content.Tests.World;

public class GeneratedWorldTests
{
    /// <summary>
    /// Returns one entry for each filter that has a mesh, hidden objects included. The hash covers
    /// vertices, triangle indices and the X and Z of the world position; the object's height is not
    /// mixed in, so a mesh that only moved up or down keeps its hash.
    /// </summary>
    static List<(string path, ulong hash)> MeshHashes(GameObject root)
    {
        var result = new List<(string, ulong)>();
        foreach (var mf in root.GetComponentsInChildren<MeshFilter>(true))
        {
            if (mf.sharedMesh == null) continue;
            ulong h = 1469598103934665603UL;
            // XOR followed by a multiplication makes the order of the values count. Floats go in
            // as raw bits, so no tolerance applies: the two builds must agree to the last bit.
            void Mix(int v) { h ^= (uint)v; h *= 1099511628211UL; }
            foreach (var v in mf.sharedMesh.vertices) { Mix(BitConverter.SingleToInt32Bits(v.X)); Mix(BitConverter.SingleToInt32Bits(v.Y)); Mix(BitConverter.SingleToInt32Bits(v.Z)); }
            foreach (var t in mf.sharedMesh.triangles) Mix(t);
            var p = mf.transform.position;
            Mix(BitConverter.SingleToInt32Bits(p.X)); Mix(BitConverter.SingleToInt32Bits(p.Z));
            result.Add((Path(mf.transform), h));
        }
        return result;
    }

    static string Path(Transform t) => t.parent == null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    public static TheoryData<string> Maps => new() { "Play", "Extreme" };

    static MapDescription Map(string name) => name == "Play" ? PlayMap.Create() : ExtremeMap.Create();

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_same_map_gives_the_same_meshes(string map)
    {
        using var e = new TestEngine();
        var a = MeshHashes(WorldBuilder.Build(Map(map)).Root!);
        var b = MeshHashes(WorldBuilder.Build(Map(map)).Root!);
        // This guards against two nearly empty worlds, which would also compare as equal.
        Assert.True(a.Count > 5);
        Assert.Equal(a, b);
    }

    [Fact]
    public void A_cached_world_is_copied_whole()
    {
        using var e = new TestEngine();
        WorldCache.Clear();
        var first = WorldCache.Instantiate("Play", PlayMap.Create);
        var second = WorldCache.Instantiate("Play", PlayMap.Create);
        Assert.NotSame(first.Root, second.Root);
        // Only the hashes are compared, so the two copies may differ in the names along their
        // paths.
        Assert.Equal(MeshHashes(first.Root!).Select(x => x.hash), MeshHashes(second.Root!).Select(x => x.hash));
        Assert.Equal(4, second.Areas.Count);
        Assert.True(second.Areas["CraneYard"].IsChildOf(second.Root!.transform));
        // A lane with a successor is needed to test the links: they must lead to lanes of this
        // copy, not to those of the first world.
        var lane = second.Root!.GetComponentsInChildren<TrafficPath>(true).First(p => p.nextPaths.Count > 0);
        Assert.True(lane.nextPaths[0].transform.IsChildOf(second.Root.transform));
        Assert.True(lane.waypoints[0].IsChildOf(lane.transform));
        WorldCache.Clear();
    }

    [Fact]
    public void Every_lane_of_the_town_continues_except_at_the_dead_end()
    {
        using var e = new TestEngine();
        var map = PlayMap.Create();
        var world = WorldBuilder.Build(map);
        var lanes = world.Root!.GetComponentsInChildren<TrafficPath>(true);
        Assert.True(lanes.Length > 100);
        var stuck = new List<string>();
        foreach (var lane in lanes)
        {
            Assert.True(lane.autoNextPath);
            Assert.True(lane.waypoints.Count >= 2);
            Assert.Equal("Node1", lane.waypoints[0].gameObject.name);
            // A lane without a successor is accepted only if it ends within 30 m of a listed dead
            // end, measured on the ground plane without height.
            if (WorldBuilder.Successors(lane, lanes).Count > 0) continue;
            var end = lane.waypoints[^1].position;
            if (map.DeadEnds.Any(d => Vector2.Distance(d, new Vector2(end.X, end.Z)) < 30f)) continue;
            stuck.Add(lane.transform.parent!.gameObject.name + "/" + lane.gameObject.name + " ends at " + end);
        }
        Assert.Empty(stuck);
        // Successors start where the lane ends: no jump across the map.
        foreach (var lane in lanes)
            foreach (var next in lane.nextPaths)
                Assert.True(Vector3.Distance(lane.waypoints[^1].position, next.waypoints[0].position) < 2f * WorldBuilder.JunctionReach);
    }

    [Fact]
    public void The_town_has_its_destinations_areas_and_a_spawn_on_a_road()
    {
        using var e = new TestEngine();
        var map = PlayMap.Create();
        var world = WorldBuilder.Build(map);
        var teleports = world.Root!.GetComponentsInChildren<Transform>(true).Where(t => t.gameObject.CompareTag("Teleport")).ToList();
        Assert.True(teleports.Count >= 8);
        // Equal counts with and without Distinct mean that no two destinations share a name.
        Assert.Equal(teleports.Count, teleports.Select(t => t.gameObject.name).Distinct().Count());
        Assert.Equal(new[] { "BusTerminal", "CraneYard", "FuelStation", "MudPatch" }, world.Areas.Keys.OrderBy(k => k));
        Assert.Equal("Mud", world.Areas["MudPatch"].Find("Floor")!.gameObject.tag);
        foreach (var area in world.Areas.Values)
        {
            Assert.StartsWith("POI_", area.gameObject.name);
            Assert.NotNull(area.Find("Floor")!.GetComponent<MeshFilter>()!.sharedMesh);
        }
        Assert.NotNull(world.Root.transform.Find("Generated/Sea/Laut"));
        // Spawn and destinations lie on a lane and face along it.
        var lanes = world.Root.GetComponentsInChildren<TrafficPath>(true);
        foreach (var t in teleports.Append(world.Spawn!))
        {
            // Zip pairs each waypoint with the next to form the segments of a lane. The nearest
            // segment is chosen by the distance to its first waypoint, not to the line between the
            // two, so the 8 m limit below is measured to a waypoint.
            var (node, dist) = lanes.SelectMany(l => l.waypoints.Zip(l.waypoints.Skip(1)))
                .Select(s => (s, Vector2.Distance(Flat(s.First.position), Flat(t.position))))
                .MinBy(x => x.Item2);
            Assert.True(dist < 8f, t.gameObject.name + " is " + dist + " m from a lane");
            var dir = Vector3.Normalize(node.Second.position - node.First.position);
            // A value above 0.9 means within about 26 degrees of the lane's direction; facing
            // against the lane gives a negative value and fails.
            Assert.True(Vector3.Dot(dir, t.forward) > 0.9f, t.gameObject.name + " faces across its lane");
        }
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
