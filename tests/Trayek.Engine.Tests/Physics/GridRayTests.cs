using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

/// <summary>Rays down onto a grid-built ground hit even on its edges and vertices; only rays on the lattice are tried twice.</summary>
public class GridRayTests
{
    static Mesh Grid(int cells, float cell)
    {
        int n = cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(x * cell - cells * cell / 2, 0f, z * cell - cells * cell / 2);
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = (z + 1) * n + x, c = (z + 1) * n + x + 1, d = z * n + x + 1;
                t[k++] = a; t[k++] = b; t[k++] = c; t[k++] = a; t[k++] = c; t[k++] = d;
            }
        return new Mesh { vertices = v, triangles = t };
    }

    [Fact]
    public void Vertical_rays_on_vertices_edges_and_diagonals_of_a_grid_all_hit()
    {
        using var e = new TestEngine(new PhysicsSystem());
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = Grid(20, 2f);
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
    [InlineData(2f, 3.3f, true)]      // on a grid line
    [InlineData(2.37f, 3.3f, false)]
    [InlineData(1.31f, 1.31f, true)]  // on a cell diagonal
    [InlineData(1.31f, -1.31f, true)] // on the other diagonal
    [InlineData(0.1234f, 0.987f, false)]
    public void Only_rays_on_the_lattice_count_as_on_a_grid_line(float x, float z, bool expected)
        => Assert.Equal(expected, QueryRunner.OnGridLine(new Vector3(x, 7.77f, z), -Vector3.UnitY));
}
