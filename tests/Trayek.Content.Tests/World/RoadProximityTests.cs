/*
 * Holds the road proximity lookup to the answer of a plain scan. Lines makes seeded random
 * polylines, ScanDistance measures the nearest of them by going through them one by one, and the
 * theory puts the same points to both and wants the same yes or no. The fact covers a lookup that
 * holds no segment at all and a distance above the reach it was built for.
 */
using Trayek.Content.World;
using Xunit;

namespace Trayek.Content.Tests.World;

public class RoadProximityTests
{
    // Winding lines (with a repeated point and a one-point line) over a few hundred metres, and points
    // all over them, many close to a line at about the distances asked.
    static List<List<Vector3>> Lines(int seed)
    {
        System.Random rng = new System.Random(seed);
        var lines = new List<List<Vector3>>();
        for (int l = 0; l < 6; l++)
        {
            var pts = new List<Vector3>();
            var p = new Vector3(rng.NextSingle() * 400f - 200f, 0f, rng.NextSingle() * 400f - 200f);
            float heading = rng.NextSingle() * MathF.Tau;
            for (int i = 0; i < 40; i++)
            {
                pts.Add(p);
                // The repeated point makes a segment of zero length, which both the lookup and the
                // scan have to survive.
                if (i == 7) pts.Add(p);
                heading += (rng.NextSingle() - 0.5f) * 0.8f;
                // Each step covers 2 to 22 m on the ground and climbs as well, so a lookup that
                // counted height in its distance would disagree with the scan, which uses X and Z.
                p += new Vector3(MathF.Cos(heading), rng.NextSingle(), MathF.Sin(heading)) * (2f + rng.NextSingle() * 20f);
            }
            lines.Add(pts);
        }
        lines.Add(new List<Vector3> { new(5f, 0f, 5f) });
        return lines;
    }

    static float ScanDistance(List<List<Vector3>> lines, Vector3 p)
    {
        float best = float.MaxValue;
        foreach (var pts in lines)
        {
            // A single point has no segment to measure. If no line is left, best stays at
            // float.MaxValue and nothing counts as near.
            if (pts.Count < 2) continue;
            best = MathF.Min(best, RoadLines.ClosestAlong(pts, RoadLines.Cumulative(pts), new Vector2(p.X, p.Z)).distance);
        }
        return best;
    }

    [Theory]
    [InlineData(1, 13f, 32f)]
    [InlineData(2, 13f, 5f)]
    [InlineData(3, 8.49f, 100f)]
    public void Answers_as_a_scan_of_every_segment(int seed, float reach, float cellSize)
    {
        var lines = Lines(seed);
        var near = new RoadProximity(lines.Select(l => (IReadOnlyList<Vector3>)l), reach, cellSize);
        System.Random rng = new System.Random(seed + 100);
        int inside = 0, outside = 0;
        for (int i = 0; i < 4000; i++)
        {
            Vector3 p;
            if (i % 2 == 0) p = new Vector3(rng.NextSingle() * 700f - 350f, 0f, rng.NextSingle() * 700f - 350f);
            else
            {
                // Beside a point of a line, at around the distances asked.
                var line = lines[rng.Next(lines.Count - 1)];
                var at = line[rng.Next(line.Count)];
                // The radius goes up to 1.3 times the reach, 16.9 m for a reach of 13 m, so the
                // answers fall on both sides of the limit.
                float angle = rng.NextSingle() * MathF.Tau, r = rng.NextSingle() * reach * 1.3f;
                p = at + new Vector3(MathF.Cos(angle) * r, 3f, MathF.Sin(angle) * r);
            }
            float scan = ScanDistance(lines, p);
            foreach (float d in new[] { reach, reach * 0.6f, 0f })
            {
                // The limit is strict: a point exactly d away is not near, and d = 0 gives false
                // even on a line.
                bool expected = scan < d;
                Assert.Equal(expected, near.Within(p, d));
                if (expected) inside++; else outside++;
            }
        }
        // Keeps the test from passing on one-sided data. Of the 12000 answers the 4000 for d = 0
        // are no in any case, so the count of near ones is the one that tells.
        Assert.True(inside > 500 && outside > 500, $"{inside} near, {outside} not");
    }

    [Fact]
    public void Nothing_is_near_without_roads_and_no_question_goes_beyond_the_reach()
    {
        var none = new RoadProximity(new[] { (IReadOnlyList<Vector3>)new List<Vector3> { Vector3.Zero } }, 13f);
        Assert.False(none.Within(Vector3.Zero, 13f));
        // The reach is a hard limit on the question: 13.5 m against a reach of 13 m throws, even
        // though there is no road to find.
        Assert.Throws<ArgumentOutOfRangeException>(() => none.Within(Vector3.Zero, 13.5f));
    }
}
