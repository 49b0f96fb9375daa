/*
 * Captures rope shapes from a small headless scene and checks the store, the log and the file they
 * end up in. Rope builds a rope under the shared solver, a host step comes before its particles
 * are used, Bend gives them known positions, and Positions reads the expected shape back from the
 * solver. Captures that only touch the store call RequestRopeParticles, while those that also save
 * go through CaptureShapes and the store's Source path. The toggle test and the ShapeFileLocator
 * test need no ropes.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;

namespace Knotless.Tests.Devtools;

public sealed class ShapeCaptureTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Handed to the scene parts in the constructor, so records a test adds here are the ones a
    /// capture updates.
    /// </summary>
    readonly RopePositionsSO _store = new();
    readonly FeedbackSceneParts.Parts _parts;
    readonly RopeSolver _solver;
    readonly string _dir = Path.Combine(Path.GetTempPath(), "knotless-shapes-" + Guid.NewGuid().ToString("N"));

    public ShapeCaptureTests()
    {
        EventHubs.ResetAll();
        _parts = FeedbackSceneParts.Add(_host.Scene, _store);
        var solverObject = _host.Scene.CreateObject("RopeSolver");
        _solver = solverObject.AddComponent<RopeSolver>();
        _solver.Enabled = false;   // captures read inactive solvers too
    }

    public void Dispose()
    {
        EventHubs.ResetAll();
        // Some tests never create the folder; the resulting DirectoryNotFoundException is an
        // IOException and is swallowed. A read-only file left inside can raise
        // UnauthorizedAccessException on Windows.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The rope must be a child of the solver's object, or its actor gets no simulated particles.
    /// The id is set on RopeControler only, and the captured record carries it.
    /// </summary>
    RopeActor Rope(string id, int particles = 4)
    {
        var rope = _host.Scene.CreateObject("Rope " + id, _solver.SceneObject);
        var actor = rope.AddComponent(new RopeActor { ParticleCount = particles });
        rope.AddComponent(new RopeControler { ropeID = id });
        rope.AddComponent<GetRopePositions>();
        return actor;
    }

    /// <summary>
    /// Gives each particle its own position: with seed 1, particle 0 lands at (1, 2, 0.25) and
    /// particle 1 at (1.1, 1, 0.2). The fourth component, 7, has no place in a captured Vec3. Call
    /// it only after a host step, when SolverIndices can be used.
    /// </summary>
    void Bend(RopeActor actor, float seed)
    {
        for (int i = 0; i < actor.ParticleCount; i++)
            _solver.SetPosition(actor.SolverIndices[i], new Vector4(seed + i * 0.1f, seed * 2f - i, 1f / (3f + i + seed), 7f));
    }

    List<Vec3> Positions(RopeActor a) =>
        a.SolverIndices.Select(i => { var p = _solver.GetPosition(i); return new Vec3(p.X, p.Y, p.Z); }).ToList();

    static RopeParticlePosition Rec(string id, params Vec3[] p) => new(id, p.ToList());

    [Fact]
    public void CaptureReplacesKnownRopesInPlaceAndAppendsNewOnes()
    {
        // The store's order differs from the order in which the ropes are created below, so the
        // expected list shows that known records keep their slots and only L0_I1_R0 is appended.
        _store.ropePositions.AddRange(new[] { Rec("L0_I0_R0", Vec3.Zero), Rec("Other", Vec3.One), Rec("L0_I0_R1", Vec3.Zero) });
        var r1 = Rope("L0_I0_R1");
        var r0 = Rope("L0_I0_R0");
        var r2 = Rope("L0_I1_R0", particles: 6);
        _host.Step();
        Bend(r0, 1f); Bend(r1, 2f); Bend(r2, 3f);

        _parts.DevelopmentPanel.getRopes!.RequestRopeParticles();

        Assert.Equal(new[] { "L0_I0_R0", "Other", "L0_I0_R1", "L0_I1_R0" }, _store.ropePositions.Select(r => r.ropeID));
        Assert.Equal(Positions(r0), _store.ropePositions[0].particlePositions);
        // No rope in the scene is called Other, and a capture leaves such a record as it was.
        Assert.Equal(new[] { Vec3.One }, _store.ropePositions[1].particlePositions);
        Assert.Equal(Positions(r1), _store.ropePositions[2].particlePositions);
        Assert.Equal(Positions(r2), _store.ropePositions[3].particlePositions);
        Assert.Equal(6, _store.ropePositions[3].particlePositions.Count);
    }

    [Fact]
    public void CapturingTwiceKeepsOneEqualRecordPerRope()
    {
        var r = Rope("A");
        Rope("B");
        _host.Step();
        Bend(r, 5f);
        _parts.DevelopmentPanel.getRopes!.RequestRopeParticles();
        // The positions are copied, so a second capture that changed the stored lists in place
        // would still be compared with the first result.
        var first = _store.ropePositions.Select(x => x.particlePositions.ToList()).ToList();
        _parts.DevelopmentPanel.getRopes!.RequestRopeParticles();

        Assert.Equal(2, _store.ropePositions.Count);
        Assert.Equal(first, _store.ropePositions.Select(x => x.particlePositions));
    }

    [Fact]
    public void RopesWithoutTheReporterOrWithoutParticlesAreNotCaptured()
    {
        // Has particles but no GetRopePositions, so the capture passes it over.
        var bare = _host.Scene.CreateObject("Bare", _solver.SceneObject);
        bare.AddComponent(new RopeActor { ParticleCount = 3 });
        var loose = _host.Scene.CreateObject("Loose");          // not under a solver: no particles
        loose.AddComponent(new RopeActor { ParticleCount = 3 });
        loose.AddComponent(new GetRopePositions { ropeID = "Loose" });
        _host.Step();

        _parts.DevelopmentPanel.getRopes!.RequestRopeParticles();

        Assert.Empty(_store.ropePositions);
        Assert.True(_host.Scene.Log.Contains("Rope Loose has no simulated particles"));
    }

    [Fact]
    public void DevelopmentToggleAnnouncesItsState()
    {
        var seen = new List<bool>();
        DevelopmentEvents.DevelopmentMode h = on => seen.Add(on);
        DevelopmentEvents.DevelopmentModeEvent += h;
        _parts.DevelopmentPanel.SetDevelopmentMode(true);
        _parts.DevelopmentPanel.SetDevelopmentMode(true);   // no change, no event
        _parts.DevelopmentPanel.SetDevelopmentMode(false);
        // The mode is off at this point, so the toggle's on state is a real change and gives the
        // third event; four calls make three events.
        _parts.DevelopmentPanel.changeIsland!.TurnDevelpmentModeOn(new PlainToggle(true));
        Assert.Equal(new[] { true, false, true }, seen);
    }

    [Fact]
    public void CaptureWritesTheShapeFileAtomicallyAndTheLoaderReadsBackTheSameShapes()
    {
        string path = Path.Combine(_dir, "levels", "rope-shapes.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{\"ropePositions\":[]}");
        _store.Source = path;
        // No rope in the scene has this id, so the save must write stored records as well as
        // captured ones. The z values run from 1e-7 to 9e-7 and would be lost if the file rounded
        // its numbers.
        _store.ropePositions.Add(new RopeParticlePosition("Kept",
            Enumerable.Range(0, 9).Select(i => new Vec3(0.1f * i, -0.2f, 1e-7f * (i + 1))).ToList()));
        var r = Rope("L2_I0_R3", particles: 9);
        _host.Step();
        Bend(r, 0.3f);

        _parts.DevelopmentPanel.CaptureShapes();

        // A temporary file has the marker in its name, and none may remain beside the target once
        // the save is done.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*" + AtomicFile.TempMarker + "*"));
        var warnings = new List<string>();
        var back = RopeShapeFile.Load(path, 9, warnings);
        Assert.Empty(warnings);
        Assert.Equal(_store.ropePositions.Select(x => x.ropeID), back.ropePositions.Select(x => x.ropeID));
        for (int i = 0; i < back.ropePositions.Count; i++)
            Assert.Equal(_store.ropePositions[i].particlePositions, back.ropePositions[i].particlePositions);   // exact floats
        // The two ropes are the stored Kept and the captured L2_I0_R3.
        Assert.Contains("Rope shapes saved to " + path + " (2 ropes)", _parts.Console.debugText!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndTheCapturedShapes()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "rope-shapes.json");
        File.WriteAllText(path, "old");
        // Whoever made the file read-only meant it to stay: the capture must not replace it.
        if (OperatingSystem.IsWindows()) File.SetAttributes(path, FileAttributes.ReadOnly);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead);
        _store.Source = path;
        Rope("A");
        _host.Step();

        _parts.DevelopmentPanel.CaptureShapes();

        // A refused write loses nothing: the disk keeps its text and the store still holds the
        // shape of rope A.
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(_store.ropePositions);
        Assert.Contains(_host.Scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(path, StringComparison.Ordinal));
    }

    [Fact]
    public void ShippedShapesAreWrittenToTheSourceTreeAndTheLoadedCopy()
    {
        // root/Knotless.slnx, root/src/Knotless/assets, and a build below it with its copy of the assets.
        string root = Path.Combine(_dir, "tree");
        string assets = Path.Combine(root, "src", "Knotless", "assets");
        string build = Path.Combine(root, "src", "Knotless", "bin", "Debug", "net10.0");
        Directory.CreateDirectory(assets);
        Directory.CreateDirectory(Path.Combine(build, "assets"));
        File.WriteAllText(Path.Combine(root, "Knotless.slnx"), "<Solution />");
        string copy = Path.Combine(build, "assets", "rope-shapes.json");

        // The loaded file is the build's own copy and the build lies below Knotless.slnx, so the
        // source file comes first and the copy second.
        Assert.Equal(new[] { Path.Combine(assets, "rope-shapes.json"), copy }, ShapeFileLocator.Targets(copy, build));
        string levels = Path.Combine(_dir, "my-levels", "rope-shapes.json");
        // A shape file outside the build's assets is its own only target, even when the program
        // runs from the source tree.
        Assert.Equal(new[] { levels }, ShapeFileLocator.Targets(levels, build));
        // With a base folder that neither holds the copy nor lies below the solution file, no
        // source file is added.
        Assert.Equal(new[] { copy }, ShapeFileLocator.Targets(copy, Path.Combine(_dir, "elsewhere")));
        Assert.Empty(ShapeFileLocator.Targets("", build));
    }
}
