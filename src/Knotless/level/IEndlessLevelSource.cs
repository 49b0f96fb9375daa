/// <summary>Makes the levels past the shipped set from their number. The game asks the one registered on the scene's
/// services (<c>scene.Services.Set&lt;IEndlessLevelSource&gt;(...)</c>, done by the host or a tool); without one a
/// level past the set cannot be built.</summary>
public interface IEndlessLevelSource
{
    /// <summary>Level <paramref name="levelNumber"/> (zero-based, at or past the shipped set) with its settled rope
    /// shapes, made with <paramref name="settings"/>; the same number always gives the same level. Called on a worker
    /// thread, so it must touch nothing of the running game.</summary>
    EndlessLevel Make(int levelNumber, GameSettings settings);
}
