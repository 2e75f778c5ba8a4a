/*
 * Checks that a camera maps world points to the screen and back consistently, and that Camera.main
 * picks the right camera as tags, enabled states and objects change. MakeCamera tags what it
 * builds, so its cameras are candidates for main from the start; where two qualify, the tests
 * expect the one made first. The TestEngine has to exist before the cameras are made.
 */
using Trayek.Engine.Rendering;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    static Camera MakeCamera(Vector3 pos, Quaternion rot)
    {
        var go = new GameObject("Cam") { tag = Camera.MainCameraTag };
        go.transform.SetPositionAndRotation(pos, rot);
        return go.AddComponent<Camera>();
    }

    [Theory]
    // Camera at the origin looking along +z: +x shows right, -x left, +y up.
    [InlineData(0f, 3f, 0f, 10f, 1, 0)]
    [InlineData(0f, -3f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 2f, 10f, 0, 1)]
    // Turned to look along +x: right is now -z.
    [InlineData(90f, 0f, 0f, -4f, 1, 0)]
    [InlineData(90f, 0f, 0f, 4f, -1, 0)]
    public void WorldPointsLandOnTheExpectedSideOfTheScreen(float yaw, float x, float y, float z, int side, int vertical)
    {
        using var e = new TestEngine();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Euler(0f, yaw, 0f));
        // For the turned camera x is replaced by 10, which puts the point ahead of it along +x; y
        // and z come from the row.
        var world = yaw == 0f ? new Vector3(x, y, z) : new Vector3(10f, y, z);
        var s = cam.WorldToScreenPoint(world);
        float cx = Window.Width / 2f, cy = Window.Height / 2f;
        Assert.True(s.Z > 0f);
        // Rounding to 3 decimals before taking the sign turns a tiny error at the centre into the
        // 0 some rows expect.
        Assert.Equal(side, Math.Sign(MathF.Round(s.X - cx, 3)));
        Assert.Equal(vertical, Math.Sign(MathF.Round(s.Y - cy, 3)));
    }

    [Fact]
    public void ScreenRayPassesThroughTheProjectedPoint()
    {
        using var e = new TestEngine();
        var cam = MakeCamera(new Vector3(1f, 2f, -5f), Quaternion.Euler(10f, 25f, 0f));
        var p = new Vector3(2.5f, 0.7f, 6f);
        var s = cam.WorldToScreenPoint(p);
        var ray = cam.ScreenPointToRay(s);
        var toP = Vector3.Normalize(p - ray.origin);
        Assert.True(Vector3.Dot(toP, ray.direction) > 0.99999f);
        // s carries the depth in Z, without which a screen point would stand for a whole ray.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(back, p) < 1e-3f);
    }

    [Fact]
    public void MainIsTheEnabledTaggedCamera()
    {
        using var e = new TestEngine();
        var first = MakeCamera(Vector3.Zero, Quaternion.identity);
        var second = MakeCamera(Vector3.One, Quaternion.identity);
        new GameObject("Untagged").AddComponent<Camera>();
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        second.gameObject.SetActive(false);
        // The untagged camera is still enabled here, so null shows that the tag is required.
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Main_follows_every_change_that_can_make_another_camera_the_main_one()
    {
        using var e = new TestEngine();
        var first = MakeCamera(Vector3.Zero, Quaternion.identity);
        var second = MakeCamera(Vector3.One, Quaternion.identity);
        // Each step is asked right after the one before it, so a remembered answer would show.
        Assert.Same(first, Camera.main);
        first.gameObject.tag = "Untagged";
        Assert.Same(second, Camera.main);
        first.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(first, Camera.main);
        first.gameObject.SetActive(false);
        Assert.Same(second, Camera.main);
        first.gameObject.SetActive(true);
        Assert.Same(first, Camera.main);
        // The second camera loses its tag first; otherwise it would take over when the first is
        // destroyed, and main would not be null.
        second.gameObject.tag = "Untagged";
        EngineObject.Destroy(first.gameObject);
        e.Frames(1);
        Assert.Null(Camera.main);
        // A camera added to an object that is already tagged counts once it is enabled.
        var late = new GameObject("Late") { tag = Camera.MainCameraTag };
        Assert.Null(Camera.main);
        var cam = late.AddComponent<Camera>();
        Assert.Same(cam, Camera.main);
        // Destroys the component alone; the object Late keeps its tag but must no longer count.
        EngineObject.Destroy(cam);
        e.Frames(1);
        Assert.Null(Camera.main);
        second.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(second, Camera.main);
    }
}
