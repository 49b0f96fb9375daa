using Knotless.Engine;

namespace Knotless.Tests.Gameplay;

/// <summary>The island rules as the game publishes them for the drawing: each lock and closed anchor with its key
/// colour, shut until its colour is freed and then open from that frame on, shaking after a refusal; each figure
/// waiting under a release order with its place, the next colour marked; and all of it refilled each frame without
/// allocating.</summary>
[Collection(EventHubCollection.Name)]
public sealed class RuleMarkPublishingTests
{
    static readonly Rgba Red = new(0.9f, 0.1f, 0.1f), Green = new(0.1f, 0.8f, 0.2f), Blue = new(0.1f, 0.2f, 0.9f);

    /// <summary>Three ropes on anchors 0, 1 and 2 of five, coloured Color1 (red), Color2 (green) and Color3 (blue)
    /// from one palette, with an empty rule set on the island and a publisher.</summary>
    static (PlayFixture Fixture, IslandRules Rules, InteractionSnapshot Snapshot) Rig()
    {
        var f = new PlayFixture(5, 0, 1, 2);
        var palette = new ColorsSO();
        palette.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color1, Red));
        palette.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color2, Green));
        palette.MyColors.Add(new MyColor(CustomEnums.COLORTAGS.Color3, Blue));
        for (int r = 0; r < f.Ropes.Count; r++)
        {
            var rc = f.Ropes[r].GetComponent<RopeControler>()!;
            rc.ColorTag = (CustomEnums.COLORTAGS)r;
            rc.colorsScriptable = palette;
        }
        var rules = f.Island.AddComponent<IslandRules>();
        rules.island = f.Setup;
        var publisher = f.Control.SceneObject.AddComponent<SnapshotPublisher>();
        return (f, rules, publisher.Snapshot);
    }

    static void Free(PlayFixture f, int rope, bool freed = true) => f.Ropes[rope].GetComponent<RopeControler>()!.SendEvents = !freed;

    [Fact]
    public void ALockIsPublishedShutWithItsKeyColourAndOpenFromTheFrameItsKeyIsFreed()
    {
        var (f, rules, snapshot) = Rig();
        using var _ = f;
        rules.lockedRopes.Add(f.Ropes[1]);
        rules.lockKeys.Add(CustomEnums.COLORTAGS.Color1);
        f.Host.Step();
        var shut = Assert.Single(snapshot.Locks.Items.ToArray());
        Assert.Same(f.Handles[1], shut.Handle);
        Assert.Equal(CustomEnums.COLORTAGS.Color1, shut.Key);
        Assert.Equal(Red, shut.KeyColour);
        Assert.False(shut.Open);
        Assert.Equal(double.NegativeInfinity, shut.RefusedAt);

        // A tap on the locked handle is refused; the mark carries the time, so it shakes.
        f.Tap(f.Handles[1]);
        Assert.Equal(rules.RefusedAt, snapshot.Locks[0].RefusedAt);
        Assert.InRange(snapshot.Locks[0].RefusedAt, 0.0, snapshot.Time);

        f.Run(0.5f);
        Free(f, 0);
        f.Host.Step();
        double opened = snapshot.Time;
        Assert.True(snapshot.Locks[0].Open);
        Assert.Equal(opened, snapshot.Locks[0].OpenedAt);
        // It stays open from that moment on, so its fade runs on the game clock.
        f.Run(0.5f);
        Assert.Equal(opened, snapshot.Locks[0].OpenedAt);
        Assert.True(snapshot.Time > opened);
        // Taken back (an undo), the key rope is tangled again and the lock is shut once more.
        Free(f, 0, freed: false);
        f.Host.Step();
        Assert.False(snapshot.Locks[0].Open);
    }

    public static TheoryData<string, CustomEnums.COLORTAGS?, bool> Barriers => new()
    {
        { "opened by Color3, freed", CustomEnums.COLORTAGS.Color3, true },
        { "opened by Color3, not freed", CustomEnums.COLORTAGS.Color3, false },
        { "closed for good, every rope freed", null, false },
    };

    [Theory]
    [MemberData(nameof(Barriers))]
    public void AClosedAnchorIsPublishedWithItsOpenerAndOpensOnlyWhenThatColourIsFreed(string why, CustomEnums.COLORTAGS? opener, bool opens)
    {
        var (f, rules, snapshot) = Rig();
        using var _ = f;
        rules.closedAnchors.Add(f.Anchors[3]);
        rules.closedOpeners.Add(opener);
        rules.closedAnchors.Add(f.Anchors[4]);
        rules.closedOpeners.Add(null);
        f.Host.Step();
        Assert.Equal(2, snapshot.Barriers.Count);
        var mark = snapshot.Barriers[0];
        Assert.Same(f.Anchors[3], mark.Anchor);
        Assert.Equal(opener, mark.Opener);
        Assert.Equal(opener is null ? Rgba.White : Blue, mark.OpenerColour);
        Assert.False(mark.Open, why);

        // A landing on it is refused and shakes this barrier, not the other one.
        f.Tap(f.Handles[0]);
        f.Run(0.3f);
        f.Tap(f.Anchors[3]);
        Assert.Equal(rules.RefusedAt, snapshot.Barriers[0].RefusedAt);
        Assert.Equal(double.NegativeInfinity, snapshot.Barriers[1].RefusedAt);

        if (opens) Free(f, 2);
        else if (opener is null)
            for (int r = 0; r < f.Ropes.Count; r++) Free(f, r);
        f.Host.Step();
        Assert.Equal(opens, snapshot.Barriers[0].Open);
        Assert.Equal(opens ? snapshot.Time : double.PositiveInfinity, snapshot.Barriers[0].OpenedAt);
        Assert.False(snapshot.Barriers[1].Open);
    }

    [Fact]
    public void FiguresUnderAReleaseOrderWearTheirPlaceAndTheNextColourIsMarked()
    {
        var (f, rules, snapshot) = Rig();
        using var _ = f;
        rules.releaseOrder.AddRange(new[] { CustomEnums.COLORTAGS.Color3, CustomEnums.COLORTAGS.Color1 });
        var elsewhere = f.Scene.CreateObject("Island1");
        SceneObject Figure(string name, CustomEnums.COLORTAGS tag, SceneObject on)
        {
            var m = f.Scene.CreateObject(name);
            var mc = m.AddComponent<MeepleControll>();
            mc.colorTag = tag;
            mc.currentIsland = on;
            f.Setup.meeples.Add(m);
            return m;
        }
        var red = Figure("Red", CustomEnums.COLORTAGS.Color1, f.Island);
        Figure("Green", CustomEnums.COLORTAGS.Color2, f.Island);        // in no order: no badge
        var blue = Figure("Blue", CustomEnums.COLORTAGS.Color3, f.Island);
        Figure("Gone", CustomEnums.COLORTAGS.Color1, elsewhere);        // walked on to the next island: no badge
        f.Host.Step();
        Assert.Equal(new[]
        {
            new OrderBadge(red, CustomEnums.COLORTAGS.Color1, Red, 2, false),
            new OrderBadge(blue, CustomEnums.COLORTAGS.Color3, Blue, 1, true),
        }, snapshot.Badges.Items.ToArray());

        // Blue is freed: its badge goes and red is next.
        Free(f, 2);
        f.Host.Step();
        Assert.Equal(new[] { new OrderBadge(red, CustomEnums.COLORTAGS.Color1, Red, 2, true) }, snapshot.Badges.Items.ToArray());
    }

    [Fact]
    public void PublishingTheRulesEveryFrameAllocatesNothing()
    {
        var (f, rules, snapshot) = Rig();
        using var _ = f;
        rules.lockedRopes.Add(f.Ropes[1]);
        rules.lockKeys.Add(CustomEnums.COLORTAGS.Color1);
        rules.closedAnchors.Add(f.Anchors[3]);
        rules.closedOpeners.Add(CustomEnums.COLORTAGS.Color3);
        rules.releaseOrder.AddRange(new[] { CustomEnums.COLORTAGS.Color3, CustomEnums.COLORTAGS.Color1 });
        for (int i = 0; i < 40; i++)
        {
            var m = f.Scene.CreateObject("Figure" + i);
            var mc = m.AddComponent<MeepleControll>();
            mc.colorTag = (CustomEnums.COLORTAGS)(i % 3);
            mc.currentIsland = f.Island;
            f.Setup.meeples.Add(m);
        }
        var publisher = f.Control.SceneObject.GetComponent<SnapshotPublisher>()!;
        f.Run(0.5f);
        publisher.Publish();
        // Opening the lock halfway changes what is published, not what it costs.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            if (i == 100) Free(f, 0);
            publisher.Publish();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(snapshot.Locks[0].Open);
        Assert.Equal(13, snapshot.Badges.Count); // the Color3 figures; Color1 is freed
    }
}
