/*
 * Tests Slider, Toggle, InputField and ScrollRect, each on a canvas that UIScene.Load builds
 * through a callback. The callback hands the control out through a local variable, and listeners
 * that record events are attached afterwards. Values are then set directly, or a ScriptedInput
 * plays pointer and key events at given frames while e.Frames runs the loop far enough to cover
 * them. Pointer positions are screen pixels from the bottom left, with the canvas centre at 640,
 * 360.
 */
using Trayek.Engine.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Slider_notifies_only_real_changes_and_set_value_without_notify_fires_nothing()
    {
        using var e = new TestEngine(new UISystem());
        Slider? s = null;
        UIScene.Load(c => s = UIScene.Add<Slider>("S", c.transform, Vector2.Zero, new Vector2(200f, 20f)));
        var seen = new List<float>();
        s!.onValueChanged.AddListener(seen.Add);
        s.SetValueWithoutNotify(0.4f);
        Assert.Equal(0.4f, s.value);
        Assert.Empty(seen);
        // Equal to the value set silently just before, so there is no change to report.
        s.value = 0.4f;
        Assert.Empty(seen);
        // Clamped to the initial maximum of 1; listeners receive the clamped value, not the 2 that
        // was asked for.
        s.value = 2f;
        Assert.Equal(new[] { 1f }, seen);
        s.maxValue = 10f; s.wholeNumbers = true;
        s.value = 6.6f;
        Assert.Equal(7f, s.value);
        // One event for the clamp to 1 and one for the rounding of 6.6 to 7. Changing maxValue and
        // wholeNumbers fired none, since 1 is valid under both.
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Dragging_a_slider_sets_the_value_from_the_pointer_and_moves_the_fill()
    {
        using var e = new TestEngine(new UISystem());
        Slider? s = null;
        RectTransform? fill = null;
        UIScene.Load(c =>
        {
            var bg = UIScene.Add<Image>("Slider", c.transform, Vector2.Zero, new Vector2(200f, 20f));
            s = bg.gameObject.AddComponent<Slider>();
            var area = new GameObject("Fill Area"); area.transform.SetParent(bg.transform, false);
            area.AddComponent<RectTransform>().StretchToParent();
            var f = UIScene.Add<Image>("Fill", area.transform, Vector2.Zero, Vector2.Zero);
            fill = f.rectTransform;
            // With no size of its own the fill is shaped by its anchors alone, so the slider can
            // size it by moving anchorMax.
            fill.sizeDelta = Vector2.Zero;
            s.fillRect = fill;
        });
        int changes = 0;
        s!.onValueChanged.AddListener(_ => changes++);
        // From the left edge (x 540) to three quarters (x 690).
        VirtualInput.AddSource(new ScriptedInput("2-8:drag=541,360,690,360"));
        e.Frames(10);
        Assert.Equal(0.75f, s.value, 2);
        // More than one event means the value follows the pointer during the drag, not only on
        // release.
        Assert.True(changes > 1);
        Assert.Equal(0.75f, fill!.anchorMax.X, 2);
        // The bar is 200 wide from x 540, so three quarters ends at 540 + 0.75 * 200 = 690, under
        // the pointer.
        Assert.Equal(690f, fill.screenRect.xMax, 0);
    }

    [Fact]
    public void Toggle_click_flips_and_notifies_and_the_check_mark_follows()
    {
        using var e = new TestEngine(new UISystem());
        Toggle? t = null;
        Image? check = null;
        UIScene.Load(c =>
        {
            var bg = UIScene.Add<Image>("Toggle", c.transform, Vector2.Zero, new Vector2(40f, 40f));
            t = bg.gameObject.AddComponent<Toggle>();
            check = UIScene.Add<Image>("Check", bg.transform, Vector2.Zero, new Vector2(30f, 30f));
            // The check mark lies over the toggle's centre; as a raycast target it would take the
            // click meant for the background.
            check.raycastTarget = false;
            t.graphic = check;
        });
        var seen = new List<bool>();
        t!.onValueChanged.AddListener(seen.Add);
        // The listener is already attached, so a wrong notification here would show up in the
        // final list as an extra entry.
        t.SetIsOnWithoutNotify(false);
        Assert.False(check!.enabled);
        VirtualInput.AddSource(new ScriptedInput($"3:click={UIScene.At(Vector2.Zero)}"));
        e.Frames(6);
        Assert.True(t.isOn);
        Assert.True(check.enabled);
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void Input_field_takes_typing_when_focused_up_to_its_limit_and_ends_on_enter()
    {
        using var e = new TestEngine(new UISystem());
        InputField? f = null;
        UIScene.Load(c =>
        {
            var bg = UIScene.Add<Image>("Field", c.transform, Vector2.Zero, new Vector2(300f, 40f));
            f = bg.gameObject.AddComponent<InputField>();
            f.textComponent = UIScene.Add<Text>("Text", bg.transform, Vector2.Zero, new Vector2(280f, 30f));
            f.textComponent.raycastTarget = false;
            f.characterLimit = 5;
        });
        var changes = new List<string>();
        var ends = new List<string>();
        f!.onValueChanged.AddListener(changes.Add);
        f.onEndEdit.AddListener(ends.Add);
        // Typing in frame 0 comes before the click that gives focus and is dropped. "ab" then
        // "cdefg" stops at five characters as "abcde", and the backspace leaves "abcd". Return
        // ends the edit and takes the focus away.
        VirtualInput.AddSource(new ScriptedInput($"0:text=ignored;2:click={UIScene.At(Vector2.Zero)};5:text=ab;6:text=cdefg;7:text=\b;9:key=Return"));
        e.Frames(12);
        Assert.Equal("abcd", f.text);
        // One event for each frame's batch of text, not one for each character.
        Assert.Equal(new[] { "ab", "abcde", "abcd" }, changes);
        Assert.Equal(new[] { "abcd" }, ends);
        Assert.False(f.isFocused);
    }

    [Fact]
    public void Scroll_list_drags_its_content_and_keeps_it_inside_the_viewport()
    {
        using var e = new TestEngine(new UISystem());
        RectTransform? content = null;
        ScrollRect? scroll = null;
        UIScene.Load(c =>
        {
            var view = UIScene.Add<Image>("View", c.transform, Vector2.Zero, new Vector2(200f, 200f));
            view.gameObject.AddComponent<RectMask2D>();
            scroll = view.gameObject.AddComponent<ScrollRect>();
            var cgo = new GameObject("Content"); cgo.transform.SetParent(view.transform, false);
            content = cgo.AddComponent<RectTransform>();
            // Anchored and pivoted at the top edge, so anchoredPosition.Y is 0 at the top of the
            // list and grows as the content moves up.
            content.anchorMin = new Vector2(0f, 1f); content.anchorMax = new Vector2(1f, 1f); content.pivot = new Vector2(0.5f, 1f);
            content.sizeDelta = Vector2.Zero;
            var layout = cgo.AddComponent<VerticalLayoutGroup>();
            layout.spacing = 10f;
            for (int i = 0; i < 10; i++) UIScene.Add<Image>("Item" + i, cgo.transform, Vector2.Zero, new Vector2(0f, 50f));
            scroll.content = content;
        });
        e.Frames(2);
        // Ten items of 50 and nine gaps of 10 make 590.
        Assert.Equal(590f, content!.rect.height, 1);
        Assert.Equal(1f, scroll!.verticalNormalizedPosition, 3);
        // Drag up by 100 px: the content follows.
        VirtualInput.AddSource(new ScriptedInput("3-12:drag=640,300,640,400"));
        e.Frames(12);
        Assert.Equal(100f, content.anchoredPosition.Y, 0);
        // Drag far down: clamped at the top.
        VirtualInput.AddSource(new ScriptedInput("20-30:drag=640,400,640,100"));
        // 14 frames have run, so the drag in frames 20 to 30 falls within these 20. It moves 300
        // px down from an offset of 100, which would give -200 without the clamp.
        e.Frames(20);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
        scroll.verticalNormalizedPosition = 0f;
        e.Frames(1);
        // Position 0 is the bottom: 590 of content less 200 of viewport leaves 390 to scroll.
        Assert.Equal(390f, content.anchoredPosition.Y, 1);
    }
}
