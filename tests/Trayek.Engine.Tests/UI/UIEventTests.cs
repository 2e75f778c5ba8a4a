/*
 * Checks how UIEvent treats its two kinds of listener: persistent ones, which belong to the scene
 * or template, and ones added from code. The first test works on a bare event and compares the
 * full call log. The second goes through template instantiation, with Counter as the target whose
 * fields show which object was really called.
 */
using Trayek.Engine.UI;
using Trayek.Testing;
using Xunit;

namespace Trayek.Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void Remove_all_listeners_keeps_the_persistent_ones_and_a_failing_listener_does_not_stop_the_rest()
    {
        var ev = new UIEvent<int>();
        var log = new List<string>();
        ev.AddPersistentListener(v => log.Add("scene" + v));
        // Held in a variable because RemoveListener needs the same delegate that was added; a
        // second, identical lambda would be a different one.
        Action<int> code = v => log.Add("code" + v);
        ev.AddListener(_ => throw new InvalidOperationException("boom"));
        ev.AddListener(code);
        using (var cap = Debug.Capture())
        {
            // The throwing listener sits between the persistent one and this code listener, so
            // "code1" in the log proves that the call list went on after the exception, which ends
            // up as a logged error.
            ev.Invoke(1);
            Assert.True(cap.Contains(LogLevel.Error, "boom"));
        }
        ev.RemoveListener(code);
        // Only the code listener is gone here; the throwing one is still registered until
        // RemoveAllListeners, so the third call reaches the persistent listener alone.
        ev.Invoke(2);
        ev.RemoveAllListeners();
        ev.Invoke(3);
        Assert.Equal(new[] { "scene1", "code1", "scene2", "scene3" }, log);
    }

    public sealed class Counter : Behaviour
    {
        public int clicks;
        public int last;
        public void Hit() => clicks++;
        public void Set(int n) => last = n;
    }

    [Fact]
    public void Listeners_bound_by_name_follow_a_template_copy_to_its_own_target()
    {
        using var e = new TestEngine(new UISystem());
        GameObject template;
        using (SceneManager.BuildTemplates())
        {
            template = new GameObject("Row");
            var counter = template.AddComponent<Counter>();
            var b = template.AddComponent<Button>();
            b.onClick.AddPersistentListener(counter, nameof(Counter.Hit));
            // The 7 is stored with the binding, which is how an Invoke without arguments can still
            // call Set(7).
            b.onClick.AddPersistentListener(counter, nameof(Counter.Set), 7);
        }
        UIScene.Load(_ => { });
        var copy = EngineObject.Instantiate(template);
        copy.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, copy.GetComponent<Counter>()!.clicks);
        Assert.Equal(7, copy.GetComponent<Counter>()!.last);
        // A binding that still pointed at the template's Counter would raise this count and leave
        // the copy's at zero.
        Assert.Equal(0, template.GetComponent<Counter>()!.clicks);
    }
}
