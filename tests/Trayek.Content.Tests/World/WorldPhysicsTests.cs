/*
 * Builds the play map with physics running and casts rays straight down to see which ground they
 * meet. The first test visits the waypoints of the lanes and gathers the misses, so that one
 * failure lists up to twenty places. The second tells the ground materials apart by reference at
 * two known spots and checks the sea's trigger. Both run one frame between building the world and
 * casting.
 */
using Trayek.Content.World;
using Trayek.Engine.Physics;
using Trayek.Game.World.Traffic;
using Trayek.Testing;
using Xunit;

namespace Trayek.Content.Tests.World;

public class WorldPhysicsTests
{
    [Fact]
    public void A_ray_down_from_every_lane_node_hits_the_asphalt()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var world = WorldBuilder.Build(PlayMap.Create());
        e.Frames(1);
        var misses = new List<string>();
        int nodes = 0;
        foreach (var lane in world.Root!.GetComponentsInChildren<TrafficPath>(true))
            for (int k = 0; k < lane.waypoints.Count; k++)
            {
                // The first node looks ahead to the second and the others look back to the one
                // before, so a lane needs at least two waypoints.
                var node = lane.waypoints[k];
                nodes++;
                // Nudged a few centimetres towards the lane's inside: a ray exactly on a mesh edge (where two road
                // pieces meet) can slip through.
                var inward = lane.waypoints[k == 0 ? 1 : k - 1].position - node.position;
                var from = node.position + Vector3.Normalize(inward) * 0.05f + new Vector3(0.013f, 2f, 0.017f);
                // The ray starts 2 m above the node and is 4 m long, so it ends 2 m below. Its hit
                // must be the road mesh, carry the asphalt material itself and lie within 0.5 m of
                // the node's height; otherwise the node is recorded as a miss.
                if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 4f)
                    && hit.collider!.gameObject.name == "RoadMesh_Road"
                    && ReferenceEquals(hit.collider.sharedMaterial, GroundMaterials.Asphalt)
                    && MathF.Abs(hit.point.Y - node.position.Y) < 0.5f) continue;
                misses.Add($"{lane.transform.parent!.gameObject.name}/{lane.gameObject.name}/{node.gameObject.name} at {node.position}: {hit.collider?.gameObject.name}");
            }
        // Without a minimum count, a world with no lanes would pass with no misses.
        Assert.True(nodes > 1000);
        Assert.True(misses.Count == 0, string.Join("\n", misses.Take(20)));
    }

    [Fact]
    public void Asphalt_dirt_and_terrain_are_distinct_ground_materials()
    {
        using var e = new TestEngine(new PhysicsSystem());
        WorldBuilder.Build(PlayMap.Create());
        e.Frames(1);
        // Compared by reference, so two materials with equal values still count as two.
        Assert.Equal(3, new HashSet<PhysicMaterial>(new[] { GroundMaterials.Asphalt, GroundMaterials.Dirt, GroundMaterials.Terrain }, ReferenceEqualityComparer.Instance).Count);
        // Across the main street west of the river: shoulder, then grass beyond it.
        Assert.True(Physics.Raycast(new Vector3(-600.3f, 5f, 5.3f), -Vector3.UnitY, out var dirt, 10f));
        Assert.Same(GroundMaterials.Dirt, dirt.collider!.sharedMaterial);
        Assert.True(Physics.Raycast(new Vector3(-600.3f, 5f, 40.7f), -Vector3.UnitY, out var grass, 10f));
        Assert.Same(GroundMaterials.Terrain, grass.collider!.sharedMaterial);
        Assert.Equal(LayerMask.NameToLayer("Terrain"), grass.collider.gameObject.layer);
        // Pins the number as well as the name: the check above would still pass if the layer moved
        // to another number.
        Assert.Equal(13, grass.collider.gameObject.layer);
        // The sea is a trigger volume tagged "Laut".
        var laut = GameObject.FindWithTag("Laut")!;
        Assert.True(laut.GetComponent<BoxCollider>()!.isTrigger);
    }
}
