namespace Knotless.Tests;

public sealed partial class LayerDirectionTests
{
    /// <summary>The game components whose state the game publishes in the interaction snapshot for the drawing.</summary>
    static readonly Type[] PublishedComponents =
    [
        typeof(IslandRules), typeof(ControlManager), typeof(KeyboardSelection), typeof(MeepleControll), typeof(RopeControler),
        typeof(IslandSetup), typeof(Tutorial.TutorialPointerImage),
    ];

    /// <summary>The drawing of the rule marks, the cues and the pointing hands reads what the game published, never
    /// the components behind it.</summary>
    [Theory]
    [InlineData(typeof(Knotless.Desktop.Render.RuleMarks), true)]
    [InlineData(typeof(Knotless.Desktop.Render.TutorialHand), true)]
    [InlineData(typeof(Knotless.Desktop.Render.ShapeCues), false)]     // given the snapshot's colours and anchors
    public void TheDrawingReadsTheSnapshotNotTheComponents(Type drawer, bool takesTheSnapshot)
    {
        var seen = new HashSet<Type>(References(drawer));
        foreach (var nested in drawer.GetNestedTypes(Everything)) seen.UnionWith(References(nested));
        Assert.Equal(takesTheSnapshot, seen.Contains(typeof(InteractionSnapshot)));
        foreach (var component in PublishedComponents)
            Assert.False(seen.Contains(component), $"{drawer.Name} reads {component.Name} itself");
    }
}
