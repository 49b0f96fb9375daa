using Knotless.Engine;
using Knotless.Engine.UI;

namespace Knotless.Tests.UI;

/// <summary>Pointer helpers for tests: press a widget where it is drawn, as a player would.</summary>
public static class UiTestKit
{
    public static Vec2 ScreenCenterOf(UiCanvas canvas, Component widget)
    {
        var rect = widget.GetComponent<UiRect>()!;
        return canvas.ToScreen(rect.Box).Center;
    }

    /// <summary>Presses the pointer at the centre of <paramref name="widget"/>; true when the UI caught the press.</summary>
    public static bool Tap(UiCanvas canvas, Component widget) => canvas.PointerDown(ScreenCenterOf(canvas, widget));

    public static bool Shown(SceneObject? o) => o is not null && o.ActiveInHierarchy;
}
