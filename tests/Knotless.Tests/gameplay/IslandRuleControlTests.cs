using Knotless.Engine;

namespace Knotless.Tests.Gameplay;

/// <summary>The drag control under island rules: a locked handle is not lifted and a closed anchor takes no handle,
/// each refused with the rule's sound and its reason, through taps, keys and code carries alike; both open once the
/// ropes of their colour are freed; and with a release order a rope lying apart out of turn stays in play.</summary>
[Collection(EventHubCollection.Name)]
public sealed class IslandRuleControlTests
{
    /// <summary>Three ropes on anchors 0, 1 and 2 of five, coloured Color1, Color2 and Color3, with rules.</summary>
    static (PlayFixture Fixture, IslandRules Rules, List<RuleRefusal> Refused) Rig(bool simulated = false)
    {
        var f = new PlayFixture(5, simulated, 0, 1, 2);
        for (int r = 0; r < f.Ropes.Count; r++) f.Ropes[r].GetComponent<RopeControler>()!.ColorTag = (CustomEnums.COLORTAGS)r;
        var rules = f.Island.AddComponent<IslandRules>();
        rules.island = f.Setup;
        var refused = new List<RuleRefusal>();
        f.Control.RuleRefused.Subscribe(new Subscriptions(), refused.Add);
        return (f, rules, refused);
    }

    static void Free(PlayFixture f, int rope) => f.Ropes[rope].GetComponent<RopeControler>()!.SendEvents = false;

    public static TheoryData<string> LockedLifts => new() { "tap", "keys" };

    [Theory]
    [MemberData(nameof(LockedLifts))]
    public void ALockedHandleIsRefusedWithItsReasonUntilTheKeyRopeIsFreed(string how)
    {
        var (f, rules, refused) = Rig();
        using var _ = f;
        rules.lockedRopes.Add(f.Ropes[1]);
        rules.lockKeys.Add(CustomEnums.COLORTAGS.Color1);
        bool Lift()
        {
            if (how == "tap") f.Tap(f.Handles[1]);
            else f.Control.LiftHandle(f.Handles[1]);
            return f.Control.SelectedHandle == f.Handles[1];
        }
        Assert.False(Lift());
        Assert.Contains("audio:RuleRefused", f.Feedback);
        var reason = Assert.Single(refused);
        Assert.Equal(RuleKind.Locked, reason.Kind);
        Assert.Equal("LOCKED: FREE THE CIRCLE ROPE FIRST", reason.Text);
        Assert.False(f.Control.CanCarryTo(f.Handles[1], f.Anchors[3]));
        Free(f, 0);
        Assert.True(Lift());
        Assert.True(f.Control.Accepts(f.Anchors[3], f.Handles[1]));
    }

    public static TheoryData<string, CustomEnums.COLORTAGS?> ClosedLandings => new()
    {
        { "tap, closed for good", null },
        { "keys, closed for good", null },
        { "tap, opened by Color3", CustomEnums.COLORTAGS.Color3 },
        { "keys, opened by Color3", CustomEnums.COLORTAGS.Color3 },
    };

    [Theory]
    [MemberData(nameof(ClosedLandings))]
    public void AClosedAnchorTakesNoHandleAndSaysWhy(string how, CustomEnums.COLORTAGS? opener)
    {
        var (f, rules, refused) = Rig();
        using var _ = f;
        rules.closedAnchors.Add(f.Anchors[3]);
        rules.closedOpeners.Add(opener);
        f.Tap(f.Handles[0]);
        f.Run(0.3f);
        if (how.StartsWith("tap", StringComparison.Ordinal)) f.Tap(f.Anchors[3]);
        else Assert.False(f.Control.DropOn(f.Anchors[3]));
        Assert.False(f.Control.moveRopeToAnchor);
        // The handle stays lifted, so the player can take it elsewhere.
        Assert.Equal(f.Handles[0], f.Control.SelectedHandle);
        var reason = Assert.Single(refused);
        Assert.Equal(RuleKind.Closed, reason.Kind);
        Assert.Equal(opener is null ? "CLOSED: NO ROPE MAY LAND HERE" : "CLOSED UNTIL THE SQUARE ROPE IS FREE", reason.Text);
        Assert.False(f.Control.Accepts(f.Anchors[3], f.Handles[0]));
        Assert.True(f.Control.Accepts(f.Anchors[4], f.Handles[0]));
        Free(f, 2);
        Assert.Equal(opener is not null, f.Control.Accepts(f.Anchors[3], f.Handles[0]));
    }

    [Fact]
    public void ARopeApartBeforeItsTurnStaysInPlayUntilTheColourBeforeItIsFreed()
    {
        var (f, rules, refused) = Rig(simulated: true);
        using var _ = f;
        // A fourth rope, of Color4, that never lies apart (it has no physics), goes first.
        var blocker = f.Scene.CreateObject("Blocker", f.Island);
        blocker.AddComponent<RopeControler>().ColorTag = CustomEnums.COLORTAGS.Color4;
        f.Setup.ropesControled.Add(blocker);
        rules.releaseOrder.AddRange(new[] { CustomEnums.COLORTAGS.Color4, CustomEnums.COLORTAGS.Color1 });
        var announced = new List<string>();
        void Announce(SceneObject rope)
        {
            announced.Add(rope.Name);
            rope.GetComponent<RopeControler>()!.SendEvents = false;
        }
        EventManager.UntaggledEvent += Announce;
        try
        {
            f.Move(1, 3);
            // Color2 and Color3 are in no order and go; Color1 lies apart but waits for Color4.
            Assert.Equal(new[] { "Rope1", "Rope2" }, announced);
            var held = Assert.Single(refused);
            Assert.Equal(RuleKind.OutOfTurn, held.Kind);
            Assert.Equal(f.Ropes[0], held.Target);
            Assert.True(f.Ropes[0].GetComponent<RopeControler>()!.SendEvents);
            // Once Color4 is freed, the next untangle test frees Color1.
            blocker.GetComponent<RopeControler>()!.SendEvents = false;
            f.Move(0, 1);
            Assert.Equal(new[] { "Rope1", "Rope2", "Rope0" }, announced);
        }
        finally
        {
            EventManager.UntaggledEvent -= Announce;
        }
    }
}
