using Knotless.Bot;
using Knotless.Engine;
using Knotless.Generator;

namespace Knotless.Tests.Game;

/// <summary>Loading a level runs in steps behind the loading cover: a level past the shipped set is generated on a
/// worker while frames go on, the cover stays up until the level is announced, and a headless run that waits for the
/// worker builds every level on the same frame with the same results.</summary>
public sealed class LevelLoadingTests : IDisposable
{
    static readonly GameContent Shipped = GameContent.Load();
    static readonly int FirstEndless = Shipped.Levels.Count;
    // Made once for the tests whose generator is held back, so a test waits on its gate, not on the generator.
    static readonly Lazy<GeneratedLevel> FirstEndlessLevel = new(() => EndlessLevels.Make(FirstEndless + 1));

    public void Dispose() => EventHubs.ResetAll();

    [Fact]
    public async Task AnEndlessLevelIsGeneratedOnAWorkerWhileFramesGoOnAndTheCoverStaysUpUntilItIsBuilt()
    {
        var f = new GameFixture(Shipped, startLevel: FirstEndless);
        using var gate = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        int frameThread = Environment.CurrentManagedThreadId, generatorThread = -1, calls = 0;
        f.Builder.loadOverFrames = true;
        f.Builder.generator = (number, _) =>
        {
            generatorThread = Environment.CurrentManagedThreadId;
            Interlocked.Increment(ref calls);
            started.Set();
            // Bounded, so a fault here fails the test instead of hanging it.
            gate.Wait(TimeSpan.FromSeconds(30));
            Assert.Equal(FirstEndless, number);
            return FirstEndlessLevel.Value;
        };
        var ui = f.Objects.UIManager;

        // Three game seconds of frames (six build delays, three times the cover's own time) while the worker is held.
        for (int frame = 0; frame < 180; frame++)
        {
            f.Host.Step();
            Assert.True(ui.loadingGamePanel!.ActiveInHierarchy, $"the cover dropped at frame {frame} before the level was built");
            Assert.True(f.Builder.IsLoading);
            Assert.Empty(f.Islands);
            Assert.Null(f.Game.islands);
        }
        // The worker may start late on a busy machine; the frames above never waited for it either way.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "the worker never started");
        Assert.Equal(1, calls);
        Assert.NotEqual(frameThread, Volatile.Read(ref generatorThread));

        gate.Set();
        await f.Builder.Generating(FirstEndless).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        // The islands are then built frame by frame, under the cover.
        for (int frame = 0; frame < 60 && f.Builder.IsLoading; frame++)
        {
            f.Host.Step();
            Assert.True(ui.loadingGamePanel!.ActiveInHierarchy || !f.Builder.IsLoading);
        }
        Assert.False(f.Builder.IsLoading);
        Assert.NotNull(f.Game.islands);
        Assert.Same(FirstEndlessLevel.Value.Level, f.Builder._levelToGenerate);
        Assert.Equal(FirstEndlessLevel.Value.Level.islands.Count, f.Islands.Count);
        // The cover, long past its own time, lifts once the level is announced.
        f.Host.Step();
        Assert.False(ui.loadingGamePanel!.ActiveInHierarchy);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(-1)]   // the last shipped level
    [InlineData(0)]    // the first level past the set
    public async Task LoadingOverFramesBuildsTheIslandsInStepsAndTheLevelFlowSeesOnlyTheWholeLevel(int pastTheSet)
    {
        int level = FirstEndless + pastTheSet;
        var f = new GameFixture(Shipped, startLevel: level);
        f.Builder.loadOverFrames = true;
        int expected = (pastTheSet < 0 ? Shipped.Levels[level].level : FirstEndlessLevel.Value.Level).islands.Count;
        if (pastTheSet >= 0) f.Builder.generator = (_, _) => FirstEndlessLevel.Value;
        var ui = f.Objects.UIManager;
        int built = 0, stepsWithIslands = 0;
        for (int frame = 0; frame < 240 && f.Game.islands is null; frame++)
        {
            f.Host.Step();
            // The worker's level is in hand before the frames run out, however busy the machine (the frames
            // themselves never wait for it, which the test above shows).
            if (pastTheSet >= 0 && frame == 0) await f.Builder.Generating(level).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
            int now = f.Scene.FindComponents<IslandSetup>().Count;
            Assert.True(now - built <= LevelDesign.LevelDesign.IslandsPerFrame, $"frame {frame} built {now - built} islands");
            if (now > built) stepsWithIslands++;
            built = now;
            // The level flow gets the level whole, on a frame after its last island was built.
            Assert.True(f.Game.islands is null || (f.Game.islands.Count == expected && stepsWithIslands * LevelDesign.LevelDesign.IslandsPerFrame >= expected));
            // The cover is up until the level is announced.
            Assert.True(f.Game.islands is not null || ui.loadingGamePanel!.ActiveInHierarchy, $"frame {frame}: the cover came down early");
        }
        Assert.NotNull(f.Game.islands);
        Assert.Equal(expected, f.Islands.Count);
        Assert.True(stepsWithIslands > 1, "the islands were built in one frame");
        f.Host.RunFor(UIManager.CoverSeconds);
        Assert.False(ui.loadingGamePanel!.ActiveInHierarchy);
    }

    /// <summary>The frame on which the level was announced, counted from the first frame, and its game time.</summary>
    static (int frame, double time) FrameOfAnnouncement(GameFixture f)
    {
        for (int frame = 1; frame <= 240; frame++)
        {
            f.Host.Step();
            if (f.Game.islands is not null) return (frame, f.Scene.Clock.Time);
        }
        return (-1, -1);
    }

    [Theory]
    [InlineData(0)]     // the generator done at once
    [InlineData(400)]   // the generator slower than the build delay
    public void AHeadlessRunBuildsAGeneratedLevelOnTheFrameAShippedOneWouldBeBuiltWhateverTheGeneratorsSpeed(int generatorMs)
    {
        // The reference: a shipped level, built as soon as the build delay has passed.
        var reference = new GameFixture(Shipped, startLevel: FirstEndless - 1);
        var expected = FrameOfAnnouncement(reference);
        Assert.True(expected.frame > 0);

        var f = new GameFixture(Shipped, startLevel: FirstEndless);
        Assert.False(f.Builder.loadOverFrames, "headless runs wait for the worker by default");
        f.Builder.generator = (_, _) =>
        {
            Thread.Sleep(generatorMs);
            return FirstEndlessLevel.Value;
        };
        Assert.Equal(expected, FrameOfAnnouncement(f));
        // Past the build, the cover keeps its own time, as for a shipped level.
        f.Host.RunFor(UIManager.CoverSeconds - LevelDesign.LevelDesign.BuildDelay + 0.05f);
        Assert.False(f.Objects.UIManager.loadingGamePanel!.ActiveInHierarchy);
    }

    [Fact]
    public void AGeneratorThatFailsIsReportedAndTheCoverLifts()
    {
        var f = new GameFixture(Shipped, startLevel: FirstEndless);
        f.Builder.generator = (number, _) => throw new InvalidOperationException("no level in 50 attempts");
        var errors = new List<string>();
        f.Scene.Log.Sink = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        f.Host.RunFor(UIManager.CoverSeconds + 0.1f);
        Assert.False(f.Builder.IsLoading);
        Assert.False(f.Objects.UIManager.loadingGamePanel!.ActiveInHierarchy);
        Assert.Contains(errors, e => e.Contains($"Level {FirstEndless + 1} could not be generated", StringComparison.Ordinal) && e.Contains("no level in 50 attempts", StringComparison.Ordinal));
    }

    /// <summary>The bot's lines for <paramref name="levels"/> levels from <paramref name="fromLevel"/>, and the
    /// record the game built for the first level past the set.</summary>
    static (string lines, string record) PlayHeadless(int fromLevel, int levels, ulong seed)
    {
        var store = new MemorySettingsStore();
        store.SetInt(PlayerSO.CurrentLevelKey, fromLevel);
        using var game = HeadlessGame.Create(Shipped, seed, store);
        var log = new StringWriter();
        Assert.True(game.Play(levels, log) == 0, log.ToString());
        return (log.ToString(), LevelFileWriter.Text(game.Game.LevelDesign.LevelRecord(FirstEndless)!));
    }

    [Fact]
    public void TheSameSeedGivesTheSameLevelsAndResultsAcrossTheLastShippedAndTheFirstGeneratedLevel()
    {
        var first = PlayHeadless(FirstEndless - 1, 2, seed: 3);
        var again = PlayHeadless(FirstEndless - 1, 2, seed: 3);
        Assert.Equal(first, again);
        Assert.Contains($"level {FirstEndless + 1} ({EndlessLevels.IdOf(FirstEndless + 1)})", first.lines, StringComparison.Ordinal);
        // The record the worker made is the one the generator makes on the calling thread.
        Assert.Equal(LevelFileWriter.Text(EndlessLevels.Make(FirstEndless + 1).Level), first.record);
    }
}
