/*
 * Pins down when the engine calls a component and how long objects live. Probe components write
 * their callbacks into the shared static Log, and the tests compare it with the exact order
 * expected. Others cover coroutines, cloning from templates, lookups and scene changes. A test
 * that reads Log has to clear it first, because entries of earlier tests and of its own setup
 * would still be there.
 */
using System.Collections;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Static, so that probes on different objects write into one sequence. xUnit runs the tests of
    /// one class one after another, so they do not mix their entries.
    /// </summary>
    static readonly List<string> Log = new();

    class Probe : Behaviour
    {
        /// <summary>
        /// Read when a callback fires, so it must be set before Awake to appear in that entry.
        /// Inside a scene builder there is time after AddComponent, since waking waits for the
        /// builder to end.
        /// </summary>
        public string Id = "";
        protected internal override void Awake() => Log.Add(Id + ".Awake");
        protected internal override void OnEnable() => Log.Add(Id + ".OnEnable");
        protected internal override void Start() => Log.Add(Id + ".Start");
        protected internal override void Update() => Log.Add(Id + ".Update");
        protected internal override void OnDisable() => Log.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Log.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// A lower order runs first, ahead of probes without the attribute, even when the component was
    /// added later.
    /// </summary>
    [ExecutionOrder(-100)]
    class Early : Probe { }

    [Fact]
    public void Scene_wakes_everything_before_any_start_and_starts_before_the_first_update()
    {
        using var e = new TestEngine();
        Log.Clear();
        SceneManager.Register("T", _ =>
        {
            new GameObject("a").AddComponent<Probe>().Id = "a";
            new GameObject("b").AddComponent<Early>().Id = "b";
        });
        // Registered as "T" and loaded as "t": the lookup ignores case and the scene keeps its
        // registered name.
        SceneManager.LoadSceneNow("t");
        Assert.Equal("T", SceneManager.GetActiveScene().name);
        // Awake runs after the builder, in execution order: the early component first.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "a.Awake", "a.OnEnable" }, Log);
        Log.Clear();
        e.Frames(1);
        // All Starts come before the first Update; they are not paired up per object.
        Assert.Equal(new[] { "b.Start", "a.Start", "b.Update", "a.Update" }, Log);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_update()
    {
        using var e = new TestEngine();
        Log.Clear();
        var host = new GameObject("host").AddComponent<Spawner>();
        e.Frames(1);
        Assert.Contains("late.Awake", Log);
        // Awake runs within AddComponent, but the newcomer gets no Update in the frame that made
        // it.
        Assert.DoesNotContain("late.Update", Log);
        Log.Clear();
        e.Frames(1);
        Assert.Equal(new[] { "late.Start", "late.Update" }, Log.Where(s => s.StartsWith("late")).ToArray());
    }

    /// <summary>
    /// The id is set in the constructor because Awake already runs inside AddComponent here, too
    /// early for the caller to set it.
    /// </summary>
    class Late : Probe { public Late() => Id = "late"; }

    class Spawner : Behaviour
    {
        bool done;
        protected internal override void Update()
        {
            // Spawns once only; a second object would add its own entries to the next frame's log.
            if (done) return;
            done = true;
            new GameObject("late").AddComponent<Late>();
        }
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var e = new TestEngine();
        var go = new GameObject("x");
        var p = go.AddComponent<Probe>(); p.Id = "x";
        e.Frames(1);
        Log.Clear();
        EngineObject.Destroy(go);
        // Until the frame has run, the object is only marked: it still counts as alive and can
        // still be found by name.
        Assert.True(go.IsAlive());
        Assert.Same(go, GameObject.Find("x"));
        e.Frames(1);
        Assert.False(go.IsAlive());
        Assert.False(p.IsAlive());
        Assert.Null(GameObject.Find("x"));
        // The object still gets this frame's callbacks; teardown happens at the end of the frame.
        Assert.Equal(new[] { "x.Update", "x.OnDisable", "x.OnDestroy" }, Log);
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own.
        GameObject? nothing = null;
        Assert.False(nothing.IsAlive());
    }

    class Ticker : Behaviour
    {
        public int Ticks;
        /// <summary>
        /// Never ends by itself. Each resume adds one tick, so a count that stands still shows that
        /// the routine is no longer run.
        /// </summary>
        public IEnumerator Loop() { while (true) { Ticks++; yield return null; } }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        using var e = new TestEngine();
        var go = new GameObject("t");
        var t = go.AddComponent<Ticker>();
        t.StartCoroutine(t.Loop());
        e.Frames(3);
        int before = t.Ticks;
        // A minimum, since the first step may already have run inside StartCoroutine.
        Assert.True(before >= 3);
        go.SetActive(false);
        e.Frames(3);
        go.SetActive(true);
        e.Frames(3);
        // Switching the object back on does not resume the routine: it was dropped, not paused.
        Assert.Equal(before, t.Ticks);
    }

    [Fact]
    public void Instantiate_wakes_copies_inside_the_call_and_remaps_references()
    {
        using var e = new TestEngine();
        GameObject template;
        var shared = new GameObject("outside");
        // What is built in this scope is a template: Find does not see it and its Awake does not
        // run, as the checks below show.
        using (SceneManager.BuildTemplates())
        {
            template = GameObject.CreateTemplate("bus");
            var wheel = new GameObject("wheel");
            wheel.transform.SetParent(template.transform, false);
            var a = template.AddComponent<Holder>();
            a.Child = wheel.transform;
            // One entry lies inside the template and one outside. In the clone the first must
            // point to the copied wheel and the second still to the same shared object.
            a.List = new List<GameObject> { wheel, shared };
            a.Array = new[] { wheel.transform };
            a.Outside = shared;
            a.Data = new Holder.Part { Target = wheel };
        }
        Assert.Null(GameObject.Find("bus"));
        Log.Clear();
        var copy = EngineObject.Instantiate(template);
        Assert.Equal("bus(Clone)", copy.name);
        var h = copy.GetComponent<Holder>()!;
        Assert.True(h.Woke);
        var copiedWheel = copy.transform.Find("wheel")!;
        Assert.Same(copiedWheel, h.Child);
        Assert.Same(copiedWheel.gameObject, h.List[0]);
        Assert.Same(shared, h.List[1]);
        Assert.Same(copiedWheel, h.Array[0]);
        Assert.Same(shared, h.Outside);
        Assert.Same(copiedWheel.gameObject, h.Data.Target);
        // The template keeps its own references and lists.
        var th = template.GetComponent<Holder>()!;
        // The clone needs a list and a data object of its own, or changing them there would change
        // the template too.
        Assert.NotSame(th.List, h.List);
        Assert.NotSame(th.Data, h.Data);
        Assert.False(th.Woke);
    }

    class Holder : Behaviour
    {
        [Serializable]
        public class Part { public GameObject? Target; }
        public Transform? Child;
        public List<GameObject> List = new();
        public Transform[] Array = System.Array.Empty<Transform>();
        public GameObject? Outside;
        public Part Data = new();
        /// <summary>
        /// False on the template, so true on a clone shows that the clone's own Awake ran before
        /// Instantiate returned.
        /// </summary>
        [NonSerialized] public bool Woke;
        protected internal override void Awake() => Woke = true;
    }

    [Fact]
    public void Lookups_skip_inactive_and_respect_include_inactive()
    {
        using var e = new TestEngine();
        var root = new GameObject("root") { tag = "Player" };
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<Ticker>();
        Assert.Same(root, GameObject.FindWithTag("Player"));
        Assert.NotNull(root.GetComponentInChildren<Ticker>());
        Assert.Same(root, GameObject.Find("root/child")!.transform.parent!.gameObject);
        child.SetActive(false);
        // The child is inactive, so the plain lookups pass over it even though root is active.
        // Only those given true still find it.
        Assert.Null(root.GetComponentInChildren<Ticker>());
        Assert.NotNull(root.GetComponentInChildren<Ticker>(true));
        Assert.Null(EngineObject.FindObjectOfType<Ticker>());
        Assert.NotNull(EngineObject.FindObjectOfType<Ticker>(true));
        // No match gives an empty result, not null.
        Assert.Empty(GameObject.FindGameObjectsWithTag("Car"));
    }

    [Fact]
    public void Scene_load_destroys_the_old_scene_but_keeps_persistent_objects()
    {
        using var e = new TestEngine();
        // Of the two objects only "keep" is marked persistent, so it alone must outlive the change
        // to the second scene.
        SceneManager.Register("One", _ => { new GameObject("one"); var k = new GameObject("keep"); EngineObject.DontDestroyOnLoad(k); });
        SceneManager.Register("Two", _ => new GameObject("two"));
        SceneManager.LoadSceneNow("One");
        var op = SceneManager.LoadSceneAsync("TWO");
        var seen = new List<float>();
        // The condition notes the progress each time it is asked, which leaves a trace of the load
        // to check afterwards.
        Assert.True(e.RunUntil(() => { seen.Add(op.progress); return op.isDone; }, 20));
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("one"));
        Assert.NotNull(GameObject.Find("keep"));
        Assert.NotNull(GameObject.Find("two"));
        // The load has to report exactly 0.9 at one of the samples, and 1 once it is done.
        Assert.Contains(0.9f, seen);
        Assert.Equal(1f, op.progress);
    }
}
