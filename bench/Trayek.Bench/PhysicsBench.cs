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
/// Cost of the physics layer: 1, 40 and 200 bodies with four wheel colliders each, rolling back and
/// forth on a 20,000-triangle mesh ground, against a bare Jitter2 world doing the same work by hand:
/// the same bodies, four downward rays per body through the broad phase, the same suspension and
/// tire friction at the wheel points, and gravity added to the velocity before the step, as our
/// layer does. Both worlds live side by side and are stepped in alternating blocks, so that load
/// on the machine falls on both alike. Prints the mean and p99 per step and their ratios (goal:
/// ours within 1.3x).
/// </summary>
public static class PhysicsBench
{
    const float Dt = 0.02f;
    const float Torque = 150f;
    // The drive turns round every second, so the bodies roll to and fro about their spots and never
    // reach the edge of the ground however long the run.
    const int TurnEvery = 50;
    const int UntimedSteps = 5;

    /// <summary>Runs the benchmark; args: [measured steps per side] [--mt].</summary>
    public static void Run(string[] args)
    {
        int steps = 1000;
        bool multi = false;
        foreach (var a in args)
        {
            if (a == "--mt") multi = true;
            else if (int.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0) steps = s;
        }
        const int rounds = 10;
        Console.WriteLine($"steps per case and side {steps} in {rounds} alternating blocks, each after {UntimedSteps} untimed steps, {(multi ? "multi" : "single")}-threaded, 2 substeps, 0.02 s step");
        Console.WriteLine("bare: the same bodies in a bare Jitter2 world, each with four rays, suspension and tire friction by hand");
        Console.WriteLine("goal: ratio <= 1.3 and 0 B per step; before (this bench on the layer as it stood, three runs side by side), mean / p99: 1 body 1.08-1.11 / 1.07-1.20, 40 bodies 1.50-1.55 / 1.50-1.54, 200 bodies 1.56-1.67 / 1.66-1.78, allocating 3, 133 and 667 B per step");
        // Both sides run unmeasured first, on fresh worlds again and again for two seconds. Our assemblies
        // and Jitter2 ship precompiled code, which the runtime replaces with optimised code only once a method
        // has run a while and no new code was compiled for 100 ms: after one short round, some methods of
        // either side were still on their precompiled code in some runs, and the ratio at 40 bodies jumped
        // between 1.1 and 2.4 from run to run. (Fresh worlds, because bodies driven to and fro for many
        // thousand steps drift off their ground in the end.)
        long warmUntil = Stopwatch.GetTimestamp() + 2 * Stopwatch.Frequency;
        do Measure(40, 400, 2, multi);
        while (Stopwatch.GetTimestamp() < warmUntil);
        Console.WriteLine("bodies   ours mean/p99 ms   bare mean/p99 ms   ratio mean/p99   allocation   speed m/s and height m at the end, ours / bare");
        foreach (int n in new[] { 1, 40, 200 })
        {
            var (ours, bare, alloc) = Measure(n, steps, rounds, multi);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n,6}   {ours.mean,7:F3} / {ours.p99,6:F3}   {bare.mean,7:F3} / {bare.p99,6:F3}   {ours.mean / bare.mean,5:F2} / {ours.p99 / bare.p99,5:F2}   {alloc,5:F0} B/step   {motion.ours.speed:F2} / {motion.bare.speed:F2}, {motion.ours.height:F3} / {motion.bare.height:F3}"));
        }
    }

    static ((float speed, float height) ours, (float speed, float height) bare) motion;

    static ((double mean, double p99) ours, (double mean, double p99) bare, double alloc) Measure(int n, int steps, int rounds, bool multi)
    {
        var ours = new Ours(n, multi);
        using var bare = new Bare(n, multi);
        for (int i = 0; i < 100; i++) { ours.Step(); bare.Step(); }
        // Building two worlds of 20,000 triangles leaves garbage (and the last case's worlds): collect it now,
        // so that no collection falls into the measured steps of one side.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var tOurs = new double[steps];
        var tBare = new double[steps];
        long bytes = 0;
        Action stepOurs = ours.Step, stepBare = bare.Step;
        int block = Math.Max(1, steps / rounds);
        for (int done = 0; done < steps; done += block)
        {
            int end = Math.Min(steps, done + block);
            // Each block starts with steps left untimed: the other side has just filled the caches. One was not
            // enough: after the bare world's block our 200-body world took three to five steps to come back to
            // speed (its bodies, wheels and transforms are more objects spread wider in memory), and those
            // ten block starts alone made the p99.
            for (int w = 0; w < UntimedSteps; w++) stepOurs();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = done; i < end; i++) tOurs[i] = Time(stepOurs);
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            for (int w = 0; w < UntimedSteps; w++) stepBare();
            for (int i = done; i < end; i++) tBare[i] = Time(stepBare);
        }
        motion = (ours.Motion(), bare.Motion());
        ours.Dispose();
        return (Stats(tOurs), Stats(tBare), bytes / (double)steps);
    }

    static double Time(Action step)
    {
        long t0 = Stopwatch.GetTimestamp();
        step();
        return (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    static float TorqueAt(int step) => (step / TurnEvery) % 2 == 0 ? Torque : -Torque;

    static Vector3 Spot(int i, int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        return new Vector3((i % side - side / 2) * 6f + 0.37f, 0.9f, (i / side - side / 2) * 8f + 0.21f);
    }

    // 100 x 100 cells of 2 m: 20,000 triangles.
    static Mesh Ground() => Primitives.Plane(100, 200f);

    // The wheels: four corners, radius 0.35 m, 0.3 m of travel, the default spring and friction.
    static readonly Vector3[] WheelAt =
    {
        new(-0.8f, -0.2f, 1.3f), new(0.8f, -0.2f, 1.3f), new(-0.8f, -0.2f, -1.3f), new(0.8f, -0.2f, -1.3f),
    };
    const float Radius = 0.35f, Mass = 1200f;

    /// <summary>Our layer: rigid bodies with a box collider and four wheel colliders.</summary>
    sealed class Ours
    {
        readonly PhysicsSystem sys;
        readonly List<WheelCollider> wheels = new();
        int count;

        public Ours(int n, bool multi)
        {
            GameLoop.Reset();
            sys = new PhysicsSystem { SingleThreaded = !multi };
            GameLoop.AddSystem(sys);
            new GameObject("Ground").AddComponent<MeshCollider>().sharedMesh = Ground();
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject("Car" + i);
                go.transform.position = Spot(i, n);
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = Mass;
                go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4f);
                for (int w = 0; w < 4; w++)
                {
                    var wo = new GameObject("Wheel");
                    wo.transform.SetParent(go.transform, false);
                    wo.transform.localPosition = WheelAt[w];
                    var wc = wo.AddComponent<WheelCollider>();
                    wc.radius = Radius;
                    wheels.Add(wc);
                }
            }
            // The whole ground goes into the world now, as on the bare side: a large mesh is otherwise let in
            // chunk by chunk as bodies come near, which would give this side a smaller tree to work with.
            sys.Flush();
        }

        public void Step()
        {
            float torque = TorqueAt(count++);
            for (int i = 0; i < wheels.Count; i++) wheels[i].motorTorque = torque;
            sys.FixedStep(Dt);
            sys.AfterFixedStep();
        }

        /// <summary>Mean speed and height of the bodies, to show that both sides do the same.</summary>
        public (float speed, float height) Motion()
        {
            float v = 0f, y = 0f;
            for (int i = 0; i < wheels.Count; i += 4) { var rb = wheels[i].attachedRigidbody!; v += rb.velocity.Length(); y += rb.position.Y; }
            int n = wheels.Count / 4;
            return (v / n, y / n);
        }

        public void Dispose() => GameLoop.Reset();
    }

    sealed class EdgeFilter : INarrowPhaseFilter
    {
        readonly TriangleEdgeCollisionFilter edges = new();
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
            => edges.Filter(a, b, ref pA, ref pB, ref normal, ref penetration);
    }

    /// <summary>
    /// The same work in a bare Jitter2 world, written by hand: per wheel a ray through the broad phase,
    /// the spring and damper, and the tire friction with the wheel's spin, as a wheel collider does it.
    /// </summary>
    sealed class Bare : IDisposable
    {
        const float Travel = 0.3f, Spring = 35000f, Damper = 4500f, Target = 0.5f, WheelMass = 20f, Gravity = 9.81f;
        static readonly WheelFrictionCurve Forward = new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };
        static readonly WheelFrictionCurve Sideways = new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };
        readonly JWorld world;
        readonly bool multi;
        readonly RigidBody[] bodies;
        readonly float[] omega;
        readonly JVector[] wheelAt = new JVector[WheelAt.Length];
        readonly DynamicTree.RayCastFilterPre notSelf;
        RigidBody? self;
        int count;

        public Bare(int n, bool multi)
        {
            this.multi = multi;
            for (int w = 0; w < wheelAt.Length; w++) wheelAt[w] = new JVector(WheelAt[w].X, WheelAt[w].Y, WheelAt[w].Z);
            world = new JWorld();
            world.SubstepCount = 2;
            world.NarrowPhaseFilter = new EdgeFilter();
            var src = Ground();
            var verts = new JVector[src.vertices.Length];
            for (int i = 0; i < verts.Length; i++) verts[i] = new JVector(src.vertices[i].X, src.vertices[i].Y, src.vertices[i].Z);
            var mesh = new TriangleMesh(verts, src.triangles);
            var ground = world.CreateRigidBody();
            ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
            bodies = new RigidBody[n];
            omega = new float[n * wheelAt.Length];
            for (int i = 0; i < n; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new BoxShape(1.8f, 0.5f, 4f));
                b.SetMassInertia(Mass);
                b.AffectedByGravity = false; // added to the velocity before each step, as our layer does
                b.Damping = (0f, 0f);
                b.DeactivationThreshold = (0f, 0f); // awake, as the driven wheeled bodies are
                var p = Spot(i, n);
                b.Position = new JVector(p.X, p.Y, p.Z);
                bodies[i] = b;
            }
            notSelf = proxy => proxy is not RigidBodyShape shape || !ReferenceEquals(shape.RigidBody, self);
        }

        public void Step()
        {
            float torque = TorqueAt(count++);
            float inertia = 0.5f * WheelMass * Radius * Radius;
            float length = Travel + Radius;
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = bodies[i];
                self = b;
                var rot = b.Orientation;
                var up = JVector.Transform(JVector.UnitY, rot);
                var ahead = JVector.Transform(JVector.UnitZ, rot);
                var dv = JVector.Zero;
                var dl = JVector.Zero;
                for (int w = 0; w < wheelAt.Length; w++)
                {
                    ref float spin = ref omega[i * wheelAt.Length + w];
                    var origin = b.Position + JVector.Transform(wheelAt[w], rot);
                    if (!world.DynamicTree.RayCast(origin, -up, length, notSelf, null, out _, out var normal, out var dist))
                    {
                        spin += torque / inertia * Dt;
                        continue;
                    }
                    normal = JVector.Normalize(normal);
                    var point = origin - up * dist;
                    var arm = point - b.Position;
                    var vPoint = b.Velocity + JVector.Cross(b.AngularVelocity, arm);
                    float compression = Math.Clamp(Travel - (dist - Radius), 0f, Travel);
                    float sprung = Mass * 0.25f;
                    float force = sprung * Gravity + Spring * (compression - Target * Travel) - Damper * JVector.Dot(vPoint, up);
                    if (!(force > 0f)) force = 0f;
                    var fwd = JVector.Normalize(ahead - normal * JVector.Dot(ahead, normal));
                    var side = JVector.Cross(normal, fwd);
                    float vf = JVector.Dot(vPoint, fwd), vs = JVector.Dot(vPoint, side);
                    float want = torque / Radius;
                    float limitX = force * Forward.Evaluate(spin * Radius - vf);
                    float limitY = force * Sideways.Evaluate(vs);
                    float fx = Math.Clamp(want, -limitX, limitX);
                    float fy = Math.Clamp(-0.5f * vs * sprung / Dt, -limitY, limitY);
                    if (limitX > 0f && limitY > 0f)
                    {
                        float e = (fx / limitX) * (fx / limitX) + (fy / limitY) * (fy / limitY);
                        if (e > 1f) { float k = 1f / MathF.Sqrt(e); fx *= k; fy *= k; }
                    }
                    float excess = want - fx;
                    if (MathF.Abs(excess) > 1e-3f)
                    {
                        spin += excess * Radius / inertia * Dt;
                        spin = Math.Clamp(spin, (vf - 30f) / Radius, (vf + 30f) / Radius);
                    }
                    else spin = vf / Radius;
                    var impulse = (up * force + fwd * fx + side * fy) * Dt;
                    dv += impulse * (1f / Mass);
                    dl += JVector.Cross(arm, impulse);
                }
                b.Velocity += dv + new JVector(0f, -Gravity * Dt, 0f);
                b.AngularVelocity += JVector.Transform(dl, b.Data.InverseInertiaWorld);
            }
            world.Step(Dt, multi);
        }

        public (float speed, float height) Motion()
        {
            float v = 0f, y = 0f;
            foreach (var b in bodies) { v += b.Velocity.Length(); y += b.Position.Y; }
            return (v / bodies.Length, y / bodies.Length);
        }

        public void Dispose() => world.Dispose();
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
