/*
 * Runs AnalyticsManager in a headless scene and checks which progression events it sends and how
 * it brings up the social and analytics clients. Create registers the recording clients, adds a
 * score source and then the manager; the tests raise game events through EventManager and compare
 * what was recorded. A reset is reported only by the end of its frame, so tests that raise one
 * step the host before they look. The hubs are emptied before and after each test, so no handler
 * carries over.
 */
using Knotless.Engine;

namespace Knotless.Tests.Analytics;

public sealed class AnalyticsManagerTests : IDisposable
{
    /// <summary>Social client that records the calls made to it.</summary>
    sealed class FakeSocial(List<string>? calls = null) : ISocialClient
    {
        /// <summary>
        /// A list passed in is shared with the caller, so calls to several fakes land in one
        /// ordered log; without one the fake keeps its own.
        /// </summary>
        public readonly List<string> Calls = calls ?? new();
        public bool Initialized;
        /// <summary>
        /// When false, Init still calls back but leaves Initialized false, which is how a failed
        /// initialisation looks to the manager.
        /// </summary>
        public bool InitSucceeds = true;
        public Action<bool>? OnHide;

        /// <summary>
        /// Reading the property is logged too, so the tests can tell how often, and at which point,
        /// the manager asks.
        /// </summary>
        public bool IsInitialized { get { Calls.Add("IsInitialized"); return Initialized; } }
        public void Init(Action initCallback, Action<bool> onHideUnity)
        {
            // The outcome is stored before the callback runs, because the callback asks
            // IsInitialized again. It runs inside Init, so whatever it does is logged straight
            // after "Init".
            Calls.Add("Init");
            OnHide = onHideUnity;
            Initialized = InitSucceeds;
            initCallback();
        }
        public void ActivateApp() => Calls.Add("ActivateApp");
    }

    /// <summary>
    /// Writes to the list it is given; sharing that list with FakeSocial shows the order of calls
    /// across the two clients.
    /// </summary>
    sealed class OrderedAnalytics(List<string> calls) : IAnalyticsClient
    {
        public void Initialize() => calls.Add("Analytics.Initialize");
        public void NewProgressionEvent(ProgressionStatus status, string a, string b) => calls.Add("Event");
    }

    readonly HeadlessHost _host = new();
    readonly RecordingAnalyticsClient _analytics = new();
    /// <summary>
    /// Create hands this same dictionary to the ScoreBoard, so scores a test adds after Create are
    /// still found.
    /// </summary>
    readonly Dictionary<int, string> _best = new();

    public AnalyticsManagerTests() => EventHubs.ResetAll();
    public void Dispose() => EventHubs.ResetAll();

    /// <summary>
    /// Answers the best score query that fills the second label of an event. A level without an
    /// entry gives "0", which is why levels 0 and 6 are expected with "0" below.
    /// </summary>
    sealed class ScoreBoard : Component
    {
        public Dictionary<int, string> Best = new();
        protected internal override void OnEnable() => EventManager.RequestBestScoreForLevelEvent += Get;
        protected internal override void OnDisable() => EventManager.RequestBestScoreForLevelEvent -= Get;
        string Get(int level) => Best.TryGetValue(level, out var s) ? s : "0";
    }

    AnalyticsManager Create(ISocialClient? social = null)
    {
        // Services go in before the manager is added, since it already uses them while being
        // added: the start-up tests see its calls without stepping the host.
        _host.Scene.Services.Set<IAnalyticsClient>(_analytics);
        if (social is not null) _host.Scene.Services.Set(social);
        var o = _host.Scene.CreateObject("Controller");
        o.AddComponent(new ScoreBoard { Best = _best });
        return o.AddComponent<AnalyticsManager>();
    }

    static RecordingAnalyticsClient.ProgressionEvent E(ProgressionStatus s, string a, string b) => new(s, a, b);

    /// <summary>
    /// Short indexes are padded with zeros, so 12 becomes "00012"; longer ones such as 123456 keep
    /// all their digits and are not cut to five.
    /// </summary>
    [Theory]
    [InlineData(0, "00000")]
    [InlineData(12, "00012")]
    [InlineData(99999, "99999")]
    [InlineData(123456, "123456")]
    [InlineData(int.MaxValue, "2147483647")]
    public void LevelLabelHasAtLeastFiveDigits(int level, string label) =>
        Assert.Equal(label, AnalyticsManager.LevelLabel(level));

    [Fact]
    public void CompletingLevelZeroOnAFreshInstallSendsCompleteWithZeros()
    {
        Create();
        EventManager.OnLevelLoaded(new List<SceneObject>(), 0, true);
        EventManager.OnEndLevel(0);
        Assert.Equal(new[] { E(ProgressionStatus.Start, "00000", "0"), E(ProgressionStatus.Complete, "00000", "0") }, _analytics.Events);
    }

    [Fact]
    public void EveryLevelStartedSendsOneStartWithItsOwnIndex()
    {
        var manager = Create();
        _best[3] = "40";
        _best[5] = "90";

        EventManager.OnResetGame();                                   // before any level loaded
        _host.Step();
        EventManager.OnLevelLoaded(new List<SceneObject>(), 3, false); // the first level of a run
        EventManager.OnStartGame(5);                                  // a requested start: its build sends no second one
        EventManager.OnLevelLoaded(new List<SceneObject>(), 5, false);
        EventManager.OnEndLevel(5);
        EventManager.OnResetGame();                                   // next level: the reset comes before the load
        // The reset, the new index and the load together give one start, for level 6. A reset
        // reported under the old index would show up as a second start for "00005".
        EventManager.OnLoadNewLevel(6);
        _host.Step();
        EventManager.OnLevelLoaded(new List<SceneObject>(), 6, false);
        EventManager.OnResetGame();                                   // the level on screen played again
        _host.Step();
        EventManager.OnEndLevel(99);                                  // the argument is not used

        // The first entry comes from the reset before any load, when the index is still 0. Level 5
        // has one start although it was both requested and loaded, and the last completion carries
        // 6, not the 99 passed in.
        Assert.Equal(new[]
        {
            E(ProgressionStatus.Start, "00000", "0"),
            E(ProgressionStatus.Start, "00003", "40"),
            E(ProgressionStatus.Start, "00005", "90"),
            E(ProgressionStatus.Complete, "00005", "90"),
            E(ProgressionStatus.Start, "00006", "0"),
            E(ProgressionStatus.Start, "00006", "0"),
            E(ProgressionStatus.Complete, "00006", "0"),
        }, _analytics.Events);
        Assert.Equal(6, manager.levelIndex);
    }

    [Fact]
    public void AResetIsReportedOnceByTheEndOfItsFrame()
    {
        Create();
        EventManager.OnLevelLoaded(new List<SceneObject>(), 2, false);
        EventManager.OnResetGame();
        EventManager.OnResetGame();
        // Only the start from the load is there so far. The first step adds one start for both
        // resets, and the second step adds nothing.
        Assert.Single(_analytics.Events);
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { E(ProgressionStatus.Start, "00002", "0"), E(ProgressionStatus.Start, "00002", "0") }, _analytics.Events);
    }

    [Fact]
    public void WithoutAScoreHandlerTheScoreLabelIsEmpty()
    {
        // Sets the manager up without Create, so no ScoreBoard is subscribed and the score query
        // returns its default, an empty string.
        _host.Scene.Services.Set<IAnalyticsClient>(_analytics);
        _host.Scene.CreateObject("A").AddComponent<AnalyticsManager>();
        EventManager.OnResetGame();
        _host.Step();
        Assert.Equal("", Assert.Single(_analytics.Events).Progression02);
    }

    [Fact]
    public void FreshSocialClientIsInitialisedThenActivatedThenAnalyticsStarts()
    {
        var calls = new List<string>();
        _host.Scene.Services.Set<IAnalyticsClient>(new OrderedAnalytics(calls));
        _host.Scene.Services.Set<ISocialClient>(new FakeSocial(calls));
        _host.Scene.CreateObject("A").AddComponent<AnalyticsManager>();

        // The second "IsInitialized" comes from the callback inside Init. Analytics starts last,
        // after the activation.
        Assert.Equal(new[] { "IsInitialized", "Init", "IsInitialized", "ActivateApp", "Analytics.Initialize" }, calls);
    }

    [Fact]
    public void InitialisedSocialClientIsOnlyToldOfTheActivation()
    {
        // The client reports itself ready at the first question, so Init is not called and the
        // activation follows directly.
        var social = new FakeSocial { Initialized = true };
        Create(social);
        Assert.Equal(new[] { "IsInitialized", "ActivateApp" }, social.Calls);
        Assert.Equal(1, _analytics.InitializeCount);
    }

    [Fact]
    public void FailedSocialInitialisationIsLoggedAndEventsStillGo()
    {
        var social = new FakeSocial { InitSucceeds = false };
        Create(social);
        // The callback ran but found the client not initialised, so it logs instead of activating;
        // the reset below shows that events do not depend on the social client.
        Assert.DoesNotContain("ActivateApp", social.Calls);
        Assert.Contains(_host.Scene.Log.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("social network client", StringComparison.Ordinal));

        EventManager.OnResetGame();
        _host.Step();
        Assert.Single(_analytics.Events);
    }

    [Fact]
    public void HidingTheWindowStopsTheGameClockAndShowingRestartsIt()
    {
        var social = new LocalSocialClient();
        Create(social);
        _host.RunFor(0.1f);
        double t0 = _host.Clock.Time;

        social.SetWindowState(focused: false, minimised: false);
        Assert.Equal(0f, _host.Clock.TimeScale);
        _host.RunFor(0.5f);
        Assert.Equal(t0, _host.Clock.Time);          // a hide without a show keeps the clock stopped

        social.SetWindowState(focused: true, minimised: true);   // still hidden: no callback, still stopped
        Assert.Equal(0f, _host.Clock.TimeScale);

        social.SetWindowState(focused: true, minimised: false);
        Assert.Equal(1f, _host.Clock.TimeScale);
        _host.RunFor(0.5f);
        // Asks for only 0.4 of the 0.5 just run, which leaves room for frame rounding.
        Assert.True(_host.Clock.Time > t0 + 0.4);
        // Hiding and showing do not activate again; the one activation dates from Create.
        Assert.Equal(1, social.ActivateCount);
    }
}
