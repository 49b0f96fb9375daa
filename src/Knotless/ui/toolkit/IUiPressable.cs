namespace Knotless.Engine.UI;

/// <summary>A widget that reacts to a press of the pointer on it or on a graphic below it in the hierarchy.</summary>
public interface IUiPressable
{
    bool Interactable { get; }
    void Press();

    /// <summary>A press on the widget while it is not <see cref="Interactable"/>; does nothing unless the widget says
    /// why it refuses.</summary>
    void PressRefused() { }
}
