/*
 * Builds small canvases in code to test two helpers. The first test turns one sound scene into
 * several variants through the Fixture value and compares the text of SceneWiring.Faults with the
 * single fault expected, or with none. The second drives a real click through StepQueue and asks
 * ScreenPointer why other objects can't be clicked. Panel serves both, as the holder of references
 * to check and as the counter of clicks.
 */
using Trayek.Engine.Tests.UI;
using Trayek.Engine.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Testing;

/// <summary>The scene-wiring check and the pointer helper that the real-scene tests rely on.</summary>
public class SceneWiringCheckTests
{
    public sealed class Panel : Behaviour
    {
        public GameObject? target;
        /// <summary>
        /// Left unset in every fixture, so the attribute must keep the check quiet about it each
        /// time.
        /// </summary>
        [MayBeEmpty("found at start")] public GameObject? found;
        public GameObject? rowPrefab;
        public List<GameObject?> items = new();
        public int clicks;
        public void Hit() => clicks++;
    }

    /// <summary>
    /// Goes on an inactive object and points at an unbound button, standing for a component that
    /// could still bind it once started.
    /// </summary>
    public sealed class Late : Behaviour
    {
        public GameObject? group;
    }

    public enum Fixture { Wired, UnsetField, UnsetListEntry, MarkedField, UnboundButton, ButtonInRowTemplate, ButtonOfUnstartedComponent, OffRoot }

    [Theory]
    [InlineData(Fixture.Wired, null)]
    [InlineData(Fixture.UnsetField, "Canvas/Panel: Panel.target is unset")]
    [InlineData(Fixture.UnsetListEntry, "Canvas/Panel: Panel.items[1] is unset")]
    [InlineData(Fixture.MarkedField, null)]
    [InlineData(Fixture.UnboundButton, "Canvas/Panel/Dead: button has no listener")]
    [InlineData(Fixture.ButtonInRowTemplate, null)]
    [InlineData(Fixture.ButtonOfUnstartedComponent, null)]
    [InlineData(Fixture.OffRoot, null)]
    public void Check_names_the_object_and_field_or_button(Fixture fixture, string? fault)
    {
        using var e = new TestEngine(new UISystem());
        // Panel and Late live in this test assembly, so the check is pointed at it.
        SceneWiring.GameAssembly = typeof(SceneWiringCheckTests).Assembly;
        UIScene.Load(c =>
        {
            var panel = UIScene.Add<RectTransform>("Panel", c.transform, Vector2.Zero, new Vector2(10f, 10f)).gameObject.AddComponent<Panel>();
            panel.target = fixture == Fixture.UnsetField ? null : c.gameObject;
            if (fixture == Fixture.UnsetListEntry) panel.items.AddRange([c.gameObject, null]);
            var row = new GameObject("Row");
            row.transform.SetParent(panel.transform, false);
            panel.rowPrefab = row;
            // The row is inactive and referenced by rowPrefab, which makes it a template; its
            // button may lack a listener.
            row.SetActive(false);
            var rowButton = UIScene.Button("RowButton", row.transform, Vector2.Zero, new Vector2(10f, 10f));
            if (fixture != Fixture.ButtonInRowTemplate) rowButton.onClick.AddListener(panel.Hit);
            var dead = UIScene.Button("Dead", panel.transform, Vector2.Zero, new Vector2(10f, 10f));
            // In three fixtures this button stays unbound. Only UnboundButton is a fault: in the
            // others a component not yet started refers to the button, or the whole canvas is
            // switched off.
            if (fixture is not (Fixture.UnboundButton or Fixture.ButtonOfUnstartedComponent or Fixture.OffRoot)) dead.onClick.AddPersistentListener(panel.Hit);
            if (fixture == Fixture.ButtonOfUnstartedComponent)
            {
                var off = new GameObject("Off");
                off.transform.SetParent(c.transform, false);
                // Switched off before Late is added, so that component is never active.
                off.SetActive(false);
                off.AddComponent<Late>().group = dead.gameObject;
            }
            if (fixture == Fixture.OffRoot) c.gameObject.SetActive(false);
        });
        e.Frames(2);
        var faults = SceneWiring.Faults().Select(f => f.ToString()).ToList();
        if (fault == null) Assert.Empty(faults);
        else Assert.Equal(fault, Assert.Single(faults));
    }

    [Fact]
    public void A_click_by_path_goes_through_the_pointer_and_a_covered_button_is_reported()
    {
        using var e = new TestEngine(new UISystem());
        Panel panel = null!;
        UIScene.Load(c =>
        {
            panel = UIScene.Add<RectTransform>("Panel", c.transform, new Vector2(-200f, 0f), new Vector2(100f, 100f)).gameObject.AddComponent<Panel>();
            UIScene.Button("Go", panel.transform, Vector2.Zero, new Vector2(80f, 40f)).onClick.AddListener(panel.Hit);
            UIScene.Button("Hidden", c.transform, new Vector2(200f, 0f), new Vector2(80f, 40f)).onClick.AddListener(panel.Hit);
            // Added last, so it lies over Hidden. It spans x 740 to 940 and leaves Go, centred at
            // x 440, uncovered.
            UIScene.Add<Image>("Cover", c.transform, new Vector2(200f, 0f), new Vector2(200f, 200f));
        });
        // The steps advance only as frames run; the queue must be added to the loop before Frames
        // is called.
        var steps = new StepQueue { QuitWhenDone = false }.Click("Canvas/Panel/Go").WaitFor("clicked", () => panel.clicks == 1, 5);
        GameLoop.AddSystem(steps);
        e.Frames(10);
        Assert.True(steps.Done, steps.Report());
        // The point is Hidden's centre: 640 + 200 = 840 across and 360 up on the 1280 x 720
        // screen.
        Assert.Equal("covered at <840, 360> by Canvas/Cover", ScreenPointer.WhyNot("Canvas/Hidden"));
        Assert.Equal("no active object there", ScreenPointer.WhyNot("Canvas/Nothing"));
    }
}
