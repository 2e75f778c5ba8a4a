/*
 * Pins down how the game loop turns frame time into fixed steps, resumed coroutines and delayed
 * calls, and that seeding makes Random repeatable. Most tests make a TestEngine, add a Counter to
 * a game object and advance frames by hand, then read the counts and flags that the callbacks
 * changed. The time passed is therefore set by the frames run, not by a clock on the wall.
 */
using System.Collections;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    /// <summary>
    /// Ping is private and reached only by its name through Invoke. Wait yields a single
    /// instruction and then runs the callback, so the callback marks the moment that instruction
    /// let the routine go on.
    /// </summary>
    class Counter : Behaviour
    {
        public int Fixed;
        public int Invoked;
        protected internal override void FixedUpdate() => Fixed++;
        void Ping() => Invoked++;
        public IEnumerator Wait(object instruction, Action done) { yield return instruction; done(); }
    }

    /// <summary>
    /// The counts fit a fixed step of 0.02 s: 0.05 holds two whole steps, 0.01 holds none, and 0.5
    /// would hold 25 without the cap.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.05f, 2)]
    [InlineData(0.5f, 5)]   // a long frame is capped at five catch-up steps
    [InlineData(0.01f, 0)]
    public void Fixed_steps_per_frame(float dt, int expected)
    {
        using var e = new TestEngine();
        var c = new GameObject("c").AddComponent<Counter>();
        e.Frames(1, 0.02f); // starts the component and leaves no carried time
        int before = c.Fixed;
        GameLoop.Frame(dt);
        Assert.Equal(expected, c.Fixed - before);
    }

    [Fact]
    public void Stall_does_not_snowball_after_the_cap()
    {
        using var e = new TestEngine();
        var c = new GameObject("c").AddComponent<Counter>();
        e.Frames(1, 0.02f);
        GameLoop.Frame(2f);
        int before = c.Fixed;
        // If the time beyond the cap were carried over from the 2 s stall, this frame would again
        // run five steps instead of one.
        GameLoop.Frame(0.02f);
        Assert.Equal(1, c.Fixed - before);
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_and_physics_but_not_realtime_waits()
    {
        using var e = new TestEngine();
        var c = new GameObject("c").AddComponent<Counter>();
        bool scaledDone = false, realDone = false, untilDone = false;
        bool flag = false;
        c.StartCoroutine(c.Wait(new WaitForSeconds(0.5f), () => scaledDone = true));
        c.StartCoroutine(c.Wait(new WaitForSecondsRealtime(0.5f), () => realDone = true));
        c.StartCoroutine(c.Wait(new WaitUntil(() => flag), () => untilDone = true));
        Time.timeScale = 0f;
        e.Frames(1);
        // Read after one frame at scale zero, so that only the sixty frames that follow must add
        // no fixed step.
        int fixedBefore = c.Fixed;
        e.Frames(60);
        Assert.True(realDone);
        Assert.False(scaledDone);
        Assert.Equal(fixedBefore, c.Fixed);
        flag = true;
        e.Frames(1);
        Assert.True(untilDone);
        Time.timeScale = 1f;
        e.Frames(40);
        Assert.True(scaledDone);
    }

    [Fact]
    public void Routines_cover_every_yield_kind()
    {
        using var e = new TestEngine();
        var c = new GameObject("c").AddComponent<Counter>();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner"); yield return null; order.Add("inner-end"); }
        IEnumerator Outer()
        {
            yield return Inner();
            order.Add("after-nested");
            yield return new WaitForFixedUpdate();
            order.Add("fixed");
            yield return new WaitForEndOfFrame();
            order.Add("eof");
            yield return Task.CompletedTask;
            order.Add("task");
            yield return new WaitWhile(() => false);
            order.Add("while");
        }
        var co = c.StartCoroutine(Outer());
        // Yielding the handle of the other coroutine waits for it to end, which puts "joined"
        // last.
        var waiter = c.StartCoroutine(c.Wait(co, () => order.Add("joined")));
        Assert.True(e.RunUntil(() => co.IsDone && waiter.IsDone, 30));
        Assert.Equal(new[] { "inner", "inner-end", "after-nested", "fixed", "eof", "task", "while", "joined" }, order);
    }

    [Fact]
    public void Invoke_and_invoke_repeating_by_name()
    {
        using var e = new TestEngine();
        var c = new GameObject("c").AddComponent<Counter>();
        c.Invoke("Ping", 0.1f);
        Assert.True(c.IsInvoking("Ping"));
        e.Frames(12, 0.01f);
        Assert.Equal(1, c.Invoked);
        Assert.False(c.IsInvoking());
        c.InvokeRepeating("Ping", 0f, 0.1f);
        e.Frames(50, 0.01f); // 0.5 s
        // One call is left over from the single Invoke above. Calls at 0, 0.1, 0.2, 0.3 and 0.4 s
        // make five, and rounding of the summed frame times decides whether the one at 0.5 s falls
        // inside.
        Assert.InRange(c.Invoked - 1, 5, 6);
        c.CancelInvoke("Ping");
        int n = c.Invoked;
        e.Frames(30, 0.01f);
        Assert.Equal(n, c.Invoked);
        using var log = Debug.Capture();
        c.Invoke("Missing", 0f);
        // An unknown method name must give a warning that contains it; an exception would fail the
        // test at the call.
        Assert.True(log.Contains(LogLevel.Warning, "Missing"));
    }

    [Fact]
    public void Seeded_random_repeats()
    {
        Random.InitState(7);
        var a = Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray();
        Random.InitState(7);
        var b = Enumerable.Range(0, 5).Select(_ => Random.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
    }
}
