/// <summary>A user-interface text label.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}
