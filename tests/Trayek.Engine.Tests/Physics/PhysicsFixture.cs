/*
 * Builds the ground, boxes and cars that physics tests place in a scene, and records the callbacks
 * an object receives. The builders only create and set up objects; the tests shown open their
 * TestEngine first and run the frames themselves. Ground gets its mesh from Grid, while Box and
 * Car add a Rigidbody so that their colliders move. A test adds EventLog to an object and reads
 * its counters and text after stepping.
 */
using Trayek.Engine.Physics;
using Trayek.Engine.Rendering;

namespace Trayek.Engine.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>A flat grid mesh at y = 0 with square cells, front faces up.</summary>
    public static Mesh Grid(int cells, float cell)
    {
        // Each side has one more vertex than cells, and half centres the grid on the origin: 2
        // cells of 1 m give 3 x 3 vertices from -1 to 1.
        int n = cells + 1;
        float half = cells * cell * 0.5f;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(x * cell - half, 0f, z * cell - half);
        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Corners go round the cell from (x, z) by way of +z, and both triangles share the
                // diagonal a-c. With 2 cells a side the first cell has a = 0, b = 3, c = 4, d = 1,
                // giving 0,3,4 and 0,4,1. This winding makes the normals point up; reversing it
                // would turn the faces down.
                int a = z * n + x, b = (z + 1) * n + x, c = (z + 1) * n + x + 1, d = z * n + x + 1;
                t[k++] = a; t[k++] = b; t[k++] = c;
                t[k++] = a; t[k++] = c; t[k++] = d;
            }
        var m = new Mesh { name = "grid" };
        m.vertices = v;
        m.triangles = t;
        return m;
    }

    /// <summary>A static mesh ground, 2 m cells, 40 m across.</summary>
    public static MeshCollider Ground(int cells = 20, float cell = 2f)
    {
        var go = new GameObject("Ground");
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = Grid(cells, cell);
        return mc;
    }

    /// <summary>
    /// With body false the box has no Rigidbody and is static scenery, and mass is then ignored.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool body = true, float mass = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        if (body)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass;
        }
        return go;
    }

    /// <summary>A car: a box body with four wheel colliders at its corners (x ±0.8, z ±1.3, y -0.2).</summary>
    public static (Rigidbody body, WheelCollider[] wheels) Car(Vector3 position, float mass = 1000f, float radius = 0.35f,
        float suspension = 0.3f, float spring = 35000f, float damper = 4500f, float target = 0.5f)
    {
        var go = new GameObject("Car");
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        go.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4f);
        var wheels = new WheelCollider[4];
        // Callers get the wheels in this order: 0 and 1 at +z, 2 and 3 at -z, with negative x
        // first in each pair.
        var spots = new[] { new Vector3(-0.8f, -0.2f, 1.3f), new Vector3(0.8f, -0.2f, 1.3f), new Vector3(-0.8f, -0.2f, -1.3f), new Vector3(0.8f, -0.2f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Wheel" + i);
            w.transform.SetParent(go.transform, false);
            w.transform.localPosition = spots[i];
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = radius;
            wc.suspensionDistance = suspension;
            wc.suspensionSpring = new JointSpring { spring = spring, damper = damper, targetPosition = target };
            wheels[i] = wc;
        }
        return (rb, wheels);
    }
}

/// <summary>Counts the physics callbacks its object receives.</summary>
internal sealed class EventLog : Behaviour
{
    public int triggerEnter, triggerStay, triggerExit, collisionEnter, collisionStay, collisionExit;
    /// <summary>
    /// Enters and exits in the order they came, as a verb and the other collider's name; tests
    /// match the exact text, such as "enter Lamp". Stay callbacks are only counted.
    /// </summary>
    public readonly List<string> log = new();
    public Collision? lastEnter;
    public ContactPoint firstContact;
    public Vector3 enterRelativeVelocity;

    protected internal override void OnTriggerEnter(Trayek.Engine.Physics.Collider other) { triggerEnter++; log.Add("enter " + other.name); }
    protected internal override void OnTriggerStay(Trayek.Engine.Physics.Collider other) { triggerStay++; }
    protected internal override void OnTriggerExit(Trayek.Engine.Physics.Collider other) { triggerExit++; log.Add("exit " + other.name); }

    protected internal override void OnCollisionEnter(Collision c)
    {
        collisionEnter++;
        // Every new hit replaces these values, so they describe the latest one. A hit without
        // contacts leaves firstContact as it was.
        lastEnter = c;
        enterRelativeVelocity = c.relativeVelocity;
        if (c.contactCount > 0) firstContact = c.GetContact(0);
        log.Add("hit " + c.collider.name);
    }

    protected internal override void OnCollisionStay(Collision c) { collisionStay++; }
    protected internal override void OnCollisionExit(Collision c) { collisionExit++; log.Add("left " + c.collider.name); }
}
