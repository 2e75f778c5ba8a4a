/*
 * Tests the on-screen steering wheel by calling its pointer methods and StepWheel directly, with
 * one StepWheel standing for one frame. The wheel angle is static and outlives any single wheel,
 * so tests set it before use and some put it back to 0 at the end.
 */
using Trayek.Game.Driving.Controls;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class SetirTests
{
    static Setir NewWheel()
    {
        Setir.wheelAngle = 0f;
        using (SceneManager.BuildTemplates())
            return new GameObject("Setir").AddComponent<Setir>();
    }

    /// <summary>
    /// The last step is cut short so the wheel stops at the centre: 100 goes to 60, 20, then 0 and
    /// not -20, and 39 goes straight to 0.
    /// </summary>
    [Theory]
    [InlineData(100f, new[] { 60f, 20f, 0f, 0f })]
    [InlineData(-100f, new[] { -60f, -20f, 0f, 0f })]
    [InlineData(540f, new[] { 500f, 460f, 420f, 380f })]
    [InlineData(39f, new[] { 0f, 0f })]
    public void Released_wheel_springs_back_forty_degrees_a_frame(float start, float[] expected)
    {
        using var e = new TestEngine();
        var s = NewWheel();
        Setir.wheelAngle = start;
        foreach (var want in expected)
        {
            s.StepWheel();
            Assert.Equal(want, Setir.wheelAngle, 4);
        }
    }

    /// <summary>
    /// Input runs from -1 to 1. 100 / 540 is 0.18518..., yet 0.185 is expected to five places, so
    /// the result carries only three decimals.
    /// </summary>
    [Theory]
    [InlineData(270f, 0.5f)]
    [InlineData(540f, 1f)]
    [InlineData(-540f, -1f)]
    [InlineData(-270f, -0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(100f, 0.185f)]
    public void Input_is_the_angle_over_540_degrees(float angle, float expected)
    {
        Setir.wheelAngle = angle;
        Assert.Equal(expected, Setir.GetInput(), 5);
        Setir.wheelAngle = 0f;
    }

    [Fact]
    public void Circling_the_finger_turns_up_to_the_limit_and_a_tap_releases_on_pointer_up()
    {
        using var e = new TestEngine();
        var s = NewWheel();
        s.wheelCenter = new Vector2(500f, 300f);
        // Quarter turn clockwise, from the top to the right of the centre.
        s.PointerDown(new Vector2(500f, 400f));
        // With sine for X and cosine for Y the angle counts clockwise from the top, where the
        // finger went down. The radius of 100 keeps it well clear of the dead zone.
        for (int deg = 10; deg <= 90; deg += 10)
        {
            float r = deg * MathF.PI / 180f;
            s.Drag(s.wheelCenter + new Vector2(MathF.Sin(r), MathF.Cos(r)) * 100f);
            s.StepWheel();
        }
        Assert.Equal(90f, Setir.wheelAngle, 2);

        // Many more turns clockwise stop at +540.
        for (int i = 0; i < 200; i++)
        {
            // Carries on from 90 degrees in steps of 10. The turn adds up across full circles
            // until the limit holds it.
            float r = (90 + i * 10) * MathF.PI / 180f;
            s.Drag(s.wheelCenter + new Vector2(MathF.Sin(r), MathF.Cos(r)) * 100f);
            s.StepWheel();
        }
        Assert.Equal(540f, Setir.wheelAngle, 2);

        // Inside the dead zone the angle stays.
        s.Drag(s.wheelCenter + new Vector2(-2f, -2f));
        s.StepWheel();
        Assert.Equal(540f, Setir.wheelAngle, 2);
        s.EndDrag();
        s.StepWheel();
        Assert.Equal(500f, Setir.wheelAngle, 2);

        // A tap without a drag: pointer down then up releases the wheel.
        s.PointerDown(s.wheelCenter + new Vector2(0f, 100f));
        // A held wheel does not spring back, so it is still at 500 here; only the step after
        // PointerUp takes it to 460.
        s.StepWheel();
        Assert.True(s.isPressed());
        s.PointerUp();
        Assert.False(s.isPressed());
        s.StepWheel();
        Assert.Equal(460f, Setir.wheelAngle, 2);
        Setir.wheelAngle = 0f;
    }
}
