/*
 * Checks by reflection that every event on the four hubs is wired to its own raiser and its own
 * recorded Subscribe form. The Events table gives one row per event and feeds both theories;
 * HandlerFor compiles a recording handler for any event's delegate type, and Sample makes an
 * argument for each parameter. The handlers write to one log, so a raiser that fires the wrong
 * event, or a second one, is visible there. A last test holds the table against the events the
 * hubs really declare, so a new event needs a new row.
 */
using System.Linq.Expressions;
using System.Reflection;
using Knotless.Engine;

namespace Knotless.Tests.Core;

/// <summary>Every event of the four hubs: its field, handler type and raiser, and that the raiser reaches exactly that
/// event with its arguments unchanged.</summary>
public sealed class EventHubContractTests : IDisposable
{
    /// <summary>
    /// AllEvents looks only at these types, so a hub left out here would escape the completeness
    /// check and get no handlers in the cross-talk check.
    /// </summary>
    static readonly Type[] Hubs = [typeof(EventManager), typeof(Tutorial.TutorialEvents), typeof(DevelopmentEvents), typeof(DebugEvents)];

    /// <summary>
    /// Shared by the handlers a test builds. xUnit makes a new instance of the class for each row,
    /// so it starts empty.
    /// </summary>
    readonly CallLog _calls = new();
    /// <summary>
    /// Owns the scene objects that Sample passes as arguments. As a field it is made before the
    /// constructor empties the hubs.
    /// </summary>
    readonly Scene _scene = new();

    public EventHubContractTests() => EventHubs.ResetAll();

    public void Dispose() => EventHubs.ResetAll();

    /// <summary>
    /// Each row holds the hub, the event, its delegate type and its raiser. The names are written
    /// out because they cannot all be derived from one another: UpdateCurerntLevelEvent has the
    /// type UpdateCurrentLevel, and GetParticlesEvent has GetRopeParticles. Keep each spelling as
    /// declared, since the lookups are by exact name.
    /// </summary>
    public static TheoryData<string, string, string, string> Events => new()
    {
        { "EventManager", "CheckForIntersectionEvent", "CheckForIntersection", "OnCheckForIntersection" },
        { "EventManager", "UntaggledEvent", "Untaggled", "OnUntaggled" },
        { "EventManager", "SessionCompleteEvent", "SessionComplete", "OnSessionComplete" },
        { "EventManager", "MeepleFreeEvent", "MeepleFree", "OnMeepleFree" },
        { "EventManager", "CheckAllMeeplesEvent", "CheckAllMeeples", "OnCheckAllMeeples" },
        { "EventManager", "MoveCameraEvent", "MoveCamera", "OnMoveCamera" },
        { "EventManager", "ReturnCurrentPlayerLevelEvent", "ReturnCurrentPlayerLevel", "OnReturnCurrentPlayerLevel" },
        { "EventManager", "ReturnPlayerCoinsEvent", "ReturnPlayerCoins", "OnReturnPlayerCoins" },
        { "EventManager", "RegisterLevelDataEvent", "RegisterLevelData", "OnRegisterLevelData" },
        { "EventManager", "MeepleOnIslandEvent", "MeepleOnIsland", "OnMeepleOnIsland" },
        { "EventManager", "RopeInitializationEvent", "RopeInitialization", "OnRopeInitialization" },
        { "EventManager", "StartGameEvent", "StartGame", "OnStartGame" },
        { "EventManager", "LoadNewLevelEvent", "LoadNewLevel", "OnLoadNewLevel" },
        { "EventManager", "LevelLoadedEvent", "LevelLoaded", "OnLevelLoaded" },
        { "EventManager", "UpdateCurerntLevelEvent", "UpdateCurrentLevel", "OnUpdateCurrentLevel" },
        { "EventManager", "ChangeCurrentIslandEvent", "ChangeCurrentIsland", "OnChangeCurrentIsland" },
        { "EventManager", "InitializeRopeColorsEvent", "InitializeRopeColors", "OnInitializeRopeColors" },
        { "EventManager", "InitializeRopeColorEvent", "InitializeRopeColor", "OnInitializeRopeColor" },
        { "EventManager", "EndLevelEvent", "EndLevel", "OnEndLevel" },
        { "EventManager", "RegisterScoreEvent", "RegisterScore", "OnRegisterScore" },
        { "EventManager", "AwardCoinsEvent", "AwardCoins", "OnAwardCoins" },
        { "EventManager", "GetNumberOfLevelsEvent", "GetNumberOfLevels", "OnGetNumberOfLevels" },
        { "EventManager", "ResetGameEvent", "ResetGame", "OnResetGame" },
        { "EventManager", "ToggleHapticEvent", "ToggleHaptic", "OnToggleHaptic" },
        { "EventManager", "ToggleSoundEvent", "ToggleSound", "OnToggleSound" },
        { "EventManager", "UpdateCurrentScoreEvent", "UpdateCurrentScore", "OnUpdateCurrentScore" },
        { "EventManager", "UpdateBestScoreEvent", "UpdateBestScore", "OnUpdateBestScore" },
        { "EventManager", "RequestBestScoreForLevelEvent", "RequestBestScoreForLevel", "OnRequestBestScoreForLevel" },
        { "EventManager", "UpdateLevelProgressBarEvent", "UpdateLevelProgressBar", "OnUpdateLevelProgressBar" },
        { "EventManager", "AddCoinsEvent", "AddCoins", "OnAddCoins" },
        { "EventManager", "PlayHapticEvent", "PlayHaptic", "OnPlayHaptic" },
        { "EventManager", "PlayAudioEvent", "PlayAudio", "OnPlayAudio" },
        { "Tutorial.TutorialEvents", "NextTutorialStepEvent", "NextTutorialStep", "OnNextTutorialStep" },
        { "Tutorial.TutorialEvents", "SetTutorialStartPointEvent", "SetTutorialStartPoint", "OnSetTutorialStartPoint" },
        { "Tutorial.TutorialEvents", "SetTutorialEndPointEvent", "SetTutorialEndPoint", "OnSetTutorialEndPoint" },
        { "DevelopmentEvents", "SendParticlesEvent", "SendParticles", "OnSendParticles" },
        { "DevelopmentEvents", "GetParticlesEvent", "GetRopeParticles", "OnGetRopeParticles" },
        { "DevelopmentEvents", "DevelopmentModeEvent", "DevelopmentMode", "OnDevelopmentMode" },
        { "DebugEvents", "DebugActionEvent", "DebugAction", "OnDebugAction" },
    };

    /// <summary>
    /// The lookup needs the name with its namespace, as in "Tutorial.TutorialEvents"; a misspelt
    /// hub throws here rather than returning null.
    /// </summary>
    static Type Hub(string name) => typeof(EventManager).Assembly.GetType(name, throwOnError: true)!;

    static IEnumerable<EventInfo> AllEvents() => Hubs.SelectMany(h => h.GetEvents(BindingFlags.Public | BindingFlags.Static));

    /// <summary>Receives the calls of every generated handler.</summary>
    public sealed class CallLog
    {
        public readonly List<(string Event, object?[] Args)> Calls = new();
        /// <summary>
        /// Must stay public: HandlerFor finds it with GetMethod by name, which sees only public
        /// methods.
        /// </summary>
        public void Record(string eventName, object?[] args) => Calls.Add((eventName, args));
    }

    /// <summary>A handler of the event's own type that records the call and answers 42 (or "42").</summary>
    Delegate HandlerFor(EventInfo e)
    {
        // A delegate type's Invoke method carries its signature, so parameters and return type are
        // read from there.
        var invoke = e.EventHandlerType!.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // Convert boxes value types; without it an int or float parameter could not be an element
        // of an object array.
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = Expression.Call(Expression.Constant(_calls), typeof(CallLog).GetMethod(nameof(CallLog.Record))!, Expression.Constant(e.Name), args);
        // A block returns its last expression, so the call is recorded first and 42 is the answer.
        // 42 is none of the defaults a query gives without subscribers, so getting it back proves
        // the handler's result was passed on.
        if (invoke.ReturnType == typeof(int)) body = Expression.Block(body, Expression.Constant(42));
        else if (invoke.ReturnType == typeof(string)) body = Expression.Block(body, Expression.Constant("42"));
        // Naming the delegate type makes Compile return exactly that type, which AddEventHandler
        // requires.
        return Expression.Lambda(e.EventHandlerType!, body, ps).Compile();
    }

    /// <summary>
    /// Most arms give a value other than the type's default, so an argument lost or replaced on the
    /// way shows up in the comparison. A type not listed is created with Activator, so a class used
    /// as a new event parameter needs a public parameterless constructor or an arm of its own.
    /// </summary>
    object? Sample(Type t) => t switch
    {
        _ when t == typeof(SceneObject) => _scene.CreateObject("argument"),
        _ when t == typeof(int) => 7,
        _ when t == typeof(float) => 0.5f,
        _ when t == typeof(bool) => true,
        _ when t == typeof(string) => "Untied",
        _ when t == typeof(Vec3) => new Vec3(1, 2, 32),
        _ when t == typeof(Rgba) => new Rgba(0.1f, 0.2f, 0.3f),
        _ when t == typeof(List<SceneObject>) => new List<SceneObject>(),
        _ => Activator.CreateInstance(t),
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void RaiserReachesExactlyItsEventWithItsArguments(string hub, string field, string handlerType, string raiser)
    {
        var type = Hub(hub);
        var e = type.GetEvent(field, BindingFlags.Public | BindingFlags.Static);
        Assert.NotNull(e);
        Assert.Equal(handlerType, e.EventHandlerType!.Name);
        var raise = type.GetMethod(raiser, BindingFlags.Public | BindingFlags.Static);
        Assert.NotNull(raise);
        var invokeParams = e.EventHandlerType.GetMethod("Invoke")!.GetParameters();
        // Types are compared in order, so swapping two parameters of different types fails here,
        // before anything is raised.
        Assert.Equal(invokeParams.Select(p => p.ParameterType), raise.GetParameters().Select(p => p.ParameterType));
        var args = raise.GetParameters().Select(p => Sample(p.ParameterType)).ToArray();

        // Without subscribers: nothing runs and nothing fails.
        var quiet = raise.Invoke(null, args);
        // Void raisers give null through reflection. Queries give their defaults: 0, an empty
        // string, or 1 for the current player level.
        Assert.True(quiet is null or 0 or 1 or "");

        // Every event of every hub gets a handler, not just the one under test; otherwise a raiser
        // that also fired another event would go unnoticed.
        foreach (var any in AllEvents()) any.AddEventHandler(null, HandlerFor(any));
        var result = raise.Invoke(null, args);

        var call = Assert.Single(_calls.Calls);
        Assert.Equal(field, call.Event);
        // Elements are compared in order. Value types were boxed again by the handler, so they
        // match by value.
        Assert.Equal(args, call.Args);
        // The last branch also rejects a raiser with any other return type, for which HandlerFor
        // has no answer.
        if (raise.ReturnType == typeof(int)) Assert.Equal(42, result);
        else if (raise.ReturnType == typeof(string)) Assert.Equal("42", result);
        else Assert.Equal(typeof(void), raise.ReturnType);
    }

    /// <summary>Each event has a recorded form, <c>Subscribe</c> followed by the field's name without "Event", written
    /// by hand per event (no reflection in the game): it must reach exactly its own event, and dropping the record must
    /// take the handler off again.</summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void RecordedFormSubscribesToItsOwnEventAndUnsubscribeAllRemovesIt(string hub, string field, string handlerType, string raiser)
    {
        // Both theories share the four-column table, so this parameter has to exist although only
        // the other test checks it.
        _ = handlerType;
        var type = Hub(hub);
        var e = type.GetEvent(field, BindingFlags.Public | BindingFlags.Static)!;
        // The form is named after the event field, not the delegate type: GetParticlesEvent loses
        // its last five letters and gives SubscribeGetParticles.
        var form = type.GetMethod("Subscribe" + field[..^"Event".Length], BindingFlags.Public | BindingFlags.Static);
        Assert.True(form is not null, $"{hub}.{field} has no recorded Subscribe form");
        var raise = type.GetMethod(raiser, BindingFlags.Public | BindingFlags.Static)!;
        var args = raise.GetParameters().Select(p => Sample(p.ParameterType)).ToArray();
        var record = new Subscriptions();

        form.Invoke(null, [record, HandlerFor(e)]);
        // The count shows that one handler was added but not where; the raise that follows shows
        // it sits on the right event.
        Assert.Equal(1, EventHubs.HandlerCount());
        raise.Invoke(null, args);
        Assert.Equal(field, Assert.Single(_calls.Calls).Event);

        record.UnsubscribeAll();
        Assert.Equal(0, EventHubs.HandlerCount());
        // The log still holds the call from the first raise, so a single entry means this raise
        // reached nobody.
        raise.Invoke(null, args);
        Assert.Single(_calls.Calls);
    }

    [Fact]
    public void HubsHoldExactlyTheListedEventsAndResetAllEmptiesThem()
    {
        // Both lists are sorted because declaration order does not matter. Equality works both
        // ways: an event without a row fails, and so does a duplicate row.
        var listed = Events.Select(row => row.Data.Item1 + "." + row.Data.Item2).Order();
        var actual = AllEvents().Select(e => e.DeclaringType!.FullName + "." + e.Name).Order();
        Assert.Equal(listed, actual);

        foreach (var e in AllEvents()) e.AddEventHandler(null, HandlerFor(e));
        // One handler per event, so the count must equal the number of rows.
        Assert.Equal(Events.Count, EventHubs.HandlerCount());
        EventHubs.ResetAll();
        Assert.Equal(0, EventHubs.HandlerCount());
        // Raising after the reset confirms that the handlers are really gone, not merely left out
        // of the count.
        EventManager.OnResetGame();
        Tutorial.TutorialEvents.OnNextTutorialStep();
        DebugEvents.OnDebugAction("x");
        Assert.Empty(_calls.Calls);
    }
}
