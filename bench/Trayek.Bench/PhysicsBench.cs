using System.Diagnostics;
using System.Globalization;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;
using JWorld = Jitter2.World;

namespace Trayek.Bench;

/// <summary>
/// Cost of the physics layer: 1, 40 and 200 bodies with four wheel colliders each, resting and
/// rolling on a 20,000-triangle mesh ground, against a bare Jitter2 world doing the same work by hand:
/// the same bodies, four downward rays per body through the broad phase, spring-and-damper impulses
/// at the wheel points and gravity added to the velocity before the step, as our layer does.
/// Prints the mean and p99 per step and their ratios (goal: ours within 1.3x).
/// </summary>
public static class PhysicsBench
{
    const float Dt = 0.02f;
    static double lastAllocPerStep;

    /// <summary>Runs the benchmark; args: [measured steps] [--mt].</summary>
    public static void Run(string[] args)
    {
        int steps = 100;
        bool multi = false;
        foreach (var a in args)
        {
            if (a == "--mt") multi = true;
            else if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0) steps = s;
        }
        Console.WriteLine($"steps per case {steps}, {(multi ? "multi" : "single")}-threaded, 2 substeps, 0.02 s step");
        Console.WriteLine("bare: the same bodies in a bare Jitter2 world, each with four rays and spring impulses by hand; goal ratio <= 1.3 (before: about 1.6 against this baseline)");
        Console.WriteLine("bodies   ours mean/p99 ms   bare mean/p99 ms   ratio mean/p99   allocation");
        foreach (int n in new[] { 1, 40, 200 })
        {
            var ours = RunOurs(n, steps, multi);
            double alloc = lastAllocPerStep;
            var bare = RunBare(n, steps, multi);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,6}   {ours.mean,7:F3} / {ours.p99,6:F3}   {bare.mean,7:F3} / {bare.p99,6:F3}   {ours.mean / bare.mean,5:F2} / {ours.p99 / bare.p99,5:F2}   {alloc:F0} B/step"));
        }
    }

    static Vector3 Spot(int i, int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        return new Vector3((i % side - side / 2) * 6f + 0.37f, 0.9f, (i / side - side / 2) * 8f + 0.21f);
    }

    // 100 x 100 cells of 2 m: 20,000 triangles.
    static Mesh Ground() => Primitives.Plane(100, 200f);

    static (double mean, double p99) RunOurs(int n, int steps, bool multi)
    {
        GameLoop.Reset();
        var sys = new PhysicsSystem { SingleThreaded = !multi };
        GameLoop.AddSystem(sys);
        new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = Ground();
        var wheels = new List<WheelCollider>();
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("Car" + i);
            go.transform.position = Spot(i, n);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 1200f;
            go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4f);
            for (int w = 0; w < 4; w++)
            {
                var wo = new GameObject("Wheel");
                wo.transform.SetParent(go.transform, false);
                wo.transform.localPosition = new Vector3(w % 2 == 0 ? -0.8f : 0.8f, -0.2f, w < 2 ? 1.3f : -1.3f);
                var wc = wo.AddComponent<WheelCollider>();
                wc.radius = 0.35f;
                wc.motorTorque = 0.00001f; // keeps the body awake, as the vehicles do
                wheels.Add(wc);
            }
        }
        // Settle, then roll gently so that the wheels, contacts and write-back all work.
        for (int i = 0; i < 40; i++) { sys.FixedStep(Dt); sys.AfterFixedStep(); }
        foreach (var w in wheels) w.motorTorque = 150f;
        for (int i = 0; i < 20; i++) { sys.FixedStep(Dt); sys.AfterFixedStep(); }
        var times = new double[steps];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sys.FixedStep(Dt);
            sys.AfterFixedStep();
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        lastAllocPerStep = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)steps;
        GameLoop.Reset();
        return Stats(times);
    }

    sealed class EdgeFilter : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
            => edges.Filter(a, b, ref pA, ref pB, ref normal, ref penetration);
    }

    // The wheels of the bodies in RunOurs: four corners, radius 0.35 m, 0.3 m of travel, the default spring.
    static readonly JVector[] WheelAt =
    {
        new(-0.8f, -0.2f, 1.3f), new(0.8f, -0.2f, 1.3f), new(-0.8f, -0.2f, -1.3f), new(0.8f, -0.2f, -1.3f),
    };
    const float Radius = 0.35f, Travel = 0.3f, Spring = 35000f, Damper = 4500f, Target = 0.5f, Mass = 1200f;

    static (double mean, double p99) RunBare(int n, int steps, bool multi)
    {
        using var world = new JWorld();
        world.SubstepCount = 2;
        world.NarrowPhaseFilter = new EdgeFilter();
        var gravity = new JVector(0f, -9.81f, 0f);
        var src = Ground();
        var verts = new JVector[src.vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = new JVector(src.vertices[i].X, src.vertices[i].Y, src.vertices[i].Z);
        var mesh = new TriangleMesh(verts, src.triangles);
        var ground = world.CreateRigidBody();
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        var bodies = new RigidBody[n];
        for (int i = 0; i < n; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1.8f, 0.5f, 4f));
            b.SetMassInertia(Mass);
            b.AffectedByGravity = false; // added to the velocity before each step, as our layer does
            b.DeactivationThreshold = (0f, 0f); // as awake as the wheeled bodies
            var p = Spot(i, n);
            b.Position = new JVector(p.X, 0.9f, p.Z);
            bodies[i] = b;
        }
        RigidBody? self = null;
        DynamicTree.RayCastFilterPre notSelf = proxy => proxy is not RigidBodyShape shape || !ReferenceEquals(shape.RigidBody, self);
        void Step()
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                self = b;
                var up = JVector.Transform(JVector.UnitY, b.Orientation);
                var down = -up;
                for (int w = 0; w < WheelAt.Length; w++)
                {
                    var origin = b.Position + JVector.Transform(WheelAt[w], b.Orientation);
                    if (!world.DynamicTree.RayCast(origin, down, Travel + Radius, notSelf, null, out _, out _, out var dist)) continue;
                    float compression = Math.Clamp(Travel - (dist - Radius), 0f, Travel);
                    var arm = origin - b.Position;
                    var vPoint = b.Velocity + JVector.Cross(b.AngularVelocity, arm);
                    float force = Mass * 0.25f * 9.81f + Spring * (compression - Target * Travel) - Damper * JVector.Dot(vPoint, up);
                    if (!(force > 0f)) continue;
                    var impulse = up * (force * Dt);
                    b.Velocity += impulse * (1f / Mass);
                    b.AngularVelocity += JVector.Transform(JVector.Cross(arm, impulse), b.Data.InverseInertiaWorld);
                }
                b.Velocity += gravity * Dt;
            }
            world.Step(Dt, multi);
        }
        for (int i = 0; i < 60; i++) Step();
        var times = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            times[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        return Stats(times);
    }

    static (double mean, double p99) Stats(double[] t)
    {
        double sum = 0;
        foreach (var x in t) sum += x;
        var sorted = (double[])t.Clone();
        Array.Sort(sorted);
        int i99 = Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1);
        return (sum / t.Length, sorted[Math.Max(0, i99)]);
    }
}
