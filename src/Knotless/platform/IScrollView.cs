/// <summary>A user-interface scroll view. A normalized vertical position of 1 shows the top, 0 the bottom; values
/// outside 0..1 push the view past that end, where it rests at the end.</summary>
public interface IScrollView
{
    float VerticalNormalizedPosition { get; set; }
}
