/*
 * Measures managed allocation by reading the thread's byte counter before and after a stretch of
 * work that has already been warmed up. The first test runs whole frames with physics, UI and a
 * blinking object, and its counters prove that the work really took place. The second changes a
 * label's text in a loop. The third checks the bookkeeping of AllocationAudit, whose state is
 * static and is therefore cleared and switched off in a finally block.
 */
using Trayek.Engine.Physics;
using Trayek.Engine.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Core;

/// <summary>After warm-up the frame loop allocates nothing: system phases, callbacks, activation toggles and UI layout.</summary>
public class FrameAllocationTests
{
    sealed class CountingSystem : EngineSystem
    {
        public int Calls;
        public override void BeginFrame() => Calls++;
        public override void FixedStep(float dt) => Calls++;
        public override void AfterFixedStep() => Calls++;
        public override void AfterUpdate() => Calls++;
        public override void Render() => Calls++;
    }

    /// <summary>Switches a child with its own children and components on and off every frame.</summary>
    sealed class Blinker : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, and must not be the blinker's own object: once
        /// switched off, that would get no Update to switch itself on again.
        /// </summary>
        public GameObject? target;
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            target!.SetActive(!target.activeSelf);
        }
        /// <summary>
        /// The empty bodies leave only the engine's own cost of making the calls to be measured.
        /// </summary>
        protected internal override void FixedUpdate() { }
        protected internal override void LateUpdate() { }
    }

    sealed class Listener : Behaviour
    {
        public int Enables;
        protected internal override void OnEnable() => Enables++;
    }

    [Fact]
    public void Frames_after_warm_up_allocate_nothing()
    {
        var sys = new CountingSystem();
        // The byte counter sees the current thread alone, so physics has to stay on it for its
        // allocations to be counted.
        using var e = new TestEngine(sys, new PhysicsSystem { SingleThreaded = true }, new UISystem());
        var target = new GameObject("target");
        var listener = target.AddComponent<Listener>();
        for (int i = 0; i < 3; i++) new GameObject("child" + i).transform.SetParent(target.transform, false);
        var blinker = new GameObject("blinker").AddComponent<Blinker>();
        blinker.target = target;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        _ = canvas.rectTransform;
        var listObj = new GameObject("list");
        listObj.AddComponent<RectTransform>();
        listObj.AddComponent<VerticalLayoutGroup>();
        listObj.transform.SetParent(canvas.transform, false);
        for (int i = 0; i < 3; i++)
        {
            var row = new GameObject("row" + i).AddComponent<Image>();
            _ = row.rectTransform;
            row.transform.SetParent(listObj.transform, false);
        }

        // The warm-up lets buffers grow and first-use work finish before counting begins.
        e.Frames(30);
        int calls = sys.Calls, updates = blinker.Updates, enables = listener.Enables;
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Frames(120);
        // Worked out before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three phases called once a frame would make 360 calls in 120 frames. Passing 480
        // therefore takes fixed steps as well.
        Assert.True(sys.Calls > calls + 120 * 4, "the system phases ran");
        Assert.Equal(updates + 120, blinker.Updates);
        // One toggle per frame makes 120, and every second one switches the target on: 60.
        Assert.Equal(enables + 60, listener.Enables);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_label_whose_text_changes_lays_out_without_allocating()
    {
        using var e = new TestEngine(new UISystem());
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        _ = canvas.rectTransform;
        var label = new GameObject("clock").AddComponent<Text>();
        label.transform.SetParent(canvas.transform, false);
        label.rectTransform.sizeDelta = new Vector2(60f, 20f);
        // Texts made ahead, as the race clock's are; one wraps onto a second line.
        var texts = new[] { "00:00.00", "00:00.01", "01:23.45", "a much longer line that wraps", "<color=red>0</color>" };
        float[] widths = new float[texts.Length];
        // Lays out each text once, so the loop below meets only texts seen before, and keeps the
        // widths to compare with.
        for (int i = 0; i < texts.Length; i++) { label.text = texts[i]; widths[i] = label.preferredWidth; }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            // Cycles through the first four texts. Neighbours differ, so the text changes on every
            // pass.
            label.text = texts[i % 4];
            // A plain comparison and throw, since an assertion here could allocate inside the
            // measured stretch. The same text must give exactly the same width.
            if (label.preferredWidth != widths[i % 4]) throw new InvalidOperationException("the layout changed");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(label.preferredHeight > 0f);
    }

    /// <summary>
    /// Empty types that serve only as keys for the audit's counts.
    /// </summary>
    sealed class Outer { }
    sealed class Inner { }

    [Fact]
    public void The_audit_counts_a_nested_call_once_and_a_clear_inside_a_frame_loses_no_mark()
    {
        // A type without an entry counts as zero, so this also works right after a clear.
        static long Counted<T>() => AllocationAudit.Bytes.GetValueOrDefault(typeof(T));
        AllocationAudit.Clear();
        AllocationAudit.Enabled = true;
        try
        {
            long outer = AllocationAudit.Mark();
            GC.KeepAlive(new byte[1000]);
            long inner = AllocationAudit.Mark();
            GC.KeepAlive(new byte[5000]);
            // The inner call is counted first. About 6000 bytes have passed since the outer mark,
            // and the 5000 already given to the inner call are taken off, which leaves 1000. The
            // ranges allow 100 bytes more for array headers.
            AllocationAudit.Count(typeof(Inner), inner);
            AllocationAudit.Count(typeof(Outer), outer);
            // The inner call's bytes are its own, not the outer call's as well.
            Assert.InRange(Counted<Inner>(), 5000, 5100);
            Assert.InRange(Counted<Outer>(), 1000, 1100);

            // Counting cleared in the middle of a call, as a bench does when its warm-up ends mid-frame.
            outer = AllocationAudit.Mark();
            GC.KeepAlive(new byte[3000]);
            // The mark taken before the clear stays valid: the outer call still gets 3000 + 200
            // bytes, while the inner total from before is gone.
            AllocationAudit.Clear();
            GC.KeepAlive(new byte[200]);
            AllocationAudit.Count(typeof(Outer), outer);
            Assert.InRange(Counted<Outer>(), 3200, 3300);
            Assert.Equal(0, Counted<Inner>());
        }
        finally { AllocationAudit.Enabled = false; AllocationAudit.Clear(); }
    }
}
