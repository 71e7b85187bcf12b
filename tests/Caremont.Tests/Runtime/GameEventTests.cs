/*
 * Pins down how GameEvent treats its subscriptions while dispatching: a throwing handler, changes
 * made from inside a handler, and duplicate subscriptions. The tests subscribe small lambdas that
 * record into a local list or sum, call Invoke, and compare what was recorded.
 */
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Events;

namespace Caremont.Tests.Runtime;

public class GameEventTests
{
    [Fact]
    public void Every_handler_runs_even_when_an_earlier_one_throws()
    {
        // Attached before Invoke, because the sink receives lines only while it is registered.
        using var log = new LogCapture();
        var e = new GameEvent<int, string>("OnThing");
        var seen = new List<string>();
        e.AddListener((n, s) => seen.Add($"a{n}{s}"));
        e.AddListener((_, _) => throw new InvalidOperationException("handler boom"));
        e.AddListener((n, s) => seen.Add($"c{n}{s}"));
        e.Invoke(1, "x");
        // Comparing the whole list fixes the order too: handlers run as subscribed, and the
        // exception does not reach the caller of Invoke.
        Assert.Equal(new[] { "a1x", "c1x" }, seen);
        Assert.True(log.Sink.Contains(LogLevel.Error, "OnThing"));
        Assert.True(log.Sink.Contains(LogLevel.Error, "handler boom"));
    }

    [Fact]
    public void Subscribing_and_unsubscribing_during_invoke_take_effect_next_time()
    {
        var e = new GameEvent();
        var log = new List<string>();
        Action? late = () => log.Add("late");
        Action second = () => log.Add("second");
        e.AddListener(() =>
        {
            log.Add("first");
            e.RemoveListener(second);
            e.AddListener(late);
        });
        e.AddListener(second);
        e.Invoke();
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        // This pass subscribes late a second time, yet it is logged once, since the new
        // subscription again waits for the next Invoke.
        e.Invoke();
        Assert.Equal(new[] { "first", "late" }, log);
    }

    [Fact]
    public void Remove_takes_one_subscription_and_reports_missing_ones()
    {
        var e = new GameEvent<int>();
        var total = 0;
        Action<int> add = n => total += n;
        // Two subscriptions of one delegate count separately: after one removal Invoke(5) adds 5,
        // not 10.
        e.AddListener(add);
        e.AddListener(add);
        Assert.True(e.RemoveListener(add));
        e.Invoke(5);
        Assert.Equal(5, total);
        Assert.True(e.RemoveListener(add));
        Assert.False(e.RemoveListener(add));
        e.Invoke(5);
        Assert.Equal(5, total);
    }
}
