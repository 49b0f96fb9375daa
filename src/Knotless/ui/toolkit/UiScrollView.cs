namespace Knotless.Engine.UI;

/// <summary>A box of text lines that shows the newest lines at the bottom and can be scrolled back.</summary>
public sealed class UiScrollView : UiGraphic
{
    readonly List<string> _lines = new();

    public Rgba BackgroundColor = new(0f, 0f, 0f, 0.55f);
    public float FontSize = 30f;
    public float LineSpacing = 1.25f;

    /// <summary>Most lines kept; the oldest go first.</summary>
    public int Capacity = 200;

    /// <summary>Lines scrolled back from the newest (0 shows the newest at the bottom).</summary>
    public int ScrollOffset { get; private set; }

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Counts changes of the lines.</summary>
    public int Version { get; private set; }

    public void AddLine(string line)
    {
        if (_lines.Count >= Math.Max(1, Capacity)) _lines.RemoveAt(0);
        _lines.Add(line ?? "");
        Version++;
    }

    public void Clear()
    {
        _lines.Clear();
        ScrollOffset = 0;
        Version++;
    }

    /// <summary>Number of lines that fit the rectangle.</summary>
    public int VisibleLineCount => Math.Max(1, (int)((Rect.Box.Height - FontSize * 0.5f) / (FontSize * LineSpacing)));

    /// <summary>Scrolls back (positive) or forward (negative) by whole lines.</summary>
    public void Scroll(int lines) =>
        ScrollOffset = Math.Clamp(ScrollOffset + lines, 0, Math.Max(0, _lines.Count - VisibleLineCount));

    /// <summary>Index of the first line drawn.</summary>
    public int FirstVisibleLine => Math.Max(0, _lines.Count - VisibleLineCount - ScrollOffset);
}
