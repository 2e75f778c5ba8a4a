/*
 * Checks that MobileMirrorCamera draws the mirror at its own limited rate instead of once per
 * frame, and not at all while the mirror is hidden. The tests advance game time in fixed steps and
 * read RenderCount.
 */
using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class MirrorCameraTests
{
    /// <summary>
    /// 45 frames a second is the telling case: a render is due every 1.5 frames. A timer restarted
    /// at each render would wait 2 frames and reach only 225, so the remainder must carry over. At
    /// 20 frames a second the frame rate itself is the limit.
    /// </summary>
    [Theory]
    // frames a second, mirror renders over 10 s of game time
    [InlineData(60, 300)]
    [InlineData(144, 300)]
    [InlineData(45, 300)]
    [InlineData(20, 200)]
    public void The_mirror_renders_about_30_times_a_second_without_drifting(int fps, int renders)
    {
        using var e = new TestEngine();
        var go = new GameObject("Bus");
        var cam = new GameObject("MirrorCamera").AddComponent<Camera>();
        var mirror = go.AddComponent<MobileMirrorCamera>();
        mirror.mirrorCam = cam;
        e.Frames(10 * fps, 1f / fps);
        Assert.False(cam.enabled, "the engine never renders the mirror by itself");
        Assert.InRange(mirror.RenderCount, renders - 2, renders + 2);
    }

    [Fact]
    public void A_hidden_mirror_is_not_drawn_and_picks_up_its_rate_when_shown_again()
    {
        using var e = new TestEngine();
        var go = new GameObject("Bus");
        var spion = new GameObject("Spion");
        spion.transform.SetParent(go.transform, false);
        var camGo = new GameObject("MirrorCamera");
        camGo.transform.SetParent(spion.transform, false);
        var cam = camGo.AddComponent<Camera>();
        var mirror = go.AddComponent<MobileMirrorCamera>();
        mirror.mirrorCam = cam;
        e.Frames(60, 1f / 60);
        int shown = mirror.RenderCount;
        Assert.InRange(shown, 28, 32);
        // Hides the camera's parent while the component on the bus stays active, so the component
        // has to notice that by itself.
        spion.SetActive(false);
        e.Frames(120, 1f / 60);
        Assert.Equal(shown, mirror.RenderCount);
        spion.SetActive(true);
        e.Frames(60, 1f / 60);
        // The two hidden seconds must not be made up for: rendering on each of these 60 frames to
        // catch up would exceed the limit.
        Assert.InRange(mirror.RenderCount - shown, 28, 32);
    }
}
