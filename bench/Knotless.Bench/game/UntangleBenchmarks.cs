using BenchmarkDotNet.Attributes;
using Knotless.Engine.Physics;

namespace Knotless.Bench.Game;

/// <summary>One untangle test over the ropes of the largest starter level's biggest island (four ropes), against a
/// contact report of the given size in which every rope touches another, so no rope is announced. Ropes 0 and 1 touch
/// in every contact but the last, which is the only one of ropes 2 and 3: their tests walk the whole report.</summary>
[MemoryDiagnoser]
public class UntangleBenchmarks
{
    List<RopeControler> _ropes = null!;

    [Params(16, 128, 512)]
    public int Contacts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var (host, builder, content) = GameBench.Start();
        GameBench.BuildLevel(host, builder, content, 2);
        var island = builder.islandsGenerated.Select(i => i.GetComponent<IslandSetup>()!).OrderByDescending(s => s.ropesControled.Count).First();
        _ropes = island.ropesControled.Select(r => r.GetComponent<RopeControler>()!).ToList();
        var actors = _ropes.Select(r => r.GetComponent<RopeActor>()!).ToList();
        var report = new ContactReport { Contacts = new List<SolverContact>() };
        for (int c = 0; c < Contacts; c++)
        {
            bool last = c == Contacts - 1;
            var a = actors[last ? 2 : 0];
            var b = actors[last ? 3 : 1];
            report.Contacts.Add(new SolverContact { firstParticle = a.SolverIndices[c % a.ParticleCount], secondParticle = b.SolverIndices[(c * 7) % b.ParticleCount] });
        }
        foreach (var r in _ropes) r.frame = report;
    }

    [Benchmark]
    public int UntangleTestOfAnIsland()
    {
        int n = 0;
        foreach (var r in _ropes)
        {
            r.CheckForIntersections();
            n++;
        }
        return n;
    }
}

/// <summary>One untangle test over the ropes of the largest starter level's first island, against the solver's own
/// contact report after the ropes have settled from their stored shapes.</summary>
[MemoryDiagnoser]
public class UntangleSettledBenchmarks
{
    List<RopeControler> _ropes = null!;

    /// <summary>Contacts in the solver's report.</summary>
    public int ReportedContacts { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        var (host, builder, content) = GameBench.Start();
        GameBench.BuildLevel(host, builder, content, 2);
        host.RunFor(3f, 0.02f);
        var island = builder.islandsGenerated[0].GetComponent<IslandSetup>()!;
        _ropes = island.ropesControled.Select(r => r.GetComponent<RopeControler>()!).ToList();
        ReportedContacts = _ropes[0].frame?.Count ?? 0;
        Console.WriteLine($"// settled report: {ReportedContacts} contacts over {_ropes.Count} ropes");
        // Keep the report still and the ropes eligible while the test is measured.
        foreach (var r in _ropes) r.solver!.Enabled = false;
    }

    [Benchmark]
    public int UntangleTestOfASettledIsland()
    {
        int n = 0;
        foreach (var r in _ropes)
        {
            r.CheckForIntersections();
            n++;
        }
        return n;
    }
}
