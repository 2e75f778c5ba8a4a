/*
 * Checks where layout puts rectangles on screen and what derives from that: hit testing, canvas
 * scale, group alpha and clipping. Each test builds its scene inside UIScene.Load, runs at least
 * one frame so that layout takes place, and then compares screen values with figures worked out by
 * hand. Unless a test changes the window size, the screen is 1280 x 720 with the origin at the
 * bottom left. The last test changes a scene that has already been laid out, to catch results kept
 * from an earlier frame.
 */
using Trayek.Engine.Rendering;
using Trayek.Engine.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The size is the distance between the anchors plus sizeDelta, and the pivot sits at
    /// anchoredPosition from the anchor. In the third case the anchor is the top right corner,
    /// 1280, 720; the offset puts the pivot at 1270, 710, and with the pivot at the rectangle's own
    /// top right corner its lower left is 1170, 660. In the fourth the anchors span the screen, so
    /// 1280 - 40 = 1240 and 720 - 20 = 700.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect (bottom-left origin)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 50f), new Rect(590f, 335f, 100f, 50f) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10f, 20f), new(100f, 50f), new Rect(10f, 20f, 100f, 50f) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10f, -10f), new(100f, 50f), new Rect(1170f, 660f, 100f, 50f) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40f, -20f), new Rect(20f, 10f, 1240f, 700f) },
        { new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, 80f), new Rect(0f, 640f, 1280f, 80f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_the_rectangle(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var e = new TestEngine(new UISystem());
        RectTransform? rt = null;
        UIScene.Load(c =>
        {
            rt = UIScene.Add<Image>("R", c.transform, pos, size).rectTransform;
            rt.anchorMin = aMin; rt.anchorMax = aMax; rt.pivot = pivot;
        });
        e.Frames(1);
        var r = rt!.screenRect;
        Assert.Equal(expected.x, r.x, 2); Assert.Equal(expected.y, r.y, 2);
        Assert.Equal(expected.width, r.width, 2); Assert.Equal(expected.height, r.height, 2);
        // The transform's position must be the pivot point in pixels, not the rectangle's corner
        // or centre.
        var pivotPx = new Vector2(expected.x + expected.width * pivot.X, expected.y + expected.height * pivot.Y);
        Assert.Equal(pivotPx.X, rt.transform.position.X, 2);
        Assert.Equal(pivotPx.Y, rt.transform.position.Y, 2);
    }

    [Fact]
    public void Positive_z_rotation_turns_counter_clockwise_and_hit_testing_follows_it()
    {
        using var e = new TestEngine(new UISystem());
        Image? img = null;
        UIScene.Load(c =>
        {
            img = UIScene.Add<Image>("Needle", c.transform, Vector2.Zero, new Vector2(200f, 20f));
            // The pivot is the middle of the left end, so the needle turns about the canvas centre
            // and not about its own middle.
            img.rectTransform.pivot = new Vector2(0f, 0.5f);
            img.rectTransform.localEulerAngles = new Vector3(0f, 0f, 90f);
        });
        e.Frames(1);
        // The needle pointed right from the centre; turned +90 degrees it points up.
        var rt = img!.rectTransform;
        var tip = (rt.s2 + rt.s3) * 0.5f;
        Assert.Equal(640f, tip.X, 1);
        // The needle is 200 long and starts at y 360, so its tip is at 560.
        Assert.Equal(560f, tip.Y, 1);
        Assert.Same(img.gameObject, EventSystem.current!.Raycast(new Vector2(640f, 500f)));
        // This point lies on the needle as it was before turning, x 640 to 840, so a hit here
        // would mean the rotation was ignored.
        Assert.Null(EventSystem.current.Raycast(new Vector2(740f, 360f)));
    }

    /// <summary>
    /// The third case has unequal ratios, 640 / 1280 = 0.5 and 720 / 720 = 1. The expected scale is
    /// their geometric mean, the square root of 0.5, and not the average 0.75.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 720, 0.7071f)]
    public void Canvas_scaler_maps_the_reference_resolution_onto_the_screen(int w, int h, float scale)
    {
        using var e = new TestEngine(new UISystem());
        int ow = Window.HeadlessWidth, oh = Window.HeadlessHeight;
        Window.HeadlessWidth = w; Window.HeadlessHeight = h;
        try
        {
            Canvas? canvas = null;
            RectTransform? rt = null;
            canvas = UIScene.Load(c => rt = UIScene.Add<Image>("R", c.transform, Vector2.Zero, new Vector2(100f, 100f)).rectTransform);
            e.Frames(1);
            Assert.Equal(scale, canvas.currentScale, 3);
            Assert.Equal(100f * scale, rt!.screenRect.width, 1);
            Assert.Equal(w / 2f, rt.screenCenter.X, 1);
        }
        finally { Window.HeadlessWidth = ow; Window.HeadlessHeight = oh; }
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_hierarchy_and_clamps()
    {
        using var e = new TestEngine(new UISystem());
        Image? img = null;
        UIScene.Load(c =>
        {
            var outer = UIScene.Add<CanvasGroup>("Outer", c.transform, Vector2.Zero, new Vector2(300f, 300f));
            outer.alpha = 0.5f;
            var inner = UIScene.Add<CanvasGroup>("Inner", outer.transform, Vector2.Zero, new Vector2(200f, 200f));
            // Must be clamped to 1 before multiplying: 0.5 * 1 = 0.5. Without a clamp the product
            // would be 1.5, and clamping only the product would give 1.
            inner.alpha = 3f;
            img = UIScene.Add<Image>("I", inner.transform, Vector2.Zero, new Vector2(50f, 50f));
        });
        e.Frames(1);
        Assert.Equal(0.5f, img!.groupAlpha, 4);
    }

    [Fact]
    public void Layout_follows_parents_groups_masks_and_nested_canvases_that_change_after_it_first_ran()
    {
        using var e = new TestEngine(new UISystem());
        Image? a = null, b = null, item = null;
        UIScene.Load(c =>
        {
            a = UIScene.Add<Image>("A", c.transform, new Vector2(-300f, 0f), new Vector2(200f, 200f));
            b = UIScene.Add<Image>("B", c.transform, new Vector2(300f, 0f), new Vector2(400f, 400f));
            // In the lower-left corner of its parent.
            item = UIScene.Add<Image>("Item", a.transform, new Vector2(25f, 25f), new Vector2(50f, 50f));
            item.rectTransform.anchorMin = item.rectTransform.anchorMax = Vector2.Zero;
        });
        // A first layout has to exist before the changes, or nothing outdated could be detected.
        // A's lower left corner is 240, 260, and the offset of 25 each way puts the item's centre
        // at 265, 285.
        e.Frames(1);
        Assert.Equal(new Vector2(265f, 285f), item!.rectTransform.screenCenter);
        var centreB = new Vector2(940f, 360f);
        // The steps build on one another and their order matters: the item stays under B after the
        // first, and the third removes the group that the second added. B's lower left corner is
        // 740, 160, so the item's unchanged local offset now gives 765, 185.
        var steps = new (string what, Action change, Action check)[]
        {
            ("moved under B", () => item.transform.SetParent(b!.transform, false), () => Assert.Equal(new Vector2(765f, 185f), item.rectTransform.screenCenter)),
            ("B given a group", () => b!.gameObject.AddComponent<CanvasGroup>().alpha = 0.25f, () => Assert.Equal(0.25f, item.groupAlpha, 4)),
            ("B's group gone", () => EngineObject.Destroy(b!.GetComponent<CanvasGroup>()), () => Assert.Equal(1f, item.groupAlpha, 4)),
            ("B given a mask", () => b!.gameObject.AddComponent<RectMask2D>(), () => Assert.True(item.hasClip)),
            ("the item made a canvas of its own, off", () => item.gameObject.AddComponent<Canvas>().enabled = false,
                () => Assert.Same(b!.gameObject, EventSystem.current!.Raycast(centreB))),
        };
        foreach (var (what, change, check) in steps)
        {
            change();
            // One frame is all that each change gets to show its effect, including the destruction
            // of the group.
            e.Frames(1);
            try { check(); }
            catch (Exception x) { throw new InvalidOperationException("after the item was " + what, x); }
        }
    }
}
