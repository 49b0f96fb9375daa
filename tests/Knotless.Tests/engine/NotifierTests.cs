/*
 * Checks that a notifier calls its handlers in subscription order and that a Subscriptions object
 * can drop everything subscribed under it. Handlers append to a log, and the order of its entries
 * is compared after several raises. The second test changes the subscriptions from inside a
 * handler.
 */
using Knotless.Engine;

namespace Knotless.Tests.Engine;

public sealed class NotifierTests
{
    [Fact]
    public void HandlersRunInSubscriptionOrderAndOneCallRemovesAllOfAnOwner()
    {
        var n = new Notifier<int>();
        var a = new Subscriptions();
        var b = new Subscriptions();
        var log = new List<string>();
        n.Subscribe(a, v => log.Add("a1:" + v));
        n.Subscribe(b, v => log.Add("b:" + v));
        n.Subscribe(a, v => log.Add("a2:" + v));
        n.Raise(1);
        // Removes both "a1" and "a2" although "b" was subscribed between them; "b" keeps its place
        // and is the only one to hear the second raise.
        a.UnsubscribeAll();
        n.Raise(2);
        Assert.Equal(new[] { "a1:1", "b:1", "a2:1", "b:2" }, log);
        Assert.Equal(0, a.Count);
        Assert.Equal(1, n.HandlerCount);
        // Removing again is harmless.
        a.UnsubscribeAll();
        b.UnsubscribeAll();
        Assert.Equal(0, n.HandlerCount);
    }

    [Theory]
    // A handler removing itself, or adding another, while the notification runs: the running raise still calls
    // the handlers it started with; the change counts from the next raise.
    [InlineData(true, new[] { "first", "second", "second" })]
    [InlineData(false, new[] { "first", "second", "first", "second", "late" })]
    public void ChangesDuringARaiseTakeEffectFromTheNextRaise(bool removeFirst, string[] expected)
    {
        var n = new Notifier<int>();
        var first = new Subscriptions();
        var others = new Subscriptions();
        var log = new List<string>();
        // The count test adds "late" only once: during the first raise others holds just "second",
        // during the next it holds two.
        n.Subscribe(first, _ =>
        {
            log.Add("first");
            if (removeFirst) first.UnsubscribeAll();
            else if (others.Count == 1) n.Subscribe(others, _ => log.Add("late"));
        });
        n.Subscribe(others, _ => log.Add("second"));
        n.Raise(0);
        n.Raise(0);
        Assert.Equal(expected, log);
    }
}
