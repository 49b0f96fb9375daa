namespace Knotless.Generator;

/// <summary>The generator's levels past the shipped set (<see cref="EndlessLevels.Make"/>), for the game to ask.</summary>
public sealed class EndlessLevelSource : IEndlessLevelSource
{
    /// <inheritdoc/>
    public EndlessLevel Make(int levelNumber, GameSettings settings) => EndlessLevels.Make(levelNumber + 1, settings);

    /// <summary>Registers the generator as the level source of <paramref name="scene"/>.</summary>
    public static void Register(Knotless.Engine.Scene scene) => scene.Services.Set<IEndlessLevelSource>(new EndlessLevelSource());
}
