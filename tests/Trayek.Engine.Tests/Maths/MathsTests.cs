/*
 * Fixes the conventions of the maths types: a left-handed frame, angles in degrees, the Euler
 * order, colour strings and the scalar helpers of Mathf. Rotations are mostly judged by where they
 * send a vector, since that shows handedness and order directly. The last test carries the same
 * conventions through a parent and child Transform, and is the only one that needs an engine.
 */
using Xunit;

namespace Trayek.Engine.Tests.Maths;

public class MathsTests
{
    /// <summary>
    /// A NaN in either vector fails too, because a comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The mixed cases settle the order z, x, y. For (90, 90, 0) the pitch sends +z to -y and the
    /// yaw leaves it there; yaw first would have given +x. For (0, 90, 90) the roll sends +y to -x,
    /// which the yaw then turns to +z.
    /// </summary>
    public static IEnumerable<object[]> EulerCases => new[]
    {
        // Euler angles, vector, expected image in the left-handed frame.
        new object[] { new Vector3(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },      // yaw right: forward turns to +x
        new object[] { new Vector3(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        new object[] { new Vector3(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },     // pitch down
        new object[] { new Vector3(0, 0, 90), Vector3.UnitX, Vector3.UnitY },      // roll: right turns to up
        new object[] { new Vector3(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        new object[] { new Vector3(0, 90, 90), Vector3.UnitX, Vector3.UnitY },     // z first, then y
        new object[] { new Vector3(0, 90, 90), Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_rotates_in_the_left_handed_frame(Vector3 euler, Vector3 v, Vector3 expected)
        => Near(expected, Quaternion.Euler(euler) * v);

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(80, 300, 200)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        // Compares the rotations, not the angles, as different angles can name one rotation: a yaw
        // of 300 is also a yaw of -60.
        Assert.True(Quaternion.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void LookRotation_turns_forward_onto_the_direction_with_right_from_up_cross_forward()
    {
        var q = Quaternion.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Near(Vector3.UnitX, q * Vector3.UnitZ);
        Near(-Vector3.UnitZ, q * Vector3.UnitX);   // right = Cross(up, forward)
        Near(Vector3.UnitY, q * Vector3.UnitY);
        // A zero direction has no heading, and must give the identity instead of NaN.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.Zero));
        Near(Vector3.UnitY, Quaternion.LookRotation(Vector3.UnitY) * Vector3.UnitZ); // parallel to up
        Assert.Equal(90f, Quaternion.Euler(0, 90, 0).eulerAngles.Y, 3);
    }

    [Fact]
    public void FromTo_and_rotate_towards()
    {
        Near(Vector3.UnitY, Quaternion.FromToRotation(Vector3.UnitX, Vector3.UnitY) * Vector3.UnitX);
        // For opposite vectors the cross product is zero and many half turns would do, so only the
        // image of the vector is checked.
        Near(-Vector3.UnitX, Quaternion.FromToRotation(Vector3.UnitX, -Vector3.UnitX) * Vector3.UnitX);
        var step = Quaternion.RotateTowards(Quaternion.identity, Quaternion.Euler(0, 90, 0), 30f);
        Assert.Equal(30f, Quaternion.Angle(Quaternion.identity, step), 2);
    }

    /// <summary>
    /// Two hex digits make a channel out of 255: 80 is 128 / 255 = 0.50196, and 33 is 51 / 255 =
    /// 0.2. In the short form each digit is doubled, the '#' may be left out, and names ignore
    /// case.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 0.50196f)]
    [InlineData("#0F0", 0f, 1f, 0f, 1f)]
    [InlineData("336699", 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("Yellow", 1f, 1f, 0f, 1f)]
    public void Html_colours_parse(string html, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHtmlString(html, out var c));
        Assert.Equal(r, c.r, 3); Assert.Equal(g, c.g, 3); Assert.Equal(b, c.b, 3); Assert.Equal(a, c.a, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("notacolour")]
    public void Bad_html_colours_are_refused(string html) => Assert.False(Color.TryParseHtmlString(html, out _));

    [Fact]
    public void Html_formatting_is_upper_case_and_round_trips()
    {
        var c = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        Assert.Equal("336699", Color.ToHtmlStringRGB(c));
        // Alpha 0.5 is 127.5 out of 255 and must round up to 128, hex 80; cutting it off would
        // give 7F.
        Assert.Equal("33669980", Color.ToHtmlStringRGBA(c));
        Assert.True(Color.TryParseHtmlString("#" + Color.ToHtmlStringRGB(c), out var back));
        Assert.Equal(Color.ToHtmlStringRGB(c), Color.ToHtmlStringRGB(back));
    }

    /// <summary>
    /// NaN counts as positive, so a test written as v &gt;= 0 would break that row.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.0001f, -1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(3f, 1f)]
    public void Sign_of_zero_is_positive(float v, float expected) => Assert.Equal(expected, Mathf.Sign(v));

    [Fact]
    public void Angles_and_noise()
    {
        // 350 - 10 = 340, which is 20 degrees the short way round, backwards.
        Assert.Equal(-20f, Mathf.DeltaAngle(10f, 350f), 4);
        Assert.Equal(20f, Mathf.DeltaAngle(350f, 10f), 4);
        // With length 2, the value 3 has gone up to 2 and come back to 1.
        Assert.Equal(1f, Mathf.PingPong(3f, 2f), 4);
        for (int i = 0; i < 200; i++)
        {
            float n = Mathf.PerlinNoise(i * 0.37f, i * 0.11f - 5f);
            Assert.InRange(n, 0f, 1f);
        }
        Assert.Equal(Mathf.PerlinNoise(1.3f, 2.7f), Mathf.PerlinNoise(1.3f, 2.7f));
        float v = 0f;
        float x = 0f;
        // v carries the velocity from call to call. The 200 steps of 0.02 make 4 s, many times the
        // smoothing time of 0.3.
        for (int i = 0; i < 200; i++) x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 0.02f);
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void Transform_hierarchy_composes_in_the_left_handed_frame()
    {
        using var e = new Trayek.Testing.TestEngine();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(0, 0, 2);
        // The parent's yaw turns the child's local +z offset of 2 into +x, so 10 + 2 = 12.
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
        Near(new Vector3(0, 0, 2), parent.transform.InverseTransformPoint(child.transform.position));
        // Passing true keeps the world pose while the parent is dropped, so position and forward
        // must read as before.
        child.transform.SetParent(null, true);
        Near(new Vector3(12, 0, 0), child.transform.position);
        Near(Vector3.UnitX, child.transform.forward);
    }
}
