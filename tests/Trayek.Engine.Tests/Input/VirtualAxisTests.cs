/*
 * Checks how keyboard state and scripted input merge into the axes, buttons, tilt and touches that
 * Input reports. Each test adds its sources to VirtualInput, runs frames so that they are sampled,
 * and then reads Input. Edges such as GetButtonDown depend on the exact frame, so the frame counts
 * matter.
 */
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Input;

using Input = Trayek.Engine.Input.Input;

public class VirtualAxisTests
{
    /// <summary>
    /// The value of largest magnitude wins with its sign kept: D gives 1 against -0.3. A and D
    /// together cancel out, which leaves the script's -0.4. In the last two rows the script moves
    /// another axis, which must not disturb the button's.
    /// </summary>
    [Theory]
    [InlineData("D", "Horizontal=-0.3", "Horizontal", 1f)]
    [InlineData("LeftArrow", "Horizontal=0.5", "Horizontal", -1f)]
    [InlineData("", "Horizontal=0.5", "Horizontal", 0.5f)]
    [InlineData("A,D", "Horizontal=-0.4", "Horizontal", -0.4f)]
    [InlineData("W", "Vertical=-0.2", "Vertical", 1f)]
    [InlineData("Space", "Vertical=1", "Jump", 1f)]
    [InlineData("RightShift", "Vertical=1", "Fire3", 1f)]
    public void Keyboard_and_script_on_one_axis_take_the_largest_magnitude(string keys, string script, string axis, float expected)
    {
        using var e = new TestEngine();
        // Dropping empty entries turns "" into an empty set; Enum.Parse would throw on it.
        var held = keys.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyCode>).ToHashSet();
        VirtualInput.AddSource(new ScriptedInput("0-10:" + script));
        VirtualInput.AddSource(new KeyboardSource(held.Contains));
        e.Frames(2);
        Assert.Equal(expected, Input.GetAxis(axis), 4);
    }

    [Fact]
    public void Keyboard_names_the_brake_and_handbrake_buttons()
    {
        using var e = new TestEngine();
        var held = new HashSet<KeyCode> { KeyCode.Space, KeyCode.LeftShift };
        VirtualInput.AddSource(new KeyboardSource(held.Contains));
        e.Frames(1);
        Assert.True(Input.GetButton("Jump"));
        Assert.True(Input.GetButtonDown("Fire3"));
        // The source asks this same set through held.Contains, so emptying it releases the keys at
        // the next frame.
        held.Clear();
        e.Frames(1);
        Assert.True(Input.GetButtonUp("Jump"));
    }

    [Fact]
    public void Tilt_keys_drive_the_acceleration_and_it_levels_when_released()
    {
        using var e = new TestEngine();
        var held = new HashSet<KeyCode> { KeyCode.K };
        VirtualInput.AddSource(new KeyboardSource(held.Contains));
        e.Frames(30);
        Assert.Equal(1f, Input.acceleration.X, 3);
        held.Clear();
        e.Frames(30);
        Assert.Equal(new Vector3(0f, 0f, -1f), Input.acceleration);
    }

    [Fact]
    public void Scripted_click_is_a_one_finger_touch_with_mouse_button_edges()
    {
        using var e = new TestEngine();
        // The drag carries on the touch that the click began. It reaches x = 140 at frame 7, and
        // frame 8, the last of its range, is the release, so no touch is left at frame 9.
        VirtualInput.AddSource(new ScriptedInput("3:click=100,200;4-8:drag=100,200,140,200"));
        e.Frames(4); // frames 0..3
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(100f, 200f, 0f), Input.mousePosition);
        e.Frames(4); // frames 4..7
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(140f, Input.mousePosition.X, 3);
        e.Frames(1);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Assert.True(Input.GetMouseButtonUp(0));
        e.Frames(1);
        Assert.Equal(0, Input.touchCount);
    }
}
