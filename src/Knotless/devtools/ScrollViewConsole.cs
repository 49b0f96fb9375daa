using Knotless.Engine.UI;

/// <summary>
/// Lets the console write into a <see cref="UiScrollView"/> as if it were a text label in a scroll view: appended
/// the text's lines become the view's lines, and a vertical position at or below 0 shows the newest line. The full
/// text is kept here; the view shows its most recent lines.
/// </summary>
public sealed class ScrollViewConsole : ITextLabel, IScrollView
{
    readonly UiScrollView _view;
    string _text = "";
    float _position = 1f;

    public ScrollViewConsole(UiScrollView view) => _view = view;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            // Messages are rare, so the view is simply refilled with the text's last lines (a leading empty line,
            // left by the first "\n" + message, is not shown).
            var lines = _text.Split('\n');
            int first = lines.Length > 0 && lines[0].Length == 0 ? 1 : 0;
            first = Math.Max(first, lines.Length - Math.Max(1, _view.Capacity));
            _view.Clear();
            for (int i = first; i < lines.Length; i++) _view.AddLine(lines[i]);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => _position;
        set
        {
            _position = value;
            if (value <= 0f) _view.Scroll(-_view.ScrollOffset);
        }
    }
}
