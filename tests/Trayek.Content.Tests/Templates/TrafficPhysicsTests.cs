/*
 * Drops traffic vehicles on a flat box and checks that they settle: still, upright, at ground
 * height, with their wheels touching and the body clear of the ground. The PhysicsSystem handed to
 * TestEngine moves them while Frames runs, and the readings are taken once, after the last frame.
 */
using Trayek.Content.Templates;
using Trayek.Engine.Physics;
using Trayek.Testing;
using Xunit;

namespace Trayek.Content.Tests.Templates;

public class TrafficPhysicsTests
{
    [Fact]
    public void TrafficCarsDroppedOnFlatGroundComeToRestUprightOnTheirWheels()
    {
        using var e = new TestEngine(new PhysicsSystem());
        ContentTemplates.Register();
        var ground = new GameObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        // The box is 1 m thick and centred at -0.5, so its top face lies at height 0.
        box.size = new Vector3(200f, 1f, 200f);
        box.center = new Vector3(0f, -0.5f, 0f);

        // The trailer is left out: its axles sit behind its centre of mass and its nose rests on the tractor.
        var cars = new List<GameObject>();
        foreach (var s in TrafficTemplates.Shapes)
        {
            if (s.Kind == "trailer") continue;
            var template = Resources.Load<GameObject>(s.Folder + "/" + s.Name)!;
            // The count of cars placed so far sets the position: x is -36, then -24, then -12,
            // which keeps neighbours 12 m apart. Each starts 0.3 m up, turned by 20 degrees.
            cars.Add(EngineObject.Instantiate(template, new Vector3(cars.Count * 12f - 36f, 0.3f, 0f), Quaternion.Euler(0f, 20f, 0f)));
        }
        // 250 frames of 0.02 s give the cars five seconds to settle.
        e.Frames(250, 0.02f);

        var failures = new List<string>();
        foreach (var car in cars)
        {
            var rb = car.GetComponent<Rigidbody>()!;
            if (rb.velocity.Length() > 0.05f || rb.angularVelocity.Length() > 0.05f) failures.Add($"{car.name} still moves: {rb.velocity}, {rb.angularVelocity}");
            // A dot product of 0.995 allows a tilt of about 5.7 degrees.
            if (Vector3.Dot(car.transform.up, Vector3.UnitY) < 0.995f) failures.Add($"{car.name} is not upright: up {car.transform.up}");
            // Standing on its wheels, with the underside clear of the ground.
            if (MathF.Abs(car.transform.position.Y) > 0.1f) failures.Add($"{car.name} rests at height {car.transform.position.Y}");
            foreach (var wc in car.GetComponentsInChildren<WheelCollider>())
                if (!wc.GetGroundHit(out var hit) || hit.collider != box) failures.Add($"{car.name}/{wc.name} does not touch the ground");
            var body = car.transform.Find("Body")!.GetComponent<BoxCollider>()!;
            if (body.bounds.min.Y < 0.05f) failures.Add($"{car.name}: body box reaches down to {body.bounds.min.Y}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
