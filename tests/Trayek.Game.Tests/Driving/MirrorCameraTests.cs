using Trayek.Engine.Rendering;
using Trayek.Game.Driving.Vehicle;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.Driving;

public class MirrorCameraTests
{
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
}
