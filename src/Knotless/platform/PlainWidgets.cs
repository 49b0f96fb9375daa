/// <summary>A text label that only holds its text; a UI toolkit draws it.</summary>
public sealed class PlainTextLabel : ITextLabel
{
    public string Text { get; set; } = "";
}

/// <summary>A scroll view that only holds its position; a UI toolkit draws it and clamps the position to 0..1.</summary>
public sealed class PlainScrollView : IScrollView
{
    public float VerticalNormalizedPosition { get; set; } = 1f;
    /// <summary>True when the view rests at its bottom end.</summary>
    public bool AtBottom => VerticalNormalizedPosition <= 0f;
}

/// <summary>A toggle that only holds its state.</summary>
public sealed class PlainToggle : IToggleWidget
{
    public PlainToggle(bool isOn = false) => IsOn = isOn;
    public bool IsOn { get; set; }
}
