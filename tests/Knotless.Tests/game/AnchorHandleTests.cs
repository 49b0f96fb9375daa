/*
 * Checks how rope handles claim and release anchors when the physics step reports them entering,
 * staying in or leaving an anchor's trigger volume. Rig builds a solver, an island with three
 * anchors and two ropes from the game's templates, with the first handle resting in anchor 0. A
 * test moves a handle by setting its position, calls Step so that the reports arrive, then reads
 * occupancy, colour and the handle's remembered anchor.
 */
using Knotless.Engine;
using Knotless.Engine.Rendering;

namespace Knotless.Tests.Game;

/// <summary>Handles attaching to and leaving anchors through trigger reports of the physics step.</summary>
public sealed class AnchorHandleTests
{
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly SceneObject[] Anchors = new SceneObject[3];
        public readonly SceneObject Handle;
        public readonly SceneObject Handle2;
        static readonly Rgba Red = new(1, 0, 0);

        public Rig()
        {
            // The hubs are static and may hold subscribers from an earlier test, so they are
            // cleared before the new objects exist.
            EventHubs.ResetAll();
            var s = GameSettings.Default;
            var templates = new GameTemplates(s, new ColorsSO());
            var solver = Host.Scene.CreateObject("Solver");
            solver.AddComponent<Knotless.Engine.Physics.RopeSolver>();
            var island = Host.Scene.Instantiate(templates.Island, Vec3.Zero, Quat.Identity);
            var starts = island.GetComponent<IslandSetup>()!.startAnchors!;
            for (int i = 0; i < 3; i++) Anchors[i] = starts.GetChild(i);
            var r1 = Host.Scene.InstantiateLocal(templates.Rope, solver);
            var r2 = Host.Scene.InstantiateLocal(templates.Rope, solver);
            r2.Name = "Rope1";
            // Set before the simulation runs, because the handle and the anchor it occupies are
            // expected to take on the rope's colour.
            r1.GetComponent<MeshRenderer>()!.Material.Color = Red;
            Handle = r1.GetComponent<RopeControler>()!.startHandler!;
            Handle2 = r2.GetComponent<RopeControler>()!.startHandler!;
            Handle.Position = Anchors[0].Position;
            // Ten units above anchor 1 is out of reach of the volumes, so the second handle starts
            // without an anchor.
            Handle2.Position = Anchors[1].Position + new Vec3(0, 10, 0);
            // Lets the physics report the first handle's entry, so a test starts with anchor 0
            // already occupied.
            Host.RunFor(0.05f);
        }

        public AnchorPoint A(int i) => Anchors[i].GetComponent<AnchorPoint>()!;
        public Handle H => Handle.GetComponent<Handle>()!;
        public Rgba Color(int i) => Anchors[i].GetComponent<MeshRenderer>()!.Material.Color;
        /// <summary>
        /// Moving a handle changes nothing on the anchors until the physics has run, so call this
        /// between a move and its checks.
        /// </summary>
        public void Step() => Host.RunFor(0.03f);
    }

    [Fact]
    public void AHandleAttachesOnEnteringAFreeAnchorAndFreesItOnLeaving()
    {
        var rig = new Rig();
        Assert.True(rig.A(0).IsOccupied);
        Assert.Same(rig.Anchors[0], rig.H.AttachAnchor);
        Assert.True(rig.H.IsAttachedToNewAnchor);
        Assert.Equal(new Rgba(1, 0, 0), rig.Color(0));
        Assert.Equal(new Rgba(1, 0, 0), rig.Handle.GetComponent<MeshRenderer>()!.Material.Color);

        // Lifted: the anchor is freed and white, the handle still remembers it.
        rig.H.IsAttachedToNewAnchor = false;
        // Two units up is outside the volume, while the 1.2 used further down is inside it
        // although off the centre.
        rig.Handle.Position = rig.Anchors[0].Position + new Vec3(0, 2, 0);
        rig.Step();
        Assert.False(rig.A(0).IsOccupied);
        Assert.Equal(Rgba.White, rig.Color(0));
        Assert.Same(rig.Anchors[0], rig.H.AttachAnchor);

        // Lowered toward a free anchor: it attaches inside the volume, before reaching the centre.
        rig.Handle.Position = rig.Anchors[2].Position + new Vec3(0, 1.2f, 0);
        rig.Step();
        Assert.True(rig.A(2).IsOccupied);
        Assert.Same(rig.Anchors[2], rig.H.AttachAnchor);
        Assert.Equal(new Rgba(1, 0, 0), rig.Color(2));
    }

    [Fact]
    public void AnOccupiedAnchorRefusesAPassingHandleAndLeavingAnotherAnchorChangesNothing()
    {
        var rig = new Rig();
        // The second handle passes through anchor 0, which the first handle occupies.
        var h2 = rig.Handle2.GetComponent<Handle>()!;
        rig.Handle2.Position = rig.Anchors[0].Position + new Vec3(0.3f, 0, 0);
        rig.Step();
        // Still null, since this handle has never been in a free anchor.
        Assert.Null(h2.AttachAnchor);
        // Leaving makes anchor 0 report an exit too, but for a handle that does not hold it, so it
        // must stay occupied by the first.
        rig.Handle2.Position = rig.Anchors[1].Position + new Vec3(0, 10, 0);
        rig.Step();
        Assert.True(rig.A(0).IsOccupied);
        Assert.Equal(new Rgba(1, 0, 0), rig.Color(0));
        Assert.Same(rig.Anchors[0], rig.H.AttachAnchor);
    }

    [Fact]
    public void AResetFreesEveryAnchorAndRestoresTheTutorialStartMark()
    {
        var rig = new Rig();
        rig.A(1).SetAsStartTutorialStartPoint();
        rig.A(2).SetAsTutorialEndPoint();
        // Takes the mark away as play would, so that the reset has something to restore; anchor 0,
        // never marked, must not gain one.
        rig.A(1).IsTutorialStartPoint = false;
        EventManager.OnResetGame();
        // Read without a step in between: the first handle still lies in anchor 0, and a new
        // trigger report could change the occupancy again.
        Assert.All(rig.Anchors, a => Assert.False(a.GetComponent<AnchorPoint>()!.IsOccupied));
        Assert.True(rig.A(1).IsTutorialStartPoint);
        Assert.True(rig.A(2).IsTutorialEndPoint);
        Assert.False(rig.A(0).IsTutorialStartPoint);
    }

    [Fact]
    public void ARestingHandleStaysAttachedWhileItStaysInTheVolume()
    {
        var rig = new Rig();
        // Frees the anchor by hand while the handle still lies in it with its attached flag set,
        // so no entry is reported, only a stay.
        rig.A(0).IsOccupied = false;
        rig.Step();
        // The stay report attaches only a handle that is not resting.
        Assert.False(rig.A(0).IsOccupied);
        // With the flag cleared the handle no longer counts as resting, so the next stay report
        // attaches it and sets the flag again.
        rig.H.IsAttachedToNewAnchor = false;
        rig.Step();
        Assert.True(rig.A(0).IsOccupied);
        Assert.True(rig.H.IsAttachedToNewAnchor);
    }
}
