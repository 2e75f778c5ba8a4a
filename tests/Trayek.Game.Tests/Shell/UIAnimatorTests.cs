/*
 * Checks the UIAnimator coroutines by running them on a host behaviour and comparing alpha, scale,
 * position and active state after a set number of frames. Starting a routine runs its first step
 * at once, using the frame time already in place, so several tests run a frame beforehand to set
 * it. Values part-way are compared with the easing formula, and end states once the duration has
 * passed.
 */
using System.Collections;
using Trayek.Engine.UI;
using Trayek.Game.Shell.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Shell;

/// <summary>The panel tweens: values along the way, end states and the time scale.</summary>
public class UIAnimatorTests
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// The host sits on an object of its own, so a routine that deactivates the panel does not
    /// deactivate the object it runs on.
    /// </summary>
    static (Host host, CanvasGroup group, RectTransform rect) Panel()
    {
        var go = new GameObject("Panel");
        var rect = go.AddComponent<RectTransform>();
        var group = go.AddComponent<CanvasGroup>();
        var host = new GameObject("Host").AddComponent<Host>();
        return (host, group, rect);
    }

    // A 1 s pop-up in 0.25 s frames: alpha linear, scale 0.8 + 0.3 * smoothstep(t).
    [Theory]
    [InlineData(1, 0.25f, 0.846875f)]
    [InlineData(2, 0.5f, 0.95f)]
    [InlineData(3, 0.75f, 1.053125f)]
    [InlineData(4, 1f, 1.1f)]
    [InlineData(6, 1f, 1.1f)]
    public void Pop_up_fades_in_linearly_while_the_scale_eases_to_one_point_one(int steps, float alpha, float scale)
    {
        using var e = new TestEngine();
        var (host, group, rect) = Panel();
        group.gameObject.SetActive(false);
        e.Frames(1, 0.25f); // the routine's first step reads this frame time
        host.StartCoroutine(UIAnimator.PopUp(group, rect, 1f));
        // StartCoroutine has already taken the first step, so one frame fewer is run: steps = 1
        // checks t = 0.25 with no further frame. The row with 6 steps goes past the end and has to
        // keep the final values.
        e.Frames(steps - 1, 0.25f);
        Assert.True(group.gameObject.activeSelf);
        Assert.Equal(alpha, group.alpha, 4);
        // At t = 0.25 smoothstep is 3 * 0.0625 - 2 * 0.015625 = 0.15625, so the scale is 0.8 + 0.3
        // * 0.15625 = 0.846875.
        Assert.Equal(scale, rect.localScale.X, 4);
        Assert.Equal(scale, rect.localScale.Y, 4);
        Assert.Equal(1f, rect.localScale.Z);
    }

    [Fact]
    public void Pop_down_half_way_through_a_pop_up_starts_from_its_alpha_and_scale()
    {
        using var e = new TestEngine();
        var (host, group, rect) = Panel();
        e.Frames(1, 0.25f);
        host.StartCoroutine(UIAnimator.PopUp(group, rect, 1f));
        e.Frames(1, 0.25f);
        // The pop-up has taken two steps, to t = 0.5, giving alpha 0.5 and scale 0.95. It has to
        // be stopped, or both routines would write to the same panel.
        host.StopAllCoroutines();
        Assert.Equal(0.5f, group.alpha, 4);
        host.StartCoroutine(UIAnimator.PopDown(group, rect, 1f));
        // first step: t = 0.25 from alpha 0.5 and scale 0.95 towards 0.8
        Assert.Equal(0.375f, group.alpha, 4);
        // Works out as 0.95 - 0.15 * 0.15625 = 0.9265625; the alpha above is 0.5 * (1 - 0.25) =
        // 0.375.
        Assert.Equal(0.95f + (0.8f - 0.95f) * 0.15625f, rect.localScale.X, 4);
        e.Frames(4, 0.25f);
        Assert.False(group.gameObject.activeSelf);
        Assert.Equal(0f, group.alpha);
    }

    /// <summary>
    /// The second row asks for deactivation but ends at alpha 0.1, which is still visible, so the
    /// panel stays active; the third ends clear but did not ask.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true, false)]
    [InlineData(1f, 0.1f, true, true)]
    [InlineData(1f, 0f, false, true)]
    public void Fade_deactivates_only_when_asked_and_nearly_clear(float start, float end, bool deactivate, bool activeAfter)
    {
        using var e = new TestEngine();
        var (host, group, _) = Panel();
        host.StartCoroutine(UIAnimator.FadeCanvas(group, start, end, 0.5f, deactivate));
        e.Frames(40);
        Assert.Equal(end, group.alpha, 4);
        Assert.Equal(activeAfter, group.gameObject.activeSelf);
    }

    [Fact]
    public void Fade_up_activates_an_inactive_panel_at_once_and_nothing_advances_at_time_scale_zero()
    {
        using var e = new TestEngine();
        var (host, group, rect) = Panel();
        group.gameObject.SetActive(false);
        Time.timeScale = 0f;
        // Runs a frame at time scale zero first, so the routines' immediate first step reads a
        // frame time of zero and not one left from before.
        e.Frames(1);
        host.StartCoroutine(UIAnimator.FadeCanvas(group, 0f, 1f, 0.5f, false));
        Assert.True(group.gameObject.activeSelf);
        host.StartCoroutine(UIAnimator.RectMove(rect, Vector2.Zero, new Vector2(100f, 0f), 0.5f));
        e.Frames(30);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(0f, rect.anchoredPosition.X);
        Time.timeScale = 1f;
        e.Frames(40);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Vector2(100f, 0f), rect.anchoredPosition);
    }

    [Fact]
    public void Missing_group_or_rectangle_ends_the_routine_at_once()
    {
        IEnumerator[] routines =
        {
            UIAnimator.PopUp(null, null, 1f), UIAnimator.PopDown(null, null, 1f), UIAnimator.FadeCanvas(null, 0f, 1f, 1f, true),
            UIAnimator.RectMove(null, Vector2.Zero, Vector2.One, 1f), UIAnimator.RectScale(null, Vector3.One, Vector3.Zero, 1f),
        };
        // The routines are stepped by hand without an engine; false from the first MoveNext means
        // they ended without yielding or touching the missing object.
        foreach (var r in routines) Assert.False(r.MoveNext());
    }
}
