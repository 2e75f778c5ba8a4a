using Jitter2.Collision;
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;
using P = Trayek.Engine.Physics.Physics;

namespace Trayek.Engine.Tests.Physics;

/// <summary>
/// A wide kinematic trigger carried along by its parent's transform, as the street-light volume rides with the
/// camera: it moves within the broad phase's room around it and is filed again only when it leaves that room.
/// What it meets, and what queries find of it, is what a teleport every frame would give.
/// </summary>
public class KinematicTriggerRoomTests
{
    const float Radius = 6f;
    const float Step = 0.25f;

    sealed class Scene
    {
        public required TestEngine engine;
        public required PhysicsSystem sys;
        public required GameObject holder;
        public required SphereCollider volume;
        public required EventLog volumeLog;
    }

    static Scene Build()
    {
        var sys = new PhysicsSystem();
        var e = new TestEngine(sys);
        // Scenery of many triangles around the path, as a town's ground is.
        var ground = PhysicsFixture.Ground(cells: 60, cell: 2f);
        ground.transform.position = new Vector3(0f, -1f, 0f);
        var holder = new GameObject("Holder");
        var go = new GameObject("Volume");
        go.transform.SetParent(holder.transform, false);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = Radius;
        sphere.isTrigger = true;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var log = go.AddComponent<EventLog>();
        return new Scene { engine = e, sys = sys, holder = holder, volume = sphere, volumeLog = log };
    }

    static EventLog Lamp(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = Vector3.One;
        box.isTrigger = true;
        return go.AddComponent<EventLog>();
    }

    static GameObject Parked(Vector3 at)
    {
        var go = PhysicsFixture.Box("Parked", at, Vector3.One);
        go.GetComponent<Rigidbody>()!.useGravity = false;
        return go;
    }

    static bool RayMeetsVolume(float x) =>
        P.Raycast(new Vector3(x, 10f, 0f), -Vector3.UnitY, out var hit, 20f, ~0, QueryTriggerInteraction.Collide)
        && hit.collider!.name == "Volume";

    // The first frame whose transform put the sphere over a unit box centred at (x, 0, 0).
    static int FirstOverlapFrame(float boxX) => (int)MathF.Ceiling((boxX - 0.5f - Radius) / Step) - 1;

    [Fact]
    public void A_trigger_carried_along_meets_what_it_passes_on_time_and_is_filed_again_only_now_and_then()
    {
        var s = Build();
        using var e = s.engine;
        var lamp = Lamp("Lamp", new Vector3(20f, 0f, 0f));
        Parked(new Vector3(30f, 0f, 0f));
        e.Frames(3);
        var shape = s.volume.shapes[0];
        var tree = s.sys.world.DynamicTree;
        TreeBox RoomOf() => tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox;

        int refiled = 0, lampEnter = -1, parkedEnter = -1;
        var room = RoomOf();
        const int frames = 120;
        for (int i = 0; i < frames; i++)
        {
            float x = (i + 1) * Step;
            s.holder.transform.position = new Vector3(x, 0f, 0f);
            // A query in the same frame finds the sphere where its transform has just put it, and no further.
            Assert.True(RayMeetsVolume(x + Radius - 0.1f), $"frame {i}: the leading edge at {x + Radius - 0.1f} was missed");
            Assert.False(RayMeetsVolume(x + Radius + 0.1f), $"frame {i}: a ray ahead of the sphere met it");
            e.Frames(1);
            if (lampEnter < 0 && lamp.triggerEnter > 0) lampEnter = i;
            if (parkedEnter < 0 && s.volumeLog.log.Contains("enter Parked")) parkedEnter = i;
            var now = RoomOf();
            if (!now.Equals(room)) refiled++;
            room = now;
        }

        // A frame may have no physics step (60 frames a second, 50 steps): the enter comes at the next one.
        Assert.InRange(lampEnter - FirstOverlapFrame(20f), 0, 1);
        Assert.InRange(parkedEnter - FirstOverlapFrame(30f), 0, 1);
        Assert.Contains("enter Lamp", s.volumeLog.log);
        // Moved as a teleport, it would be filed again in every one of the frames.
        Assert.InRange(refiled, 1, frames / 4);
    }

    [Fact]
    public void A_trigger_that_jumps_far_is_met_and_found_at_once_where_it_lands()
    {
        var s = Build();
        using var e = s.engine;
        var far = Lamp("FarLamp", new Vector3(40f, 0f, 0f));
        for (int i = 0; i < 20; i++)
        {
            s.holder.transform.position = new Vector3((i + 1) * Step, 0f, 0f);
            e.Frames(1);
        }
        Assert.Equal(0, far.triggerEnter);

        // A jump of 30 m in one frame: no pace, a teleport.
        s.holder.transform.position = new Vector3(36f, 0f, 0f);
        Assert.True(RayMeetsVolume(36f + Radius - 0.1f));
        Assert.False(RayMeetsVolume(5f * Step));
        e.Frames(2, 0.02f);
        Assert.Equal(1, far.triggerEnter);

        // Standing still it stays inside: no exit, and no refiling keeps it there.
        e.Frames(30);
        Assert.Equal((1, 0), (far.triggerEnter, far.triggerExit));
        s.holder.transform.position = new Vector3(20f, 0f, 0f);
        e.Frames(2, 0.02f);
        Assert.Equal(1, far.triggerExit);
    }
}
