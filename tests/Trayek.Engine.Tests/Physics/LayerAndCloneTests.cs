/*
 * Checks layer names and masks, cloned bodies, stepping on several threads, and a collider that
 * loses and regains its Rigidbody. The scene tests open a TestEngine on a new PhysicsSystem before
 * they build objects, advance it with Frames, then read transforms or cast rays. A unit box at
 * rest on the ground at y = 0 has its centre near 0.5, so settling is checked as 0.48 to 0.505.
 */
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Physics;

public class LayerAndCloneTests
{
    [Fact]
    public void LayerNamesMapBothWaysAndBuildMasks()
    {
        // Layer names are static state, so the finally block blanks this one again and it does not
        // outlive the test.
        LayerMask.SetLayerName(12, "Traffic");
        try
        {
            Assert.Equal(12, LayerMask.NameToLayer("Traffic"));
            Assert.Equal("Traffic", LayerMask.LayerToName(12));
            Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
            Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
            // Traffic gives bit 12 (4096) and Default bit 0 (1), together 4097; the unknown name
            // adds no bit.
            Assert.Equal((1 << 12) | 1, LayerMask.GetMask("Traffic", "Default", "Nope"));
            Assert.Equal("", LayerMask.LayerToName(40));
        }
        finally { LayerMask.SetLayerName(12, ""); }
    }

    [Fact]
    public void ClonedTemplatesGetTheirOwnBodies()
    {
        using var e = new TestEngine(new PhysicsSystem());
        PhysicsFixture.Ground();
        GameObject template;
        using (SceneManager.BuildTemplates())
        {
            template = new GameObject("Crate");
            template.AddComponent<Rigidbody>().mass = 5f;
            template.AddComponent<BoxCollider>().size = Vector3.One;
        }
        var a = EngineObject.Instantiate(template, new Vector3(0.3f, 2f, 0.3f), Quaternion.identity);
        var b = EngineObject.Instantiate(template, new Vector3(4.3f, 3f, 0.3f), Quaternion.identity);
        e.Frames(120, 0.02f);
        Assert.InRange(a.transform.position.Y, 0.48f, 0.505f);
        Assert.InRange(b.transform.position.Y, 0.48f, 0.505f);
        Assert.Equal(4.3f, b.transform.position.X, 2);
        Assert.Equal(5f, a.GetComponent<Rigidbody>()!.mass);
        Assert.Equal(Vector3.Zero, template.transform.position); // the template itself never ran
    }

    [Fact]
    public void MultiThreadedSteppingAlsoSettles()
    {
        using var e = new TestEngine(new PhysicsSystem { SingleThreaded = false });
        PhysicsFixture.Ground();
        var boxes = new List<GameObject>();
        // Centres run from x = -7.7 to 6.3 in 2 m steps, which leaves 1 m between neighbours, so
        // each box settles on the ground by itself.
        for (int i = 0; i < 8; i++) boxes.Add(PhysicsFixture.Box("B" + i, new Vector3(i * 2f - 7.7f, 1.5f, 0.3f), Vector3.One));
        e.Frames(120, 0.02f);
        foreach (var b in boxes) Assert.InRange(b.transform.position.Y, 0.48f, 0.505f);
    }

    [Fact]
    public void RemovingTheRigidbodyLeavesItsCollidersAsStaticGeometry()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var box = PhysicsFixture.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        // Without gravity the box stays at z = 5, in the path of both rays, through the step
        // before its Rigidbody goes.
        box.GetComponent<Rigidbody>()!.useGravity = false;
        e.Frames(1, 0.02f);
        EngineObject.DestroyImmediate(box.GetComponent<Rigidbody>()!);
        Assert.True(Trayek.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Null(hit.rigidbody);
        Assert.Null(box.GetComponent<BoxCollider>()!.attachedRigidbody);
        // And adding one back takes the collider over again.
        var rb = box.AddComponent<Rigidbody>();
        Assert.True(Trayek.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(rb, hit.rigidbody);
    }
}
