using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Tests.Progress;

namespace Knotless.Tests.UI;

/// <summary>The card pages (settings, stats, controls) at a portrait and a landscape window: the card is on screen
/// with its title at the top and its close cross in the top right corner, every row hangs inside the card below the
/// title and clear of the other rows, and both the cross and a tap beside the card close the page.</summary>
[Collection(EventHubCollection.Name)]
public sealed class CardPageTests : IDisposable
{
    readonly TempFolder _dir = new();

    public CardPageTests() => EventHubs.ResetAll();

    public void Dispose()
    {
        EventHubs.ResetAll();
        _dir.Dispose();
    }

    public static TheoryData<string, int, int> Pages()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var page in new[] { "settings", "stats", "controls" })
            foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
                data.Add(page, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void ACardPageShowsItsRowsOnItsCardAndClosesFromTheCrossOrBesideTheCard(string which, int width, int height)
    {
        var rig = new GameRig(_dir.SettingsFile, 5, width, height);
        var canvas = rig.Screens.Canvas;
        var stats = StatsPage.Build(canvas.SceneObject);
        var controls = ControlsPage.Build(rig.Screens);
        rig.Host.Step();
        rig.Host.RunFor(1.05f);
        (SceneObject Page, string Close, Action Open) = which switch
        {
            "settings" => (rig.Ui.settings!, "CloseButton", (Action)rig.Ui.EnableSetting),
            "stats" => (stats.page!, "StatsCloseButton", (Action)stats.Open),
            _ => (controls.page!, "ControlsCloseButton", (Action)controls.Open),
        };
        Open();
        rig.Host.Step();
        Assert.True(Page.ActiveInHierarchy);

        var card = Page.FindChild("Column")!.FindChild("Card")!;
        var cardBox = card.GetComponent<UiRect>()!.Box;
        var bounds = canvas.Box;
        Assert.True(cardBox.X >= bounds.X && cardBox.Y >= bounds.Y && cardBox.Right <= bounds.Right && cardBox.Bottom <= bounds.Bottom,
            $"the card {cardBox} leaves the canvas {bounds}");
        var title = card.FindChild("Title")!.GetComponent<UiRect>()!.Box;
        var close = card.FindChild(Close)!.GetComponent<UiRect>()!.Box;
        Assert.True(Inside(title, cardBox) && Inside(close, cardBox), $"title {title} or cross {close} leaves the card {cardBox}");
        Assert.False(title.Overlaps(close), $"the title {title} runs under the cross {close}");
        Assert.True(close.Right > cardBox.Right - 60f && close.Y < cardBox.Y + 60f, $"the cross {close} is not in the card's top right corner {cardBox}");

        // The rows: every text and switch on the card but the title, each inside the card under the title.
        var rows = new List<(string Name, UiBox Box)>();
        for (int i = 0; i < card.ChildCount; i++)
        {
            var child = card.GetChild(i);
            if (child.Name is "Title" || child.Name == Close || !child.ActiveSelf) continue;
            rows.Add((child.Name, child.GetComponent<UiRect>()!.Box));
        }
        Assert.NotEmpty(rows);
        foreach (var (name, box) in rows)
            Assert.True(Inside(box, cardBox) && box.Y >= title.Bottom - 0.5f, $"{name} at {box} is not on the card {cardBox} under its title {title}");
        for (int i = 0; i < rows.Count; i++)
            for (int j = i + 1; j < rows.Count; j++)
                Assert.False(rows[i].Box.Overlaps(rows[j].Box), $"{rows[i].Name} {rows[i].Box} overlaps {rows[j].Name} {rows[j].Box}");

        // The cross closes it; opened again, a tap on the backdrop beside the card closes it too.
        Assert.True(UiTestKit.Tap(canvas, card.FindChild(Close)!.GetComponent<UiRect>()!));
        Assert.False(Page.ActiveSelf, "the cross left the page open");
        Open();
        rig.Host.Step();
        var beside = canvas.ToScreen(new UiBox(cardBox.X, cardBox.Bottom + 10f, 1f, 1f)).Center;
        Assert.True(canvas.PointerDown(beside));
        Assert.False(Page.ActiveSelf, "a tap beside the card left the page open");
    }

    static bool Inside(UiBox inner, UiBox outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
