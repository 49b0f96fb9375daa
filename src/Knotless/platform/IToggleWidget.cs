/// <summary>The state of a user-interface toggle, as its value-changed notification passes it.</summary>
public interface IToggleWidget
{
    bool IsOn { get; }
}
