/*
 * Plays full scenes and judges how the traffic cars drive. One test stages two cars on a straight
 * piece of lane found by StraightStretch, another watches the whole town for 3600 frames, and a
 * theory counts moving cars in two other scenes. The frame callbacks place cars and write into
 * captured locals, and the assertions run once the scene has ended. ContactRecorder, attached to
 * cars while the scene plays, carries rear-end contacts from the collision callback to those
 * assertions.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.World.Traffic;
using Xunit;

namespace Trayek.Tests;

/// <summary>Traffic in the real town: drivers see the cars ahead of them.</summary>
public class TrafficSceneTests
{
    /// <summary>Counts contacts with other traffic cars that drive the same way (rear-end contacts).</summary>
    sealed class ContactRecorder : Behaviour
    {
        public int RearEnd;
        public string? Last;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            var other = collision.rigidbody?.gameObject;
            if (other == null || !other.CompareTag(Tags.Car) || other.GetComponent<CarAIController>() == null) return;
            // The dot product of two unit directions is the cosine of the angle between them, so
            // 0.5 is 60 degrees: cars 30 degrees apart (0.87) count, while crossing (0) and
            // oncoming (-1) ones do not.
            if (Vector3.Dot(transform.forward, other.transform.forward) < 0.5f) return;
            RearEnd++;
            Last = $"{gameObject.name} into {other.name} at {transform.position}, {collision.relativeVelocity.Length():0.0} m/s";
        }
    }

    static void RunPlay(int frames, Action<int> eachFrame) => SceneRun.Run("Play", frames, eachFrame);

    /// <summary>A straight stretch of a lane near <paramref name="near"/>: from waypoint index <c>from</c> to <c>to</c>, at least <paramref name="length"/> m.</summary>
    static (TrafficPath lane, int from, int to) StraightStretch(Vector3 near, float length)
    {
        TrafficPath? best = null;
        int bestFrom = 0, bestTo = 0;
        float bestDist = float.MaxValue;
        foreach (var lane in EngineObject.FindObjectsOfType<TrafficPath>())
        {
            var w = lane.waypoints;
            for (int i = 1; i + 1 < w.Count; i++)
            {
                var dir = Vector3.Normalize(w[i + 1].position - w[i].position);
                float run = 0f;
                int j = i;
                // Compares with the first segment, not the previous one, so a slow bend can't add
                // up; 0.999 allows about 2.6 degrees. With 20 m segments and a length of 70, the
                // run stops at 80 m with j four waypoints past i.
                while (j + 1 < w.Count && Vector3.Dot(Vector3.Normalize(w[j + 1].position - w[j].position), dir) > 0.999f && run < length)
                {
                    run += Vector3.Distance(w[j].position, w[j + 1].position);
                    j++;
                }
                if (run < length) continue;
                // Away from the player, who would stop the car first.
                float d = Vector3.Distance(w[i].position, near), clear = float.MaxValue;
                for (int k = i; k <= j && k < w.Count; k++) clear = MathF.Min(clear, Vector3.Distance(w[k].position, near));
                // Takes the nearest stretch whose waypoints are all more than 40 m from the given
                // point.
                if (clear > 40f && d < bestDist) { best = lane; bestFrom = i; bestTo = j; bestDist = d; }
            }
        }
        Assert.NotNull(best);
        return (best!, bestFrom, bestTo);
    }

    [Fact]
    public void A_car_stops_behind_a_standing_car_without_touching_it()
    {
        GameObject? standing = null, follower = null;
        ContactRecorder? contacts = null;
        float gapAtEnd = 0f, speedAtEnd = -1f;
        const int Place = 3, End = 900;
        RunPlay(End + 1, f =>
        {
            var manager = TrafficManager.Instance;
            // The body sets standing, so this staging happens once, on the first frame from Place
            // on that has both a manager and a player.
            if (standing == null && f >= Place && manager != null && GameObject.FindWithTag(Tags.Player) != null)
            {
                // Only our two cars drive: the lanes stop placing cars and every placed car goes back.
                var player = GameObject.FindWithTag(Tags.Player)!;
                var (lane2, from, to) = StraightStretch(player.transform.position, 70f);
                // Lanes left on could place new cars after the clearing below.
                foreach (var lane in EngineObject.FindObjectsOfType<TrafficPath>()) lane.enabled = false;
                foreach (var car in manager.poolDictionary.Values.SelectMany(q => q).ToList()) manager.DespawnToPool(car);
                var tags = manager.GetAllTags();
                standing = manager.GetPooledObject(tags[0])!;
                standing.GetComponent<CarAIController>()!.enabled = false;
                standing.transform.position = lane2.waypoints[to].position;
                standing.transform.rotation = lane2.GetPathRotationAt(to);
                standing.SetActive(true);
                // Parked: no drive, brakes on.
                foreach (var wheel in standing.GetComponentsInChildren<WheelCollider>()) { wheel.motorTorque = 0f; wheel.brakeTorque = 1e5f; }
                follower = manager.GetPooledObject(tags[0])!;
                contacts = follower.AddComponent<ContactRecorder>();
                // Placed, turned and given its path before SetActive, so it starts on the lane
                // with a target already set: the waypoint after its own.
                follower.transform.position = lane2.waypoints[from].position;
                follower.transform.rotation = lane2.GetPathRotationAt(from);
                follower.GetComponent<CarAIController>()!.InitTrafficPath(lane2, lane2.waypoints[from + 1]);
                follower.SetActive(true);
            }
            if (f == End && standing != null)
            {
                // Measured between the two origins, not bumper to bumper, so the lower bound of
                // 4.6 m already includes the car's length.
                gapAtEnd = Vector3.Distance(standing!.transform.position, follower!.transform.position);
                speedAtEnd = follower.GetComponent<Rigidbody>()!.velocity.Length();
            }
        });
        Assert.NotNull(contacts);
        Assert.True(contacts!.RearEnd == 0, contacts.Last);
        // The starting value is -1, so a run that never took the reading at frame End fails here
        // too.
        Assert.True(speedAtEnd is >= 0f and < 0.5f, "follower still moving at " + speedAtEnd + " m/s");
        // It waits behind the standing car, not somewhere far back (the cars are about 4.5 m long).
        Assert.InRange(gapAtEnd, 4.6f, 20f);
    }

    [Fact]
    public void A_minute_of_town_traffic_has_no_rear_end_contacts_and_no_car_rides_up_or_stands_crooked()
    {
        var recorders = new List<ContactRecorder>();
        int driving = 0;
        float maxTilt = 0f;
        var airborne = new Dictionary<WheelCollider, int>();
        var crooked = new SortedSet<string>();
        var kinds = new HashSet<CarType>();
        // Angle between the car's up and the world's up, in degrees. Rounding can push the dot
        // product just past 1, where Acos gives NaN; the clamp prevents that.
        static float Tilt(Transform t) => MathF.Acos(Math.Clamp(Vector3.Dot(t.up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        RunPlay(3600, f =>
        {
            var manager = TrafficManager.Instance;
            if (f == 1 && manager != null)
                foreach (var car in manager.poolDictionary.Values.SelectMany(q => q)) recorders.Add(car.AddComponent<ContactRecorder>());
            if (f == 1200 && manager != null)
                foreach (var ai in EngineObject.FindObjectsOfType<CarAIController>()) driving++;
            if (f > 120 && f % 10 == 0)
                foreach (var ai in EngineObject.FindObjectsOfType<CarAIController>())
                    maxTilt = MathF.Max(maxTilt, Tilt(ai.transform));
            if (f <= 120) return;
            // A car on the flat town roads stands level on all four wheels: none hangs in the air for a second.
            foreach (var ai in EngineObject.FindObjectsOfType<CarAIController>())
            {
                var body = ai.GetComponent<CarController>();
                if (body != null) kinds.Add(body.m_CarType);
                foreach (var w in ai.GetComponentsInChildren<WheelCollider>())
                {
                    // Counts frames in a row off the ground; touching down sets it back to 0, so a
                    // short hop is forgiven and the 61st frame in a row is reported.
                    int n = w.isGrounded ? 0 : airborne.GetValueOrDefault(w) + 1;
                    airborne[w] = n;
                    if (n > 60) crooked.Add($"{ai.gameObject.name}: {w.gameObject.name} off the ground at {w.transform.position}");
                }
                // The 2 degree limit holds only for cars almost at rest; moving cars may lean, up
                // to the 20 degrees checked at the end.
                if (ai.GetComponent<Rigidbody>()!.velocity.Length() < 0.1f && Tilt(ai.transform) > 2f)
                    crooked.Add($"{ai.gameObject.name} stands tilted {Tilt(ai.transform):0.0} degrees");
            }
        });
        Assert.True(recorders.Count >= 10);
        Assert.True(driving >= 5, driving + " cars driving");
        // Fails if no trailer was seen, since the wheel and tilt checks would then not have
        // covered one.
        Assert.Contains(CarType.Trailer, kinds);
        var hits = recorders.Where(r => r.RearEnd > 0).Select(r => r.Last).ToList();
        Assert.Empty(hits);
        // Nobody rides up on another car's back.
        Assert.True(maxTilt < 20f, "a traffic car tilted " + maxTilt + " degrees");
        // Messages contain positions, so one hanging wheel can add many; taking five keeps the
        // failure readable.
        Assert.Empty(crooked.Take(5));
    }

    [Theory]
    [InlineData("Extreme")]
    [InlineData("Race", "SelectedTrack=Track1")]
    public void Traffic_drives_in_the_race_and_extreme_modes_too(string scene, params string[] settings)
    {
        int lanes = 0, moving = 0;
        // Each setting becomes a pair: SelectedTrack=Track1 turns into --set followed by
        // SelectedTrack=Track1. The Extreme case passes no settings and gets an empty array.
        var args = settings.SelectMany(x => new[] { "--set", x }).ToArray();
        SceneRun.Run(scene, 900, f =>
        {
            if (f == 10) lanes = EngineObject.FindObjectsOfType<TrafficPath>().Length;
            if (f != 899) return;
            // Speed is read once, on the last of the 900 frames. A car without a path is skipped
            // before its rigbody is read.
            foreach (var ai in EngineObject.FindObjectsOfType<CarAIController>())
                if (ai.trafficPath != null && ai.rigbody!.velocity.Length() > 3f) moving++;
        }, args);
        Assert.True(lanes > 0, "the scene has lanes");
        Assert.True(moving >= 2, moving + " traffic cars moving");
    }
}
