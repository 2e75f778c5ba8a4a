using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

/// <summary>Rays down onto a grid-built ground hit even on its edges and vertices; only rays on the lattice are tried twice.</summary>
public class GridRayTests
{
    [Fact]
    public void Vertical_rays_on_vertices_edges_and_diagonals_of_a_grid_all_hit()
    {
        using var e = new TestEngine(new PhysicsSystem());
        // 50 cells of 2 m a side (5,000 triangles, enough for the tree to be regrouped at the first
        // step after they go in): vertices and edges at even coordinates.
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(50, 100f);
        Trayek.Engine.Physics.Physics.SyncTransforms();
        e.Frames(3);
        int misses = 0, rays = 0;
        for (float x = -8f; x <= 8f; x += 0.5f)
            for (float z = -8f; z <= 8f; z += 0.5f)
            {
                rays++;
                if (!Trayek.Engine.Physics.Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var hit, 10f) || MathF.Abs(hit.point.Y) > 1e-3f
                    || MathF.Abs(hit.point.X - x) > 1e-3f || MathF.Abs(hit.point.Z - z) > 1e-3f) misses++;
            }
        Assert.Equal(0, misses);
        Assert.True(rays > 1000);
    }

    [Theory]
    [InlineData(false)] // built row by row: already a good order, kept as it is
    [InlineData(true)]  // triangles in a scattered order
    public void Regrouping_never_leaves_the_tree_looser_than_it_was_built(bool scattered)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var mesh = Primitives.Plane(50, 100f);
        if (scattered)
        {
            var t = mesh.triangles;
            var order = new System.Random(7);
            for (int i = t.Length / 3 - 1; i > 0; i--)
            {
                int j = order.Next(i + 1);
                for (int k = 0; k < 3; k++) (t[i * 3 + k], t[j * 3 + k]) = (t[j * 3 + k], t[i * 3 + k]);
            }
            mesh.triangles = t;
        }
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = mesh;
        Trayek.Engine.Physics.Physics.SyncTransforms();
        var tree = PhysicsSystem.Active!.world.DynamicTree;
        double asBuilt = tree.CalculateCost();
        e.Frames(2);
        double after = tree.CalculateCost();
        // Never looser than the tree as built; a grid built row by row keeps its tree exactly.
        Assert.True(after <= asBuilt, $"regrouped: {after:F0} against {asBuilt:F0} as built");
        if (!scattered) Assert.Equal(asBuilt, after);
        Assert.True(Trayek.Engine.Physics.Physics.Raycast(new Vector3(3.3f, 5f, -7.1f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(0f, hit.point.Y, 3);
    }

    [Theory]
    [InlineData(2f, 3.3f, true)]      // on a grid line
    [InlineData(2.37f, 3.3f, false)]
    [InlineData(1.31f, 1.31f, true)]  // on a cell diagonal
    [InlineData(1.31f, -1.31f, true)] // on the other diagonal
    [InlineData(0.1234f, 0.987f, false)]
    public void Only_rays_on_the_lattice_count_as_on_a_grid_line(float x, float z, bool expected)
        => Assert.Equal(expected, QueryRunner.OnGridLine(new Vector3(x, 7.77f, z), -Vector3.UnitY));
}
