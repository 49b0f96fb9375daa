/*
 * Checks how a rope decides that it is free, takes its colours, applies a stored shape, resets its
 * position and switches its handle's collider. Each test builds its own rig: a headless host with
 * one solver, three ropes under it and a list of the ropes announced through the static event. The
 * contact tests put made-up reports into the ropes and call the check directly, without stepping
 * the host in between, because a step hands the ropes the solver's own report again.
 */
using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;

namespace Knotless.Tests.Game;

/// <summary>The rope controller on a small solver of three ropes with hand-made contact reports.</summary>
public sealed class RopeControlerTests
{
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly RopeSolver Solver;
        public readonly List<RopeControler> Ropes = new();
        public readonly List<SceneObject> Announced = new();
        public readonly ColorsSO Palette = new();

        public Rig()
        {
            // Must run before the subscription at the end of this constructor, so that the
            // listener is added to freshly reset events.
            EventHubs.ResetAll();
            var templates = new GameTemplates(GameSettings.Default, Palette);
            var solverObject = Host.Scene.CreateObject("Solver");
            Solver = solverObject.AddComponent<RopeSolver>();
            for (int i = 0; i < 3; i++)
            {
                var rope = Host.Scene.InstantiateLocal(templates.Rope, solverObject);
                rope.Name = "Rope" + i;
                var rc = rope.GetComponent<RopeControler>()!;
                // The ropes lie parallel along z, one unit apart in x, with their handles ten
                // units from each other.
                rc.startHandler!.LocalPosition = new Vec3(i, 0, 0);
                rc.endhandler!.LocalPosition = new Vec3(i, 0, 10);
                Ropes.Add(rc);
            }
            EventManager.UntaggledEvent += r => Announced.Add(r);
            Host.Step();
        }

        /// <summary>
        /// Turns a particle's index within one rope into its index in the shared solver, which is
        /// the numbering that contacts use.
        /// </summary>
        public int Particle(int rope, int i) => Ropes[rope].GetComponent<RopeActor>()!.SolverIndices[i];

        /// <summary>
        /// All three ropes get the same report object, replacing whatever the last step left in
        /// them. Called without arguments it gives an empty contact list, which means that nothing
        /// touches.
        /// </summary>
        public ContactReport Report(params (int first, int second)[] contacts)
        {
            var report = new ContactReport { Contacts = contacts.Select(c => new SolverContact { firstParticle = c.first, secondParticle = c.second }).ToList() };
            foreach (var r in Ropes) r.frame = report;
            return report;
        }
    }

    /// <summary>
    /// Four numbers make one contact: { 0, 5, 1, 7 } is particle 5 of rope 0 against particle 7 of
    /// rope 1, so only rope 2 is announced. The last two rows put rope 2 on one side of the pair
    /// only, so a check that looked at just the first or just the second particle would fail one of
    /// them.
    /// </summary>
    public static TheoryData<string, int[], bool[]> Contacts => new()
    {
        // contacts as pairs of (rope, particle) -> which ropes are announced
        { "no contact", Array.Empty<int>(), new[] { true, true, true } },
        { "ropes 0 and 1 touch", new[] { 0, 5, 1, 7 }, new[] { false, false, true } },
        { "rope 2 only as second particle", new[] { 1, 3, 2, 9 }, new[] { true, false, false } },
        { "rope 2 only as first particle", new[] { 2, 9, 0, 3 }, new[] { false, true, false } },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void ARopeIsAnnouncedExactlyWhenNoContactInvolvesOneOfItsParticles(string name, int[] contacts, bool[] announced)
    {
        var rig = new Rig();
        var pairs = new List<(int, int)>();
        for (int i = 0; i < contacts.Length; i += 4) pairs.Add((rig.Particle(contacts[i], contacts[i + 1]), rig.Particle(contacts[i + 2], contacts[i + 3])));
        rig.Report(pairs.ToArray());
        foreach (var r in rig.Ropes) r.CheckForIntersections();
        Assert.True(announced.SequenceEqual(rig.Ropes.Select(r => rig.Announced.Contains(r.SceneObject))), name);
    }

    [Fact]
    public void NoReportOrSendEventsOffAnnouncesNothing()
    {
        // Each rope has a different reason to stay silent: rope 0 has no report, rope 1 has its
        // events off, and rope 2 has a report whose contacts were never filled in.
        var rig = new Rig();
        foreach (var r in rig.Ropes) r.frame = null;
        rig.Ropes[0].CheckForIntersections();
        // An empty report alone would announce rope 1, so its silence comes from SendEvents being
        // off.
        rig.Report();
        rig.Ropes[1].SendEvents = false;
        rig.Ropes[1].CheckForIntersections();
        rig.Ropes[2].frame = new ContactReport();
        rig.Ropes[2].CheckForIntersections();
        Assert.Empty(rig.Announced);
    }

    [Fact]
    public void TheSolverReportIsKeptByReferenceAfterEveryStep()
    {
        var rig = new Rig();
        rig.Host.RunFor(0.05f);
        Assert.Same(rig.Solver.LastReport, rig.Ropes[0].frame);
        // Raising the intersection event tests every rope.
        EventManager.OnCheckForIntersection();
        // The list keeps repeats, so any announcement made during the steps before would raise the
        // count above three.
        Assert.Equal(3, rig.Announced.Count);
    }

    [Fact]
    public void ColoursComeFromThePaletteTheLastEntryWinningAndResetWhitensTheHandlesAnchor()
    {
        var rig = new Rig();
        // The same tag is entered twice, first red and then blue; the rope is expected to turn
        // blue.
        rig.Palette.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color2, new Rgba(1, 0, 0)));
        rig.Palette.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color2, new Rgba(0, 0, 1)));
        var rope = rig.Ropes[0];
        var scene = rig.Host.Scene;
        SceneObject MakeAnchor(string n) { var o = scene.CreateObject(n); o.AddComponent<MeshRenderer>(); return o; }
        rope.StartAnchor = MakeAnchor("S");
        rope.EndAnchor = MakeAnchor("E");
        var other = MakeAnchor("O");
        static Rgba C(SceneObject o) => o.GetComponent<MeshRenderer>()!.Material.Color;

        rope.InitializeColor(CustomEnums.COLORTAGS.Color2);
        var blue = new Rgba(0, 0, 1);
        Assert.All(new[] { rope.SceneObject, rope.StartAnchor, rope.EndAnchor, rope.startHandler!, rope.endhandler! }, o => Assert.Equal(blue, C(o)));
        // No entry was added for Color4, and the rope falls back to white.
        rope.InitializeColor(CustomEnums.COLORTAGS.Color4);
        Assert.Equal(Rgba.White, C(rope.SceneObject));

        rope.InitializeColor(CustomEnums.COLORTAGS.Color2);
        other.GetComponent<MeshRenderer>()!.Material.Color = blue;
        // The handle now sits on an anchor other than the rope's start anchor. The reset therefore
        // whitens this one and leaves the start anchor blue, while the end anchor is whitened
        // directly.
        rope.startHandler!.GetComponent<Handle>()!.attachAnchor = other;
        rope.ResetColor();
        Assert.Equal(Rgba.White, C(other));
        Assert.Equal(blue, C(rope.StartAnchor));
        Assert.All(new[] { rope.SceneObject, rope.EndAnchor, rope.startHandler, rope.endhandler! }, o => Assert.Equal(Rgba.White, C(o)));
    }

    /// <summary>
    /// The rope has 32 particles. Only the first row applies: the others have another ID, an ID
    /// that differs just in case, and too few positions.
    /// </summary>
    [Theory]
    [InlineData("R-1-0", 32, true)]
    [InlineData("R-1-1", 32, false)]
    [InlineData("r-1-0", 32, false)]
    [InlineData("R-1-0", 20, false)]
    public void AStoredShapeIsAppliedOnlyToItsRopeAndOnlyWhenItCoversEveryParticle(string recordId, int positions, bool applied)
    {
        var rig = new Rig();
        var rope = rig.Ropes[0];
        rope.RopeID = "R-1-0";
        var store = new RopePositionsSO();
        store.StoreData(new RopeParticlePosition(recordId, Enumerable.Range(0, positions).Select(i => new Vec3(7, 7, i)).ToList()));
        var before = rig.Solver.GetPosition(rig.Particle(0, 4));
        EventManager.OnRopeInitialization(store);
        var after = rig.Solver.GetPosition(rig.Particle(0, 4));
        // Position i of the record is (7, 7, i), so particle 4 lands on (7, 7, 4); a refused
        // record leaves it where it was.
        Assert.Equal(applied ? new Vector4(7, 7, 4, 0) : before, after);
        // Only a record with the right ID but too few positions is logged as ignored; a record for
        // another ID is passed over without a log entry.
        Assert.Equal(recordId == "R-1-0" && positions < 32, rig.Host.Scene.Log.Contains("ignored"));
    }

    [Fact]
    public void APositionResetPutsTheRopeBackAndTheStartHandleOnItsStartAnchor()
    {
        var rig = new Rig();
        var rope = rig.Ropes[1];
        var anchor = rig.Host.Scene.CreateObject("S");
        anchor.Position = new Vec3(3, 0.4f, -2);
        rope.StartAnchor = anchor;
        // The rope, its handle and its walking state are all disturbed first, so that each check
        // below can only pass if the reset restored it.
        rope.SceneObject.Position = new Vec3(9, 9, 9);
        rope.startHandler!.Position = new Vec3(5, 5, 5);
        rope.MeepleMovesOnRope = true;
        rope.MeeplesOnRope.Add(new MeepleControll());
        // The store is empty, so the reset has no recorded shape to draw on here.
        rope.ResetPosition(new RopePositionsSO());
        Assert.False(rope.MeepleMovesOnRope);
        Assert.Empty(rope.MeeplesOnRope);
        Assert.True(VecMath.Same(rope.initialPosition, rope.SceneObject.Position));
        Assert.True(VecMath.Same(anchor.Position, rope.startHandler.Position));
    }

    [Fact]
    public void TheHandleColliderSwitchesWithoutTouchingTheEndHandle()
    {
        var rig = new Rig();
        var rope = rig.Ropes[0];
        // The shipped end handle has no collider; give it one, so switching the start handle's would show on it.
        var endCollider = rope.endhandler!.AddComponent<SphereCollider>();
        // Both directions are covered, including switching off again after switching on, and the
        // end handle's collider has to stay enabled throughout.
        foreach (bool enable in new[] { false, true, false })
        {
            rope.EnableHandleCollider(enable);
            Assert.Equal(enable, rope.startHandler!.GetComponent<Collider>()!.Enabled);
            Assert.True(endCollider.Enabled);
        }
    }
}
