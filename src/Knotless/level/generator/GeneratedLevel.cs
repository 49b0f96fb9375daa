using LevelDesign;

namespace Knotless.Generator;

/// <summary>A level the generator made: its record, its settled rope shapes, its islands' plans and the fewest moves
/// each playable island needs.</summary>
public sealed record GeneratedLevel(Level Level, RopePositionsSO Shapes, IReadOnlyList<IslandPlan> Islands)
{
    /// <summary>The level as the game builds it.</summary>
    public static implicit operator EndlessLevel(GeneratedLevel level) => new(level.Level, level.Shapes);

    /// <summary>Fewest moves per playable island, in island order.</summary>
    public int[] FewestMoves
    {
        get
        {
            var moves = new int[Islands.Count];
            for (int i = 0; i < moves.Length; i++) moves[i] = Islands[i].FewestMoves;
            return moves;
        }
    }
}
