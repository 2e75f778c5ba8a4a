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
        public GameObject? target;
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            target!.SetActive(!target.activeSelf);
        }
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

        e.Frames(30);
        int calls = sys.Calls, updates = blinker.Updates, enables = listener.Enables;
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(sys.Calls > calls + 120 * 4, "the system phases ran");
        Assert.Equal(updates + 120, blinker.Updates);
        Assert.Equal(enables + 60, listener.Enables);
        Assert.Equal(0, allocated);
    }
}
