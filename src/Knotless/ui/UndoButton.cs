using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>The undo button's side of <see cref="MoveUndo"/>: presses undo, and shows the button greyed and not
/// pressable while undo is refused (<see cref="MoveUndo.Block"/>). Sits on the shared controller object beside the
/// <see cref="MoveUndo"/> it shows.</summary>
public sealed class UndoButton : Component
{
    /// <summary>Colour of the undo button while it can be pressed.</summary>
    public static readonly Rgba ReadyColor = new(0.26f, 0.52f, 0.96f, 1f);
    /// <summary>Colour of the undo button while undo is refused.</summary>
    public static readonly Rgba RefusedColor = new(0.30f, 0.34f, 0.42f, 0.85f);

    /// <summary>The button; may be null (then this shows nothing).</summary>
    public UiButton? button;

    MoveUndo? _undo;
    int _shownReady = -1;

    /// <summary>Binds <paramref name="widget"/> to the <see cref="MoveUndo"/> on <paramref name="controller"/>: a
    /// press undoes, and the button follows whether undo is allowed.</summary>
    public static UndoButton Attach(SceneObject controller, UiButton widget)
    {
        var shown = controller.AddComponent<UndoButton>();
        shown.button = widget;
        widget.onClick = shown.Press;
        return shown;
    }

    protected internal override void OnEnable() => _undo ??= GetComponent<MoveUndo>();

    /// <summary>The button's operation: undoes the last move (see <see cref="MoveUndo.Undo"/>).</summary>
    public void Press() => (_undo ??= GetComponent<MoveUndo>())?.UndoPressed();

    protected internal override void LateUpdate()
    {
        var b = button;
        var undo = _undo;
        if (b is null || undo is null) return;
        int ready = undo.Block == UndoBlock.None ? 1 : 0;
        if (ready == _shownReady) return;
        _shownReady = ready;
        b.interactable = ready == 1;
        var image = b.GetComponent<UiImage>();
        if (image is not null) image.Color = ready == 1 ? ReadyColor : RefusedColor;
    }
}
