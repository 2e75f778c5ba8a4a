/*
 * Compares FindObjectsOfType with a fresh walk over World.Objects before and after a change to the
 * world. The theory searches twice with each setting of the inactive flag, so that an answer
 * exists to be reused, then makes the change its data names and searches again. Walk supplies the
 * expected lanes, order included. The last test follows gatheredParts, a count each object keeps
 * of the renderers and lights on it.
 */
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Core;

/// <summary>A search of the world reuses its last answer only while nothing it depends on has changed.</summary>
public class FindObjectsTests
{
    class Lane : Behaviour { }
    /// <summary>
    /// Put on no object here, so a search for it must come back empty.
    /// </summary>
    class Other : Behaviour { }

    // The answer of a full walk of the world, for comparison.
    static Lane[] Walk(bool includeInactive)
    {
        var list = new List<Lane>();
        foreach (var go in World.Objects)
        {
            // Without includeInactive a lane needs both an object active in the hierarchy and its
            // own enabled flag. Destroyed objects and lanes are left out either way.
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.GetComponents<Component>())
                if (c is Lane l && !l.destroyed && (includeInactive || l.enabled)) list.Add(l);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Each name needs its case in the switch below. A name without one would change nothing, and
    /// the test would fail because before and after are equal.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "new object", "component added", "component destroyed", "object destroyed", "parent switched off",
        "parent switched on", "disabled", "enabled", "moved under a persistent root", "cloned", "world reset",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_shows_in_the_next_search(string change)
    {
        using var e = new TestEngine();
        var root = new GameObject("root");
        var lanes = new List<Lane>();
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("lane" + i);
            go.transform.SetParent(root.transform, false);
            lanes.Add(go.AddComponent<Lane>());
        }
        var loose = new GameObject("loose").AddComponent<Lane>();
        var off = new GameObject("off").AddComponent<Lane>();
        off.enabled = false;
        // Has to happen before the first searches, so that the answer held is one without the four
        // lanes under root.
        if (change == "parent switched on") root.SetActive(false);
        e.Frames(1);

        foreach (bool inactive in new[] { false, true })
        {
            Assert.Equal(Walk(inactive), EngineObject.FindObjectsOfType<Lane>(inactive));
            Assert.Equal(Walk(inactive), EngineObject.FindObjectsOfType<Lane>(inactive));   // the reused answer
        }
        // Both searches are joined because a change may show in only one. Disabling a lane takes
        // the active search from 5 to 4 but leaves the full one at 6.
        var before = EngineObject.FindObjectsOfType<Lane>(true).Concat(EngineObject.FindObjectsOfType<Lane>()).ToArray();
        var copy = EngineObject.FindObjectsOfType<Lane>();
        copy[0] = null!;   // a caller's copy: changing it changes nothing held
        Assert.NotNull(EngineObject.FindObjectsOfType<Lane>()[0]);

        switch (change)
        {
            case "new object": new GameObject("late").AddComponent<Lane>(); break;
            case "component added": root.AddComponent<Lane>(); break;
            case "component destroyed": EngineObject.DestroyImmediate(lanes[1]); break;
            case "object destroyed": EngineObject.DestroyImmediate(lanes[2].gameObject); break;
            case "parent switched off": root.SetActive(false); break;
            case "parent switched on": root.SetActive(true); break;
            case "disabled": lanes[3].enabled = false; break;
            case "enabled": off.enabled = true; break;
            case "moved under a persistent root": EngineObject.DontDestroyOnLoad(loose.gameObject); break;
            case "cloned": EngineObject.Instantiate(root); break;
            case "world reset": World.Reset(); break;
        }
        e.Frames(1);
        foreach (bool inactive in new[] { false, true })
            Assert.Equal(Walk(inactive), EngineObject.FindObjectsOfType<Lane>(inactive));
        var after = EngineObject.FindObjectsOfType<Lane>(true).Concat(EngineObject.FindObjectsOfType<Lane>()).ToArray();
        // Moving an object to persistence neither adds nor removes a lane, so the two lists may be
        // equal; there the comparison with Walk alone decides.
        if (change != "moved under a persistent root") Assert.NotEqual(before, after);
        Assert.Empty(EngineObject.FindObjectsOfType<Other>());
    }

    [Fact]
    public void The_draw_gather_passes_over_objects_only_while_they_hold_nothing_it_draws()
    {
        using var e = new TestEngine();
        var go = new GameObject("Prop");
        go.AddComponent<Lane>();
        // A plain behaviour is not counted; the renderer and the light added next are.
        Assert.Equal(0, go.gatheredParts);
        var r = go.AddComponent<Trayek.Engine.Rendering.MeshRenderer>();
        go.AddComponent<Trayek.Engine.Rendering.Light>();
        Assert.Equal(2, go.gatheredParts);
        var copy = EngineObject.Instantiate(go);
        // The clone arrives with its own count, which must match the parts copied with it.
        Assert.Equal(2, copy.gatheredParts);
        // Destroy takes effect at the end of a frame, hence the frame before the count is read.
        // The clone keeps its renderer and stays at 2.
        EngineObject.Destroy(r);
        e.Frames(1);
        Assert.Equal(1, go.gatheredParts);
        Assert.Equal(2, copy.gatheredParts);
    }
}
