using Knotless.Engine;

namespace Knotless.Solver;

/// <summary>A puzzle read from the scene together with the objects its indices stand for.</summary>
public sealed record IslandLayout(TwistPuzzle Puzzle, IReadOnlyList<SceneObject> Anchors, IReadOnlyList<SceneObject> Ropes)
{
    /// <summary>The start handle of the rope at <paramref name="rope"/>.</summary>
    public SceneObject? HandleOf(int rope) => Ropes[rope].GetComponentInChildren<Handle>()?.SceneObject;
}
