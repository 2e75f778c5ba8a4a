using Trayek.Engine.Rendering;
using Trayek.Engine.Physics;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

/// <summary>Tire marks from a skidding bus, and the mark ring itself.</summary>
public class AudioTireMarksTests
{
    [Fact]
    public void A_handbrake_turn_leaves_marks_and_a_paused_vehicle_adds_none()
    {
        using var e = new TestEngine(new PhysicsSystem());
        var vc = AudioTestRig.SpawnBus(out var marks);
        e.Frames(30);
        Assert.True(vc.computeExtendedTireData);
        int f = Time.frameCount;
        AudioTestRig.Drive($"{f}-{f + 400}:Vertical=1;{f + 300}-{f + 420}:Horizontal=1;{f + 300}-{f + 420}:Fire3=1");
        e.Frames(300);
        int rolling = marks.segmentCount;
        e.Frames(120);
        Assert.True(marks.segmentCount > rolling, $"{marks.segmentCount - rolling} marks while sliding");
        Assert.Equal(4 * marks.maxMarks, marks.m_mesh!.vertexCount);

        f = Time.frameCount;
        AudioTestRig.Drive($"{f}-{f + 120}:Horizontal=-1;{f}-{f + 120}:Fire3=1");
        vc.paused = true;
        int before = marks.segmentCount;
        e.Frames(60);
        Assert.Equal(before, marks.segmentCount);
    }

    [Fact]
    public void Marks_respect_spacing_and_the_ring_overwrites_the_oldest_point()
    {
        using var e = new TestEngine();
        var go = new GameObject("Marks");
        go.SetActive(false);
        var marks = go.AddComponent<TireMarksRenderer>();
        marks.maxMarks = 3;                      // raised to 10 when enabled
        go.SetActive(true);
        Assert.Equal(10, marks.maxMarks);
        var up = Vector3.UnitY;

        var drawn = marks.GetComponent<MeshRenderer>()!;
        Assert.False(drawn.enabled, "an empty ring draws nothing");
        int first = marks.AddMark(Vector3.Zero, up, 1f, 1f, 0.2f, -1);
        Assert.Equal(0, first);
        Assert.Equal(first, marks.AddMark(new Vector3(0f, 0f, 0.05f), up, 1f, 1f, 0.2f, first)); // too close
        Assert.Equal(-1, marks.AddMark(Vector3.Zero, up, 1f, 0f, 0.2f, -1));                  // no skid, no mark
        int last = first;
        for (int i = 1; i <= 10; i++) last = marks.AddMark(new Vector3(0f, 0f, i), up, 1f, 1f, 0.2f, last);
        Assert.Equal(10, last);                  // the 11th point sits in slot 0
        Assert.Equal(10, marks.segmentCount);
        // The first point of a strip got its edges from the second: width across the travel direction.
        var p1 = marks.m_markPoints[1];
        Assert.Equal(0.2f, Vector3.Distance(p1.posl, p1.posr), 3);
        // A strip whose previous point was overwritten starts over without a quad.
        int restart = marks.AddMark(new Vector3(5f, 0f, 0f), up, 1f, 1f, 0.2f, 0);
        Assert.Equal(11, restart);
        Assert.Equal(10, marks.segmentCount);
        e.Frames(1);
        Assert.True(drawn.enabled, "a ring with quads is drawn");
        marks.Clear();
        Assert.False(drawn.enabled, "a cleared ring draws nothing");
    }

    static TireMarksRenderer Ring()
    {
        var go = new GameObject("Marks");
        go.SetActive(false);
        var marks = go.AddComponent<TireMarksRenderer>();
        marks.maxMarks = 10;
        go.SetActive(true);
        return marks;
    }

    [Fact]
    public void Before_the_ring_fills_the_fade_starts_at_the_oldest_segment()
    {
        using var e = new TestEngine();
        var marks = Ring();
        int size = marks.m_segmentArraySize, f = (int)(marks.fadeOutRange * size);
        int segments = size - f + 2;            // two slots short of the fade range are free
        int last = -1;
        for (int i = 0; i <= segments; i++) last = marks.AddMark(new Vector3(0f, 0f, i), Vector3.UnitY, 1f, 1f, 0.2f, last);
        Assert.Equal(segments, marks.segmentCount);
        e.Frames(1);
        int free = size - segments;
        float[] alphas = new float[segments];
        for (int s = 0; s < segments; s++) alphas[s] = marks.m_colors[s * 4].a;
        // Oldest first: the fade rises from free / f to full; the newest stay at full strength.
        for (int s = 0; s < segments; s++)
        {
            float want = s < f - free ? (float)(s + free) / f : 1f;
            Assert.Equal(want, alphas[s], 3);
        }
    }

    [Fact]
    public void A_point_close_to_an_overwritten_slot_still_makes_a_new_mark()
    {
        using var e = new TestEngine();
        var marks = Ring();
        var up = Vector3.UnitY;
        int last = -1;
        for (int i = 0; i <= 10; i++) last = marks.AddMark(new Vector3(0f, 0f, i), up, 1f, 1f, 0.2f, last);
        // Point 0's slot now holds point 10 at z = 10; a strip still ending at point 0 is closed.
        int made = marks.AddMark(new Vector3(0f, 0f, 10.05f), up, 1f, 1f, 0.2f, 0);
        Assert.Equal(11, made);
    }
}
