using Jitter2.Collision;
using Jitter2.LinearMath;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

/// <summary>
/// Our walk of the broad-phase tree for box queries must find what the tree's own query finds, in the
/// same order (wheel rays take the first of two equally near hits, so the order settles ties).
/// </summary>
public class TreeQueryTests
{
    [Fact]
    public void Box_queries_find_what_the_tree_finds_in_its_order()
    {
        var sys = new PhysicsSystem();
        using var e = new TestEngine(sys);
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(20, 48f);
        for (int i = 0; i < 12; i++)
        {
            var s = PhysicsFixture.Box("Post" + i, new Vector3(i * 3.1f - 18f, 0.5f, (i % 4) * 5f - 8f), new Vector3(0.4f, 1f, 0.4f), body: false);
            s.transform.rotation = Quaternion.Euler(0f, i * 17f, 0f);
        }
        // Falling and sliding bodies: their boxes in the tree are grown by their speed, unlike the statics'.
        for (int i = 0; i < 10; i++)
        {
            var b = PhysicsFixture.Box("Crate" + i, new Vector3(i * 2.3f - 11f, 1f + i * 0.4f, i * -1.9f + 7f), new Vector3(0.8f, 0.8f, 0.8f));
            b.GetComponent<Rigidbody>()!.velocity = new Vector3(i - 5f, 0f, 3f);
        }
        e.Frames(8, 0.02f);

        var tree = sys.world.DynamicTree;
        var theirs = new List<IDynamicTreeProxy>();
        var ours = new List<IDynamicTreeProxy>();
        // Boxes of all sizes: far away, the whole ground, a flat point, and a spread of small to car-sized ones.
        var boxes = new List<JBoundingBox>
        {
            new(new JVector(500f, 0f, 500f), new JVector(501f, 1f, 501f)),
            new(new JVector(-30f, -5f, -30f), new JVector(30f, 20f, 30f)),
            new(new JVector(0.1f, -0.2f, 0.1f), new JVector(0.1f, 0.2f, 0.1f)),
        };
        for (int i = 0; i < 60; i++)
        {
            float x = (i * 7.3f) % 44f - 22f, z = (i * 5.9f) % 44f - 22f, r = 0.05f + (i % 6) * 1.7f;
            boxes.Add(new JBoundingBox(new JVector(x - r, -0.5f, z - r * 0.7f), new JVector(x + r, 0.5f + (i % 3), z + r)));
        }
        int found = 0;
        foreach (var box in boxes)
        {
            theirs.Clear();
            ours.Clear();
            tree.Query(theirs, box);
            TreeQuery.Overlaps(tree, ours, box);
            Assert.Equal(theirs, ours);
            found += ours.Count;
        }
        Assert.True(found > 1000, $"{found} found");

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var box in boxes)
        {
            ours.Clear();
            TreeQuery.Overlaps(tree, ours, box);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
