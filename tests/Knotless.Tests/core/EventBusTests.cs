using Knotless.Engine;

namespace Knotless.Tests.Core;

public sealed class EventBusTests : IDisposable
{
    readonly List<string> _log = new();
    readonly Dictionary<string, Listener> _listeners = new();

    public EventBusTests() => EventHubs.ResetAll();

    public void Dispose() => EventHubs.ResetAll();

    /// <summary>A subscriber with two void handlers and a query handler; handlers are bound methods, so two handlers are
    /// equal exactly when they share listener and method.</summary>
    sealed class Listener(string id, List<string> log, int answer = 0)
    {
        public Action? during;
        public void Reset()
        {
            log.Add(id);
            var d = during;
            during = null;
            d?.Invoke();
        }
        public void Other() => log.Add(id + ".x");
        public int Coins()
        {
            log.Add(id);
            return answer;
        }
    }

    Listener L(string id) => _listeners.TryGetValue(id, out var l) ? l : _listeners[id] = new Listener(id, _log);

    void Apply(string op)
    {
        // "+a" adds a.Reset, "-a" removes it; "a.x" is the listener's other method.
        var target = op[1..];
        var l = L(target.Split('.')[0]);
        EventManager.ResetGame h = target.EndsWith(".x", StringComparison.Ordinal) ? l.Other : l.Reset;
        if (op[0] == '+') EventManager.ResetGameEvent += h;
        else EventManager.ResetGameEvent -= h;
    }

    string Raise()
    {
        _log.Clear();
        EventManager.OnResetGame();
        return string.Join(" ", _log);
    }

    [Theory]
    [InlineData("+a +b +c", "a b c")]
    [InlineData("+a +a", "a a")]                 // the same handler twice runs twice
    [InlineData("+a +a -a", "a")]                // one removal leaves it once
    [InlineData("+a +b +a -a", "a b")]           // removal takes the last equal entry
    [InlineData("+a +b -c -c", "a b")]           // removing a handler never added changes nothing
    [InlineData("+a +b -b -b", "a")]             // nor does removing it twice
    [InlineData("+a -a", "")]
    [InlineData("-a", "")]
    [InlineData("+a +b -a +a", "b a")]
    [InlineData("+a +a.x -a", "a.x")]            // same listener, other method: a different handler
    [InlineData("+a +b.x +b -b.x", "a b")]
    public void AddAndRemoveKeepTheOrderOfSubscription(string ops, string expected)
    {
        foreach (var op in ops.Split(' ')) Apply(op);
        Assert.Equal(expected, Raise());
        Assert.Equal(expected, Raise()); // raising changes nothing
    }

    /// <summary>What handler "a" does to the list while the first raise runs, and what the first and second raise call.</summary>
    [Theory]
    [InlineData("-b", "a b", "a")]         // a handler removed during a raise still runs in it
    [InlineData("-a", "a b", "b")]
    [InlineData("+c", "a b", "a b c")]     // a handler added during a raise first runs in the next one
    [InlineData("+a", "a b", "a b a")]
    public void ChangesDuringARaiseTakeEffectFromTheNextRaise(string during, string first, string second)
    {
        Apply("+a");
        Apply("+b");
        L("a").during = () => Apply(during);
        Assert.Equal(first, Raise());
        Assert.Equal(second, Raise());
    }

    [Theory]
    [InlineData("OnReturnCurrentPlayerLevel", 1)]
    [InlineData("OnReturnPlayerCoins", 0)]
    [InlineData("OnGetNumberOfLevels", 0)]
    [InlineData("OnRequestBestScoreForLevel", "")]
    public void QueriesWithoutSubscribersReturnTheirDefaults(string query, object expected)
    {
        object actual = query switch
        {
            "OnReturnCurrentPlayerLevel" => EventManager.OnReturnCurrentPlayerLevel(),
            "OnReturnPlayerCoins" => EventManager.OnReturnPlayerCoins(),
            "OnGetNumberOfLevels" => EventManager.OnGetNumberOfLevels(),
            _ => EventManager.OnRequestBestScoreForLevel(3),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void QueryRunsEveryHandlerAndReturnsTheLastOnesResult()
    {
        var a = new Listener("a", _log, 5);
        var b = new Listener("b", _log, 7);
        EventManager.ReturnPlayerCoinsEvent += b.Coins;
        EventManager.ReturnPlayerCoinsEvent += a.Coins;
        Assert.Equal(5, EventManager.OnReturnPlayerCoins());
        Assert.Equal(["b", "a"], _log);

        EventManager.ReturnPlayerCoinsEvent -= a.Coins;
        EventManager.ReturnPlayerCoinsEvent += a.Coins;
        EventManager.ReturnPlayerCoinsEvent += b.Coins;
        Assert.Equal(7, EventManager.OnReturnPlayerCoins());

        EventManager.RequestBestScoreForLevelEvent += level => (level * 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        EventManager.RequestBestScoreForLevelEvent += level => "";
        Assert.Equal("", EventManager.OnRequestBestScoreForLevel(4));
    }

    [Fact]
    public void ConcurrentAddAndRemoveLoseNoHandler()
    {
        const int Threads = 8, PerThread = 2000;
        var counts = new int[Threads, PerThread];
        var handlers = new EventManager.ResetGame[Threads, PerThread];
        for (int t = 0; t < Threads; t++)
            for (int i = 0; i < PerThread; i++)
                handlers[t, i] = new Counter(counts, t, i).Hit;

        // Every thread adds its own handlers and removes every other one while another thread keeps raising.

        using var start = new Barrier(Threads + 1);
        bool stop = false;
        Exception? raiseFailure = null;
        var raiser = new Thread(() =>
        {
            start.SignalAndWait();
            try { while (!Volatile.Read(ref stop)) EventManager.OnResetGame(); }
            catch (Exception ex) { raiseFailure = ex; }
        });
        raiser.Start();
        var workers = new List<Thread>();
        for (int t = 0; t < Threads; t++)
        {
            int tt = t;
            var w = new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < PerThread; i++)
                {
                    EventManager.ResetGameEvent += handlers[tt, i];
                    if (i % 2 == 1) EventManager.ResetGameEvent -= handlers[tt, i - 1];
                }
            });
            w.Start();
            workers.Add(w);
        }
        foreach (var w in workers) w.Join();
        Volatile.Write(ref stop, true);
        raiser.Join();
        Assert.Null(raiseFailure);

        Array.Clear(counts);
        EventManager.OnResetGame();
        for (int t = 0; t < Threads; t++)
            for (int i = 0; i < PerThread; i++)
                Assert.Equal(i % 2, counts[t, i]);
        Assert.Equal(Threads * PerThread / 2, EventHubs.HandlerCount());
    }

    sealed class Counter(int[,] counts, int t, int i)
    {
        public void Hit() => Interlocked.Increment(ref counts[t, i]);
    }

    /// <summary>Subscribes in OnEnable and unsubscribes in OnDisable, like every subscriber of the game.</summary>
    sealed class Subscriber : Component
    {
        public string id = "";
        public List<string> log = new();
        public bool raiseInUpdate;
        protected internal override void OnEnable() => EventManager.SubscribeResetGame(Subscriptions, ResetGame);
        protected internal override void OnDisable() => UnsubscribeAll();
        protected internal override void Update()
        {
            if (raiseInUpdate) EventManager.OnResetGame();
        }
        void ResetGame() => log.Add(id);
    }

    [Fact]
    public void ComponentsPresentAtStartRunBeforeThoseCreatedLaterAndLeaveWhenDisabledOrDestroyed()
    {
        var host = new HeadlessHost();
        Subscriber Make(string id) => host.Scene.CreateObject(id).AddComponent(new Subscriber { id = id, log = _log });
        var manager = Make("manager");
        host.Step();
        var meeple = host.Scene.Instantiate(new Template("meeple", root => root.AddComponent(new Subscriber { id = "meeple", log = _log })), Vec3.Zero, Quat.Identity);
        Make("late");
        Assert.Equal("manager meeple late", Raise());

        manager.Enabled = false;
        Assert.Equal("meeple late", Raise());
        manager.Enabled = true;
        Assert.Equal("meeple late manager", Raise());

        meeple.Destroy();
        Assert.Equal("meeple late manager", Raise()); // still present until the end of the frame
        host.Step();
        Assert.Equal("late manager", Raise());
        Assert.Equal(2, EventHubs.HandlerCount());
    }

    /// <summary>Two scenes side by side: a raise reaches only the scene it is made in. Outside any frame that is the
    /// scene made last on this flow; inside a frame, the scene whose frame it is; and a component that leaves takes
    /// its handler out of its own scene's hubs, whichever is current.</summary>
    [Theory]
    [InlineData("raise here", "b")]
    [InlineData("raise in a's frame", "a")]
    [InlineData("raise in b's frame", "b")]
    [InlineData("a's listener leaves, raise in a's frame", "")]
    [InlineData("b's listener leaves, raise here", "")]
    [InlineData("a helper scene made apart, raise here", "b")]  // the helper does not take b's place
    public void EachSceneHasItsOwnHubs(string action, string heard)
    {
        var a = new HeadlessHost();
        var inA = a.Scene.CreateObject("a").AddComponent(new Subscriber { id = "a", log = _log });
        var raiserA = a.Scene.CreateObject("raiser").AddComponent(new Subscriber { id = "a.raiser", log = new() });
        var b = new HeadlessHost();
        var inB = b.Scene.CreateObject("b").AddComponent(new Subscriber { id = "b", log = _log });
        var raiserB = b.Scene.CreateObject("raiser").AddComponent(new Subscriber { id = "b.raiser", log = new() });
        a.Step();
        b.Step();
        _log.Clear();

        if (action.StartsWith("a's listener leaves", StringComparison.Ordinal)) inA.Enabled = false;
        if (action.StartsWith("b's listener leaves", StringComparison.Ordinal)) inB.Enabled = false;
        if (action.StartsWith("a helper scene", StringComparison.Ordinal))
        {
            using var apart = EventTable.Isolate();
            var helper = new HeadlessHost();
            helper.Scene.CreateObject("c").AddComponent(new Subscriber { id = "c", log = _log });
            helper.Step();
        }
        if (action.EndsWith("raise here", StringComparison.Ordinal)) EventManager.OnResetGame();
        if (action.EndsWith("raise in a's frame", StringComparison.Ordinal))
        {
            raiserA.raiseInUpdate = true;
            a.Step();
        }
        if (action.EndsWith("raise in b's frame", StringComparison.Ordinal))
        {
            raiserB.raiseInUpdate = true;
            b.Step();
        }

        Assert.Equal(heard, string.Join(" ", _log));
        Assert.Equal(inA.Enabled ? 2 : 1, a.Scene.Events.HandlerCount());
        Assert.Equal(inB.Enabled ? 2 : 1, b.Scene.Events.HandlerCount());
    }
}
