/*
 * Checks how the minimap follows the player: the heading shown by arrow, map and camera, the place
 * of markers on the disc, and the lookup of the single manager. The heading test runs frames,
 * since the followers catch up as the engine updates; the other two act through direct calls and
 * read the result without a frame.
 */
using Trayek.Engine.UI;
using Trayek.Game.World.Gps;
using Trayek.Testing;
using Xunit;

namespace Trayek.Game.Tests.World;

public class MinimapTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void The_arrows_and_the_map_follow_the_players_heading(float yaw)
    {
        using var e = new TestEngine();
        GameObject arrow;
        // Made as a template, so the arrow serves as a prefab for the route to copy and the test
        // reads the copy from playerArrow.
        using (SceneManager.BuildTemplates()) arrow = new GameObject("Arrow");
        var w = GpsTestWorld.Square(new Vector3(-5, 0, 0), new Vector3(100, 0, 110));
        var route = new GameObject("GPSRoute").AddComponent<GPSRoute>();
        route.arrowPrefab = arrow;
        route.arrowRotationOffset = Vector3.Zero;
        var map = new GameObject("Map");
        map.AddComponent<RectTransform>();
        var manager = map.AddComponent<MinimapManager>();
        manager.Player = w.Player;
        var cam = new GameObject("CameraMinimap").AddComponent<CameraMinimap>();
        cam.Player = w.Player;
        e.Frames(2);

        // The player turns only after two frames, so the check covers following a change and not
        // just the starting pose.
        w.Player.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        e.Frames(1);
        var forward = w.Player.transform.forward;
        Assert.True(Vector3.Dot(route.playerArrow!.transform.forward, forward) > 0.999f);
        // DeltaAngle compares around the circle, so 225 and -135 degrees count as equal.
        Assert.Equal(0f, Mathf.DeltaAngle(map.transform.eulerAngles.Z, yaw), 2);
        // The camera sits 30 m above and 15 m behind the player. At yaw 90 forward is +x, so from
        // (-5, 0, 0) it belongs at (-20, 30, 0).
        var expectedCam = w.Player.transform.position + Vector3.UnitY * 30f - forward * 15f;
        Assert.True(Vector3.Distance(expectedCam, cam.transform.position) < 0.001f);
        Assert.Equal(0f, Mathf.DeltaAngle(cam.transform.eulerAngles.Y, yaw), 2);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]             // at the player: the centre
    [InlineData(5f, 0f, 45f, 0f)]            // half the range: half way to the rim
    [InlineData(0f, 10f, 0f, 90f)]           // at the range: on the rim (radius 100 - 20 / 2)
    [InlineData(0f, 20f, 0f, 90f)]           // twice the range: still on the rim
    [InlineData(-20f, 0f, -90f, 0f)]
    public void Markers_sit_by_horizontal_distance_and_direction_clamped_to_the_rim(float dx, float dz, float x, float y)
    {
        using var e = new TestEngine();
        var player = new GameObject("Bus");
        // Away from the origin, so a marker placed by world position instead of by offset from the
        // player would fail.
        player.transform.position = new Vector3(3, 0, 4);
        var map = new GameObject("Map");
        map.AddComponent<RectTransform>();
        var manager = map.AddComponent<MinimapManager>();
        manager.Player = player;
        manager.discRadius = 100f;
        var target = new GameObject("Target");
        target.transform.position = player.transform.position + new Vector3(dx, 7f, dz);   // height does not count
        var markerGo = new GameObject("Marker");
        markerGo.AddComponent<RectTransform>().sizeDelta = new Vector2(20f, 20f);
        var marker = markerGo.AddComponent<MinimapMarker>();
        marker.target = target.transform;
        // Checking in places the marker at once. With a rim of 90 and a range of 10, an offset of
        // 5 gives 5 / 10 × 90 = 45; an offset of 20 is cut to 90.
        manager.checkIn(marker);
        var p = marker.Rect.anchoredPosition;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void Two_managers_leave_the_minimap_without_an_instance()
    {
        using var e = new TestEngine();
        new GameObject("A").AddComponent<MinimapManager>();
        new GameObject("B").AddComponent<MinimapManager>();
        // Capture starts after both managers exist, so the message must come from reading
        // Instance.
        using var log = Debug.Capture();
        Assert.Null(MinimapManager.Instance);
        Assert.Contains(log.Entries, m => m.text.Contains("more than one MinimapManager"));
    }
}
