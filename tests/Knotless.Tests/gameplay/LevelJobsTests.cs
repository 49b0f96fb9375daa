using Knotless.Engine;

namespace Knotless.Tests.Gameplay;

/// <summary>Jobs of a <see cref="LevelJobs"/> run on workers side by side, each game hearing only its own events, and
/// a failing job leaves the others to run.</summary>
public sealed class LevelJobsTests
{
    /// <summary>Counts the resets its own scene raises.</summary>
    sealed class ResetCounter : Component
    {
        public int heard;
        protected internal override void OnEnable() => EventManager.SubscribeResetGame(Subscriptions, () => heard++);
        protected internal override void OnDisable() => UnsubscribeAll();
    }

    [Fact]
    public void GamesOnTwoWorkersAtOnceHearOnlyTheirOwnEvents()
    {
        using var together = new Barrier(2);
        string? Job(int n)
        {
            var host = new HeadlessHost();
            var counter = host.Scene.CreateObject("counter").AddComponent(new ResetCounter());
            host.Step();
            // Both games are built before either raises, so a shared hub would let each hear the other.
            if (!together.SignalAndWait(TimeSpan.FromSeconds(30))) return "the other worker never came";
            for (int i = 0; i <= n; i++) EventManager.OnResetGame();
            if (!together.SignalAndWait(TimeSpan.FromSeconds(30))) return "the other worker never finished";
            return counter.heard == n + 1 ? null : $"job {n} heard {counter.heard} resets, raised {n + 1}";
        }
        var jobs = new LevelJobs("hubs apart", Job, 2, workers: 2);
        Assert.Null(jobs.Result(0));
        Assert.Null(jobs.Result(1));
    }

    [Fact]
    public void AFailingJobReportsItsFailureAndTheOthersStillRun()
    {
        static string? Job(int n) => n switch
        {
            0 => null,
            1 => throw new InvalidOperationException("job one failed"),
            _ => "job two found a fault",
        };
        var jobs = new LevelJobs("failing", Job, 3, workers: 2);
        Assert.Equal("job two found a fault", jobs.Result(2));
        Assert.Contains("job one failed", jobs.Result(1));
        Assert.Null(jobs.Result(0));
    }
}
