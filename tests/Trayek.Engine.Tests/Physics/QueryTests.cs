/*
 * Runs ray, sphere and overlap queries through the static Physics class, aliased as P, against
 * small scenes of boxes, a capsule, a sphere and a ground mesh. Each test creates a TestEngine
 * first, builds its objects and then queries them; the using declaration disposes the engine when
 * the test case ends. Only the turn-in-place test runs a frame, so elsewhere the queries must find
 * colliders that were just created or moved. Expected distances come from the geometry: a unit box
 * centred at z = 5 has its near face at 4.5.
 */
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;
using P = Trayek.Engine.Physics.Physics;

namespace Trayek.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Three boxes along +z at 5, 10 and 15 m on layers 0, 8 and 2; the middle one a trigger.</summary>
    static (GameObject near, GameObject mid, GameObject far) Row()
    {
        var near = PhysicsFixture.Box("Near", new Vector3(0, 0, 5), Vector3.One, body: false);
        var mid = PhysicsFixture.Box("Mid", new Vector3(0, 0, 10), Vector3.One, body: false);
        mid.layer = 8;
        mid.GetComponent<BoxCollider>()!.isTrigger = true;
        // The far box keeps the layer it was created with. A test that needs it on layer 2 sets
        // that itself, and the other users of the row see it with AllLayers.
        var far = PhysicsFixture.Box("Far", new Vector3(0, 0, 15), Vector3.One, body: false);
        return (near, mid, far);
    }

    /// <summary>
    /// Each case gives the one name that both casts must report, or null for a miss. AllLayers
    /// &amp; ~1 drops layer 0 and so the near box, which leaves mid and far: with Ignore the
    /// trigger is skipped too, and far on layer 2 does not count, so nothing is hit; with Collide
    /// the trigger is reported.
    /// </summary>
    [Theory]
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Near")]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, "Mid")]
    [InlineData(1 << 8, QueryTriggerInteraction.Ignore, null)]
    [InlineData(1 << 2, QueryTriggerInteraction.UseGlobal, null)]   // layer 2 is never hit by casts
    [InlineData(P.AllLayers & ~1, QueryTriggerInteraction.Ignore, null)]
    [InlineData(P.AllLayers & ~1, QueryTriggerInteraction.Collide, "Mid")]
    public void RaycastAndSphereCastFollowTheMaskAndTheTriggerOption(int mask, QueryTriggerInteraction q, string? expected)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (_, _, far) = Row();
        far.layer = 2;
        bool ray = P.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit, 100f, mask, q);
        // A miss is turned into null, so one comparison covers hits and misses and the hit is not
        // read after a failed cast.
        Assert.Equal(expected, ray ? hit.collider!.name : null);
        bool sphere = P.SphereCast(new Vector3(0, 0, 0), 0.2f, Vector3.UnitZ, out var sh, 100f, mask, q);
        Assert.Equal(expected, sphere ? sh.collider!.name : null);
        if (expected == "Near")
        {
            Assert.Equal(4.5f, hit.distance, 3);
            Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
            Assert.Equal(-Vector3.UnitZ, hit.normal);
            // The distance is how far the sphere's centre travels: the face is at 4.5 and the
            // radius is 0.2, so it stops at 4.3. The contact point still lies on the face at 4.5.
            Assert.Equal(4.3f, sh.distance, 2);
            Assert.Equal(-1f, sh.normal.Z, 3);
            Assert.Equal(4.5f, sh.point.Z, 2);
        }
    }

    [Fact]
    public void MaxDistanceCutsTheCastShort()
    {
        using var e = new TestEngine(new PhysicsSystem());
        Row();
        // The near face is at 4.5, so 4.4 falls short and 4.6 reaches it. A sphere of radius 0.5
        // would touch after 4.0, so 3.9 must miss.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 4.4f));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, 4.6f));
        Assert.False(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3.9f));
    }

    [Fact]
    public void CastFromInsideAVehicleSkipsItsOwnBodyThroughTheIgnoreSet()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var (car, _) = PhysicsFixture.Car(new Vector3(0, 0, 0));
        car.useGravity = false;
        // The roof has no Rigidbody of its own and counts as part of the car's body through its
        // parent. It spans z = 2.5 to 3.5, between the ray's start and the wall.
        var roof = new GameObject("Roof");
        roof.transform.SetParent(car.transform, false);
        roof.transform.localPosition = new Vector3(0, 0, 3f);
        roof.AddComponent<BoxCollider>().size = Vector3.One;
        var wall = PhysicsFixture.Box("Wall", new Vector3(0, 0, 8), Vector3.One, body: false);
        var ignore = new HashSet<Rigidbody> { car };
        // Without the ignore set the cast from inside the body hits the body's own child collider.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("Roof", hit.collider!.name);
        // For a collider that belongs to a body, the hit gives the body's transform and not that
        // of the child that was struck. The wall further down has no body, so there the hit gives
        // the wall's own transform.
        Assert.Same(car, hit.rigidbody);
        Assert.Same(car.transform, hit.transform);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, ignore: ignore));
        Assert.Equal("Wall", hit.collider!.name);
        Assert.Null(hit.rigidbody);
        Assert.Same(wall.transform, hit.transform);
        Assert.True(P.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out hit, 50f, ignore: ignore));
        Assert.Equal("Wall", hit.collider!.name);
        // A radius of 4 reaches the roof at 2.5 but not the wall at 7.5. The second assert runs
        // the same query without the set, which proves that the car is absent here because it was
        // ignored and not because it was out of reach.
        Assert.DoesNotContain(P.OverlapSphere(Vector3.Zero, 4f, ignore: ignore), c => c.attachedRigidbody == car);
        Assert.Contains(P.OverlapSphere(Vector3.Zero, 4f), c => c.attachedRigidbody == car);
    }

    [Fact]
    public void RaycastAllReportsEachColliderOnceNearestFirst()
    {
        using var e = new TestEngine(new PhysicsSystem());
        Row();
        var hits = P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, P.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Near", "Mid", "Far" }, hits.Select(h => h.collider!.name).ToArray());
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, hits.Select(h => MathF.Round(h.distance, 3)).ToArray());
        // Three colliders lie on the ray but the buffer holds two: the call returns the number
        // written, and the second slot holds the second nearest hit.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100f, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Mid", buffer[1].collider!.name);
    }

    [Fact]
    public void OverlapsFindTheCollidersTheyTouch()
    {
        using var e = new TestEngine(new PhysicsSystem());
        Row();
        // The near box ends at z = 5.5. From 6.2 a radius of 0.8 reaches back to 5.4 and touches
        // it, while 0.6 stops at 5.6.
        Assert.Equal(new[] { "Near" }, P.OverlapSphere(new Vector3(0, 0, 6.2f), 0.8f).Select(c => c.name).ToArray());
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 6.2f), 0.6f));
        // The second argument is half the box's size: 7.5 ± 2.2 spans 5.3 to 9.7, which overlaps
        // near (up to 5.5) and mid (from 9.5). Taken as a full size it would span 6.4 to 8.6 and
        // touch neither.
        Assert.Equal(new[] { "Near", "Mid" }, P.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(0.2f, 0.2f, 2.2f)).Select(c => c.name).ToArray());
        Assert.Equal(new[] { "Near" }, P.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(0.2f, 0.2f, 2.2f), Quaternion.identity, P.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.name).ToArray());
        // A box turned 90° lies across the row and misses both.
        Assert.Empty(P.OverlapBox(new Vector3(0, 0, 7.5f), new Vector3(0.2f, 0.2f, 2.2f), Quaternion.Euler(0, 90, 0)));
    }

    [Fact]
    public void VerticalRaysOnTheExactGridLatticeStillHitTheMesh()
    {
        using var e = new TestEngine(new PhysicsSystem());
        PhysicsFixture.Ground(cells: 10, cell: 2f);
        int hits = 0, total = 0;
        // Steps of 1 m over cells of 2 m aim rays straight at shared vertices and edges, where a
        // ray could slip between two triangles. Counting hits over all 17 × 17 = 289 rays shows in
        // a failure how many got through.
        for (int x = -8; x <= 8; x += 1)
            for (int z = -8; z <= 8; z += 1)
            {
                total++;
                if (P.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var h, 10f) && MathF.Abs(h.point.Y) < 1e-4f && h.normal.Y > 0.99f) hits++;
            }
        Assert.Equal(total, hits);
        // Front faces only: from below the mesh is not hit.
        Assert.False(P.Raycast(new Vector3(0.3f, -5f, 0.3f), Vector3.UnitY, 10f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACollidersTurnInPlaceIsSeenByTheNextQuery(bool kinematic)
    {
        using var e = new TestEngine(new PhysicsSystem());
        var go = new GameObject("Beam");
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(8, 1, 1);
        if (kinematic) go.AddComponent<Rigidbody>().isKinematic = true;
        // The frame lets the physics system step with the first pose, so the later turn has to
        // replace a pose it already knows. No frame runs after the turn.
        e.Frames(1, 0.02f);
        Assert.True(P.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, 20f));
        // Turned by 90°, the 8 m beam lies along z and is only 0.5 wide to each side of x = 0, so
        // a ray at x = 3 passes it.
        Assert.False(P.Raycast(new Vector3(3, 0, -10), Vector3.UnitZ, 20f));
        // Turned back along x where it stands, and nothing else about it changed.
        go.transform.rotation = Quaternion.identity;
        Assert.True(P.Raycast(new Vector3(3, 0, -10), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.False(P.Raycast(new Vector3(0.8f, 0, 10), -Vector3.UnitZ, 5f));
    }

    [Fact]
    public void RotatedAndScaledCollidersAreWhereTheTransformSaysTheyAre()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var go = new GameObject("Beam");
        go.transform.position = new Vector3(0, 0, 0);
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        go.AddComponent<BoxCollider>().size = new Vector3(4, 1, 1); // 8 m long along local x, which now points along -z
        Assert.True(P.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        // The beam reaches from z = -4 to 4, so a ray from -10 meets its end after 6.
        Assert.Equal(6f, hit.distance, 3);
        Assert.False(P.Raycast(new Vector3(3, 0, -10), Vector3.UnitZ, 20f)); // not along x any more
        var cap = new GameObject("Cap").AddComponent<CapsuleCollider>();
        cap.transform.position = new Vector3(20, 0, 0);
        // Direction 2 lays the capsule along z. Its height includes the round caps, so it ends at
        // z = -2 and the ray from -10 travels 8.
        cap.direction = 2; cap.height = 4; cap.radius = 0.5f;
        Assert.True(P.Raycast(new Vector3(20, 0, -10), Vector3.UnitZ, out hit));
        Assert.Equal(8f, hit.distance, 3);
        var s = new GameObject("Ball").AddComponent<SphereCollider>();
        s.transform.position = new Vector3(40, 0, 0);
        // A sphere stays round under uneven scale and takes the largest axis: radius 0.5 × 3 =
        // 1.5, so the ray stops at 10 - 1.5 = 8.5 although z itself is not scaled.
        s.transform.localScale = new Vector3(1, 3, 1);
        Assert.True(P.Raycast(new Vector3(40, 0, -10), Vector3.UnitZ, out hit));
        Assert.Equal(8.5f, hit.distance, 3);
    }

    [Fact]
    public void QueriesWithoutAPhysicsSystemFindNothing()
    {
        // With no PhysicsSystem in the engine, queries must report a miss or an empty result and
        // not throw, even with a box in their path.
        using var e = new TestEngine();
        PhysicsFixture.Box("Box", new Vector3(0, 0, 5), Vector3.One);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 5), 2f));
    }
}
