/*
 * Drives the UI event system with scripted pointer input on a headless engine and checks which
 * control receives it. Each test starts a TestEngine with a UISystem, builds a canvas through
 * UIScene, adds input sources and steps frames, then reads counters, logs or EventSystem state.
 * Script entries name the frame they act on, so the number of frames run before each assertion
 * decides which input has already been handled. UIScene.At turns canvas-centre positions into the
 * screen points the scripts need.
 */
using Trayek.Engine.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Each value other than Plain changes one thing about the same scene, so a differing result
    /// can be traced to that one switch.
    /// </summary>
    public enum Setup { Plain, GroupPassesThrough, GroupNotInteractable, ButtonDisabled, CoveredByPanel, CoverPassesThrough, ClickedBeside }

    /// <summary>
    /// Passing through and being disabled differ in the last column: a group that does not block
    /// raycasts hides its button from the pointer (no click, not over UI), while a non-interactable
    /// group or button still catches the pointer and only swallows the click.
    /// </summary>
    [Theory]
    [InlineData(Setup.Plain, 1, true)]
    [InlineData(Setup.GroupPassesThrough, 0, false)]
    [InlineData(Setup.GroupNotInteractable, 0, true)]
    [InlineData(Setup.ButtonDisabled, 0, true)]
    [InlineData(Setup.CoveredByPanel, 0, true)]
    [InlineData(Setup.CoverPassesThrough, 1, true)]
    [InlineData(Setup.ClickedBeside, 0, false)]
    public void A_click_reaches_the_button_only_when_nothing_blocks_or_disables_it(Setup setup, int clicks, bool overUi)
    {
        using var e = new TestEngine(new UISystem());
        int count = 0;
        bool over = false;
        UIScene.Load(c =>
        {
            var group = UIScene.Add<CanvasGroup>("Group", c.transform, Vector2.Zero, new Vector2(400f, 300f));
            group.blocksRaycasts = setup != Setup.GroupPassesThrough;
            group.interactable = setup != Setup.GroupNotInteractable;
            var b = UIScene.Button("Button", group.transform, new Vector2(50f, 20f), new Vector2(120f, 40f));
            b.interactable = setup != Setup.ButtonDisabled;
            b.onClick.AddListener(() => count++);
            if (setup is Setup.CoveredByPanel or Setup.CoverPassesThrough)
            {
                // Added after the group under the same canvas, so it lies on top, and at 600 x 400
                // it covers the whole button. Its transparency does not matter to the result;
                // raycastTarget alone decides whether the click gets through.
                var cover = UIScene.Add<Image>("Cover", c.transform, Vector2.Zero, new Vector2(600f, 400f));
                cover.color = new Color(0f, 0f, 0f, 0.3f);
                cover.raycastTarget = setup == Setup.CoveredByPanel;
            }
        });
        // The button is 120 wide around x = 50, so its right edge is at 110 and x = 120 misses it
        // by 10. That point is still inside the 400 x 300 group, which shows that a bare
        // CanvasGroup does not count as UI under the pointer.
        var at = setup == Setup.ClickedBeside ? new Vector2(50f + 70f, 20f) : new Vector2(50f, 20f);
        VirtualInput.AddSource(new ScriptedInput($"5:click={UIScene.At(at)}"));
        e.Frames(5);
        // The over-UI state is sampled right after the frames around the click, while the scripted
        // pointer is still in play; the later frames let the click complete before it is counted.
        e.Frames(1);
        over = EventSystem.IsPointerOverUI();
        e.Frames(3);
        Assert.Equal(clicks, count);
        Assert.Equal(overUi, over);
    }

    [Fact]
    public void Press_selects_the_control_and_a_press_on_empty_space_clears_the_selection_but_not_the_last_one()
    {
        using var e = new TestEngine(new UISystem());
        Button? b = null;
        UIScene.Load(c => b = UIScene.Button("B", c.transform, Vector2.Zero, new Vector2(100f, 100f)));
        // The button spans 590 to 690 by 310 to 410 on screen, so 5,5 is empty space. The first
        // four frames cover only the first click and the next four cover the second.
        VirtualInput.AddSource(new ScriptedInput($"2:click={UIScene.At(Vector2.Zero)};6:click=5,5"));
        e.Frames(4);
        Assert.Same(b!.gameObject, EventSystem.current!.currentSelectedGameObject);
        e.Frames(4);
        Assert.Null(EventSystem.current.currentSelectedGameObject);
        Assert.Same(b.gameObject, EventSystem.current.lastSelectedGameObject);
    }

    [Fact]
    public void Event_trigger_gets_down_drag_and_end_drag_with_positions()
    {
        using var e = new TestEngine(new UISystem());
        var log = new List<string>();
        var deltas = new List<float>();
        UIScene.Load(c =>
        {
            var img = UIScene.Add<Image>("Wheel", c.transform, Vector2.Zero, new Vector2(200f, 200f));
            var trigger = img.gameObject.AddComponent<EventTrigger>();
            // Using the event on the way down must not keep the drag events that follow from
            // arriving.
            trigger.Add(EventTriggerType.PointerDown, d => { log.Add("down"); d.Use(); });
            trigger.Add(EventTriggerType.Drag, d => { log.Add("drag"); deltas.Add(((PointerEventData)d).delta.X); });
            trigger.Add(EventTriggerType.EndDrag, d => log.Add("end@" + ((PointerEventData)d).position.X));
            // Logged so that a click raised after the drag has ended would displace "end@700" as
            // the last entry and fail the test.
            trigger.Add(EventTriggerType.PointerClick, _ => log.Add("click"));
        });
        // Down at the centre, then drag 60 px to the right over 6 frames.
        VirtualInput.AddSource(new ScriptedInput("2-9:drag=640,360,700,360"));
        e.Frames(12);
        Assert.Equal("down", log[0]);
        Assert.Contains("drag", log);
        Assert.Equal("end@700", log[^1]);
        // The pointer travels 60 pixels in all, so the drag events may leave up to 10 of them
        // unreported.
        Assert.True(deltas.Sum() > 50f);
    }

    /// <summary>
    /// Stands for an idle mouse: on each poll it reports pointer 0 at 5,5 with the button up,
    /// competing with whatever a script feeds.
    /// </summary>
    sealed class HoveringMouse : InputSource
    {
        public override void Poll() => VirtualInput.FeedPointer(0, new Vector2(5f, 5f), false);
    }

    [Fact]
    public void A_scripted_click_lands_where_the_script_puts_it_while_a_real_mouse_hovers_elsewhere()
    {
        using var e = new TestEngine(new UISystem());
        int count = 0;
        UIScene.Load(c => UIScene.Button("B", c.transform, Vector2.Zero, new Vector2(100f, 100f)).onClick.AddListener(() => count++));
        VirtualInput.AddSource(new HoveringMouse());
        VirtualInput.AddSource(new ScriptedInput($"3:click={UIScene.At(Vector2.Zero)}"));
        e.Frames(8);
        Assert.Equal(1, count);
        // The scripted click must not leave its own position behind as the mouse position.
        Assert.Equal(new Vector2(5f, 5f), VirtualInput.MousePosition);
    }
}
