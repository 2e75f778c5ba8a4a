using Trayek.Content.World;
using Trayek.Engine.Rendering;
using Trayek.Game.World.Signals;
using Trayek.Testing;
using Xunit;

namespace Trayek.Content.Tests.World;

public class TownLookTests
{
    [Fact]
    public void Buildings_share_one_facade_atlas_stand_back_behind_pavements_and_light_up_at_night()
    {
        using var e = new TestEngine();
        var map = PlayMap.Create();
        var world = WorldBuilder.Build(map);
        var props = world.Root!.transform.Find("Props")!;
        var buildings = props.Find("Buildings")!;
        // One material for every facade, with the atlas on it: the whole town batches.
        var renderers = buildings.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Single(renderers);
        Assert.Same(Facades.Material, renderers[0].sharedMaterial);
        Assert.NotNull(Facades.Material.mainTexture);
        var mesh = buildings.GetComponent<MeshFilter>()!.sharedMesh!;
        // Storeys repeat bay by bay across the atlas (u beyond one tile), each inside its own band.
        Assert.True(mesh.uv.Max(u => u.X) > 3f);
        Assert.NotNull(buildings.Find("BuildingColliders")!.GetComponent<Trayek.Engine.Physics.MeshCollider>());

        // No wall reaches into a street: the building line is 13 m from every road's centre line.
        var roads = world.Root.GetComponentsInChildren<Trayek.Game.Tools.RoadTool>(true).Where(r => r.sampledPoints.Count > 1).ToList();
        var nearest = mesh.vertices.Where((_, i) => i % 16 == 0)
            .Select(v => roads.Min(r => RoadLines.ClosestAlong(r.sampledPoints, RoadLines.Cumulative(r.sampledPoints), new Vector2(v.X, v.Z)).distance))
            .Min();
        Assert.True(nearest > WorldBuilder.BuildingLine - 0.6f, "a building stands " + nearest + " m from a road's centre");

        // Pavements line the streets above the road surface.
        var pavement = props.Find("Pavements")!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(pavement.vertexCount > 1000);
        Assert.Equal(WorldBuilder.PavementTop, pavement.vertices.Max(v => v.Y), 3);

        // Lit windows: a lamp group whose panes wait for the night.
        var lit = props.Find("LitWindows")!;
        Assert.NotNull(lit.GetComponent<SmartTrafficLamp>());
        var panes = lit.Find("Panes")!;
        Assert.False(panes.gameObject.activeSelf);
        Assert.True(panes.GetComponent<MeshRenderer>()!.sharedMaterial!.IsKeywordEnabled("_EMISSION"));

        // One pole per signal: the world draws none of its own, the signal props bring theirs.
        Assert.Null(props.Find("TrafficLightPoles"));
        Assert.Null(props.Find("TrafficLightHeads"));
    }
}

public class HillSideTests
{
    [Theory]
    [InlineData("Extreme")]
    [InlineData("Play")]
    public void Hill_strips_never_fold_back_on_tight_bends(string mapName)
    {
        using var e = new TestEngine();
        var world = WorldBuilder.Build(mapName == "Play" ? PlayMap.Create() : ExtremeMap.Create());
        var folds = new List<string>();
        foreach (var road in world.Root!.GetComponentsInChildren<Trayek.Game.Tools.RoadTool>(true))
        {
            var pts = road.sampledPoints;
            foreach (var (edge, side) in new[] { (road.terrainOuterLeft, "left"), (road.terrainOuterRight, "right") })
                for (int i = 0; i + 1 < edge.Count && i + 1 < pts.Count; i++)
                {
                    var along = pts[i + 1] - pts[i]; along.Y = 0f;
                    var step = edge[i + 1] - edge[i]; step.Y = 0f;
                    if (along.LengthSquared() > 1e-4f && Vector3.Dot(step, along) <= 0f)
                        folds.Add($"{road.gameObject.name} {side} at {pts[i]}");
                }
        }
        Assert.True(folds.Count == 0, string.Join("; ", folds.Take(5)) + $" ({folds.Count})");
    }
}
