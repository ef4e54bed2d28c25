using Velquorin.Engine;
using Velquorin.Engine.Hosting;
using Velquorin.Engine.UI;

namespace Velquorin.Tests.Interaction;

public class UiEventTests
{
    private sealed class Counter : Component
    {
        public int Calls;

        public void Count() => Calls++;
    }

    /// <summary>
    /// Each raise walks the listeners it began with: one added by a listener is heard from the
    /// next raise on, and a raise from inside a listener walks its own list to the end without
    /// disturbing the outer one.
    /// </summary>
    [Fact]
    public void A_raise_from_inside_a_listener_and_a_listener_added_meanwhile_keep_each_raise_to_its_own_list()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        var inner = false;
        var first = true;
        e.AddListener(() => calls.Add(inner ? "a'" : "a"));
        e.AddListener(() =>
        {
            calls.Add(inner ? "b'" : "b");
            if (!first) return;
            first = false;
            e.AddListener(() => calls.Add("late"));
            inner = true;
            e.Invoke();
            inner = false;
        });
        e.AddListener(() => calls.Add(inner ? "c'" : "c"));

        e.Invoke();
        Assert.Equal(["a", "b", "a'", "b'", "c'", "late", "c"], calls);
        calls.Clear();
        e.Invoke();
        Assert.Equal(["a", "b", "c", "late"], calls);
    }

    /// <summary>
    /// A held button's press and release, raised where nothing has been raised before (here a
    /// new thread, as the first nitro of a drive can be after a quiet minute): the bound call and
    /// the list each raise walks were made with the bindings, so the raise hands the collector
    /// nothing.
    /// </summary>
    [Fact]
    public void Raising_events_on_a_thread_that_never_raised_one_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var counter = host.Runtime.CreateObject("Target").AddComponent<Counter>();
        var press = new UiEvent();
        press.AddListener(counter, nameof(Counter.Count));
        var plain = 0;
        press.AddListener(() => plain++);

        long allocated = -1;
        var thread = new Thread(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            press.Invoke();
            press.Invoke();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();

        Assert.Equal(0, allocated);
        Assert.Equal(2, counter.Calls);
        Assert.Equal(2, plain);
    }
}
