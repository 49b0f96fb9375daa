using Knotless.Engine;
using Knotless.Engine.Particles;
using Knotless.Engine.Rendering;
using Knotless.Tests.Game;

namespace Knotless.Tests.Feedback;

/// <summary>Sound, pulses, effects, the tutorial pointer and analytics in the game scene as the builder makes it.</summary>
public sealed class GameFeedbackTests : IDisposable
{
    readonly RecordingAudioPlayer _audio = new();
    readonly RecordingHaptics _haptics = new();
    readonly RecordingAnalyticsClient _analytics = new();

    public void Dispose() => EventHubs.ResetAll();

    (HeadlessHost Host, GameSceneObjects Game) Start(int level)
    {
        EventHubs.ResetAll();
        var host = new HeadlessHost();
        // The level to load is read from the settings, so the store is filled and registered, like
        // the recorders, before the scene is built.
        var store = new MemorySettingsStore();
        store.SetInt("playerCurrentLevel", level);
        host.Scene.Services.Set<ISettingsStore>(store);
        host.Scene.Services.Set<IAudioPlayer>(_audio);
        host.Scene.Services.Set<IHaptics>(_haptics);
        host.Scene.Services.Set<IAnalyticsClient>(_analytics);
        var game = GameSceneBuilder.Build(host.Scene, GameContent.Load());
        host.Step();
        // Loading takes several frames; islands turning non-null marks its end, and 2 s without it
        // fails the test. The step after it gives the new objects a frame of their own.
        Assert.True(host.RunUntil(() => game.GameManager.islands is not null, 2f));
        host.Step();
        return (host, game);
    }

    static List<SceneObject> Ropes(GameSceneObjects game) =>
        game.LevelDesign.islandsGenerated.SelectMany(i => i.GetComponent<IslandSetup>()!.ropesControled).ToList();

    [Fact]
    public void AnUntangledRopeSoundsPulsesAndBurstsInItsColourAlone()
    {
        var (_, game) = Start(1);
        var ropes = Ropes(game);
        // With a single rope, the check below that the other ropes stay quiet would pass without
        // testing anything.
        Assert.True(ropes.Count >= 2);
        var freed = ropes[0];
        // Drops whatever was recorded while the level loaded, so the checks see only what this
        // event causes.
        _audio.Clear();
        _haptics.Clear();

        EventManager.OnUntaggled(freed);

        Assert.Contains(_audio.Played, c => c.Name == "Untied");
        Assert.Contains(_haptics.Pulses, p => p.Pulse == HapticPulse.LightImpact);
        foreach (var rope in ropes)
        {
            var effect = rope.GetComponentInChildren<ParticleEmitter>()!;
            // The freed rope's effect has played once and the others not at all, although the
            // event reaches them all.
            Assert.Equal(rope == freed ? 1 : 0, effect.PlayCount);
        }
        var burst = freed.GetComponentInChildren<ParticleEmitter>()!;
        Assert.Equal(freed.GetComponent<MeshRenderer>()!.Material.Color, burst.StartColor);
        // An end alpha of zero means that the particles fade out and do not vanish abruptly.
        Assert.Equal(0f, burst.EndColor.A);
    }

    [Fact]
    public void OnTheTutorialLevelThePointerHoversAboveTheTutorialStartAnchor()
    {
        var (_, game) = Start(0);
        var guide = game.GameManager.tutorialManager!;
        Assert.True(guide.ActiveInHierarchy);
        var manager = guide.GetComponent<Tutorial.TutorialManager>()!;
        // Searches all islands; Single also fails if the level marks no start anchor or more than
        // one.
        var start = game.LevelDesign.islandsGenerated.SelectMany(i => i.GetComponentsInChildrenList<AnchorPoint>())
            .Single(a => a.isTutorialStartPoint);
        Assert.Equal(start.SceneObject.Position, manager.tutorialHandlePosition);
        Assert.Equal(start.SceneObject.Position + Tutorial.TutorialPointer.PointerOffset, manager.tutorialPointer!.SceneObject.Position);
    }

    [Fact]
    public void OnOtherLevelsTheGuideIsOff()
    {
        var (_, game) = Start(2);
        Assert.False(game.GameManager.tutorialManager!.ActiveInHierarchy);
    }

    [Fact]
    public void AResetOfTheLoadedLevelIsReportedAsAStart()
    {
        var (host, game) = Start(2);
        _analytics.Clear();
        EventManager.OnResetGame();
        host.Step();
        // The level number is reported padded to five digits, so level 2 becomes "00002". Single
        // also rules out a second report for the same reset.
        Assert.Equal("00002", Assert.Single(_analytics.Events).Progression01);
        Assert.Equal(1, _analytics.InitializeCount);
    }
}

static class HierarchyExtensions
{
    /// <summary>
    /// Collects matches from the object itself and from all its descendants, a parent's before its
    /// children's. Active state is not looked at, so components on inactive objects are found too.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        Walk(o, list);
        return list;
    }

    static void Walk<T>(SceneObject o, List<T> list) where T : class
    {
        // The test is by type, so T may be a base class or an interface, and one object can
        // contribute several components.
        foreach (var c in o.Components) if (c is T t) list.Add(t);
        foreach (var child in o.Children) Walk(child, list);
    }
}
