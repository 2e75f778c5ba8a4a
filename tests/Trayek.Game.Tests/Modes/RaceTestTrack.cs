/*
 * Builds the small race scene that the race tests share. Load stores the game type and track name,
 * registers a scene builder and loads the scene at once; the builder fills Race, Route and Finish,
 * so they are usable as soon as Load returns. Rectangle supplies the route's nodes and StandIn the
 * default racers. A TestEngine must already exist when Load is called, and the tests step it
 * themselves.
 */
using Trayek.Engine.Physics;
using Trayek.Game.Common;
using Trayek.Game.Driving.Controls;
using Trayek.Game.Modes.Race;

namespace Trayek.Game.Tests.Modes;

/// <summary>
/// A race scene built in code: flat ground, a scene object "Track1" with a rectangular looped route
/// (nodes every 10 m), starting places and a finish trigger, and the race manager with its helpers.
/// Racers are light stand-ins (a kinematic body and a box) unless the test gives real templates.
/// </summary>
sealed class RaceTestTrack
{
    public RaceManager Race = null!;
    public TrackGenerator Route = null!;
    public GameObject Finish = null!;
    public const float Width = 120f, Depth = 80f;

    public static RaceTestTrack Load(int spawnPoints = 3, GameObject[]? vehicles = null, GameObject[]? opponents = null, bool ranking = true)
    {
        PlayerPrefs.SetString(SavedKeys.GameType, PlayModes.Race);
        // Must match the name of the track object built below.
        PlayerPrefs.SetString(SavedKeys.SelectedTrack, "Track1");
        var t = new RaceTestTrack();
        var player = vehicles ?? new[] { StandIn("TestPlayer", Tags.Player, withInput: true) };
        var ai = opponents ?? new[] { StandIn("TestOpponent", Tags.Untagged, withInput: false) };
        SceneManager.Register("RaceTest", _ =>
        {
            var ground = new GameObject("Ground");
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(1000f, 1f, 1000f);
            // Half the box's height down, so the ground's top surface is at y = 0.
            box.center = new Vector3(0f, -0.5f, 0f);

            var track = new GameObject("Track1");
            var routeGo = new GameObject("Route");
            routeGo.transform.SetParent(track.transform, false);
            t.Route = routeGo.AddComponent<TrackGenerator>();
            foreach (var p in Rectangle(10f))
            {
                var n = new GameObject("Waypoint");
                n.transform.SetParent(routeGo.transform, false);
                n.transform.position = p;
                t.Route.waypoints.Add(n.transform);
            }
            var grid = new GameObject("SpawnPoints");
            grid.transform.SetParent(track.transform, false);
            for (int i = 0; i < spawnPoints; i++)
            {
                var sp = new GameObject("Spawn" + i);
                sp.transform.SetParent(grid.transform, false);
                // Places run back from x = 30 in 12 m steps, alternating 3 m either side of the
                // route: x = 30, 18, 6. A fourth would be at x = -6, on the edge of the finish
                // trigger.
                sp.transform.position = new Vector3(30f - i * 12f, 1.2f, i % 2 == 0 ? -3f : 3f);
                // Turns the racer from +z to +x, the way the route sets off.
                sp.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
            }
            t.Finish = new GameObject("Finish") { tag = Tags.Finish };
            t.Finish.transform.SetParent(track.transform, false);
            // Just behind the route's origin, so racers from the first three places start past it
            // and meet it near the end of the lap. The trigger is 20 m wide across the route and
            // covers both columns.
            t.Finish.transform.position = new Vector3(-5f, 1f, 0f);
            var fb = t.Finish.AddComponent<BoxCollider>();
            fb.isTrigger = true;
            fb.size = new Vector3(2f, 4f, 20f);

            var rm = new GameObject("RaceManager");
            t.Race = rm.AddComponent<RaceManager>();
            rm.AddComponent<ReplayManager>();
            if (ranking) rm.AddComponent<RankManager>();
            t.Race.Vehicle = player;
            t.Race.carAI = ai;
        });
        // Runs the builder above before returning, which is what fills the fields of t.
        SceneManager.LoadSceneNow("RaceTest");
        return t;
    }

    /// <summary>The route: along +x from the origin, round a 120 x 80 m rectangle, counter-clockwise seen from above.</summary>
    public static List<Vector3> Rectangle(float step)
    {
        // Five corners, because the route starts in the middle of a side; that side is split into
        // two stretches of 60 m.
        var corners = new[] { new Vector3(0f, 0f, 0f), new Vector3(Width / 2f, 0f, 0f), new Vector3(Width / 2f, 0f, Depth),
            new Vector3(-Width / 2f, 0f, Depth), new Vector3(-Width / 2f, 0f, 0f) };
        var pts = new List<Vector3>();
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            // The remainder leads the last corner back to the first and closes the loop.
            var b = corners[(i + 1) % corners.Length];
            // At least one piece a side, so a step much longer than the side still keeps its
            // corner.
            int n = Math.Max(1, (int)MathF.Round(Vector3.Distance(a, b) / step));
            // Stops short of b, which the next side adds as its own first point, so no corner
            // appears twice. A step of 10 gives 6 + 8 + 12 + 8 + 6 = 40 nodes.
            for (int k = 0; k < n; k++) pts.Add(Vector3.Lerp(a, b, k / (float)n));
        }
        return pts;
    }

    /// <summary>A racer stand-in: kinematic body, box collider, race statistics and, for the player, an input component.</summary>
    public static GameObject StandIn(string name, string tag, bool withInput)
    {
        using (SceneManager.BuildTemplates())
        {
            var go = new GameObject(name) { tag = tag };
            var rb = go.AddComponent<Rigidbody>();
            // Kinematic, so forces and gravity do not move it and a test can place it exactly with
            // MovePosition.
            rb.isKinematic = true;
            go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 4f);
            go.AddComponent<Statistics>();
            go.AddComponent<ProgressTracker>();
            // A racer gets either the player's input or the AI controller, never both.
            if (withInput) go.AddComponent<VehicleInput>();
            else go.AddComponent<RaceAIController>();
            return go;
        }
    }

    /// <summary>
    /// Searches the scene on each read, so it reflects the racers present at that moment.
    /// </summary>
    public IEnumerable<Statistics> Racers => EngineObject.FindObjectsOfType<Statistics>();
}
