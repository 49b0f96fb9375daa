namespace Knotless.Engine.UI;

/// <summary>A pressable widget whose value the keys and the gamepad change in steps (Left and Right while it has
/// the focus) instead of moving the focus on.</summary>
public interface IUiAdjustable : IUiPressable
{
    /// <summary>Moves the value <paramref name="steps"/> steps up (positive) or down (negative), within its range.</summary>
    void Adjust(int steps);
}
