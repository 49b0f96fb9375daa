namespace Knotless.Engine.UI;

/// <summary>Horizontal placement of a text label's line in its rectangle.</summary>
public enum UiTextAlign { Left, Center, Right }

/// <summary>A single-line text label. <see cref="Version"/> changes only when the string does, so a renderer
/// re-encodes and re-measures the text only then.</summary>
public sealed class UiText : UiGraphic
{
    string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Version++;
        }
    }

    /// <summary>Glyph height in reference units.</summary>
    public float FontSize = 60f;

    public UiTextAlign Align = UiTextAlign.Center;

    /// <summary>Drop shadow under the glyphs (alpha 0 for none), offset in reference units.</summary>
    public Rgba ShadowColor = new(0f, 0f, 0f, 0f);
    public float ShadowOffset = 4f;

    /// <summary>Shrinks the glyphs so the line fits the rectangle's width.</summary>
    public bool ShrinkToFit = true;

    /// <summary>Height in window pixels the renderer last drew the glyphs at, after any shrinking to fit (0 before
    /// the label is first drawn). Set by the renderer, read by layout checks.</summary>
    public float DrawnPixels { get; set; }

    /// <summary>Counts changes of <see cref="Text"/>.</summary>
    public int Version { get; private set; }
}
