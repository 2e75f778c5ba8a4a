using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;
using P = Trayek.Engine.Physics.Physics;

namespace Trayek.Engine.Tests.Physics;

/// <summary>
/// Static meshes built in one go (a town's first build) have their triangle meshes made side by side first:
/// they answer rays as meshes built one by one do, and a mesh that changed since is built from its new corners.
/// </summary>
public class MeshBuildAheadTests
{
    static MeshCollider Slab(string name, Vector3 at, float turn)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = Quaternion.Euler(0f, turn, 0f);
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = PhysicsFixture.Grid(6, 1f);
        return mc;
    }

    static float HeightAt(Vector3 at)
    {
        Assert.True(P.Raycast(at + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f), "no hit at " + at);
        return hit.point.Y;
    }

    static readonly (Vector3 at, float turn)[] Slabs = { (new(0f, 0f, 0f), 0f), (new(20f, 1.5f, 0f), 30f), (new(-20f, 3f, 5f), 75f) };

    [Fact]
    public void Meshes_built_together_answer_rays_as_meshes_built_one_by_one()
    {
        var alone = new List<float>();
        using (var e = new TestEngine(new PhysicsSystem()))
        {
            foreach (var (at, turn) in Slabs)
            {
                Slab("Slab", at, turn);
                e.Frames(1); // one body per build: nothing to make side by side
            }
            foreach (var (at, _) in Slabs) alone.Add(HeightAt(at + new Vector3(0.3f, 0f, 0.7f)));
        }
        using (var e = new TestEngine(new PhysicsSystem()))
        {
            foreach (var (at, turn) in Slabs) Slab("Slab", at, turn);
            e.Frames(1);
            for (int i = 0; i < Slabs.Length; i++)
                Assert.Equal(alone[i], HeightAt(Slabs[i].at + new Vector3(0.3f, 0f, 0.7f)), 4);
        }
    }

    [Fact]
    public void A_mesh_changed_after_its_triangles_were_made_ahead_is_built_from_its_new_corners()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var a = Slab("A", Vector3.Zero, 0f);
        var b = Slab("B", new Vector3(20f, 0f, 0f), 0f);
        Assert.Equal(0f, HeightAt(new Vector3(20f, 0f, 0.5f)), 4); // both built here, at the first query
        // Made ahead from B's 6 m grid; then B takes a 12 m grid before its next build.
        MeshCollider.PrepareAll(new List<(MeshCollider, BodyFrame)>
        {
            (a, new BodyFrame(Vector3.Zero, Quaternion.identity, Vector3.Zero)),
            (b, new BodyFrame(new Vector3(20f, 0f, 0f), Quaternion.identity, Vector3.Zero)),
        });
        b.sharedMesh = PhysicsFixture.Grid(6, 2f);
        Assert.Equal(0f, HeightAt(new Vector3(20f + 4.5f, 0f, 0.5f)), 4);
        Assert.Equal(0f, HeightAt(new Vector3(0.5f, 0f, 0.5f)), 4);

        // Made ahead again; then A's own mesh takes new corners, a metre higher, before A's next build.
        MeshCollider.PrepareAll(new List<(MeshCollider, BodyFrame)>
        {
            (a, new BodyFrame(Vector3.Zero, Quaternion.identity, Vector3.Zero)),
            (b, new BodyFrame(new Vector3(20f, 0f, 0f), Quaternion.identity, Vector3.Zero)),
        });
        var mesh = a.sharedMesh!;
        mesh.vertices = mesh.vertices.Select(v => v + Vector3.UnitY).ToArray();
        a.sharedMesh = mesh;
        Assert.Equal(1f, HeightAt(new Vector3(0.5f, 0f, 0.5f)), 4);
    }
}
