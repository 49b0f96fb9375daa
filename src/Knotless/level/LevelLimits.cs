/// <summary>What the island templates offer, against which level files are checked: anchors per row, ropes per
/// island and the colour of every destination spot in child order.</summary>
public sealed record LevelLimits(int StartAnchors, int EndAnchors, int RopesPerIsland, IReadOnlyList<CustomEnums.COLORTAGS> SpotColors)
{
    /// <summary>Widest row a level may ask for: six anchors still fit across an island.</summary>
    public const int MaxAnchorsPerRow = 6;

    /// <summary>The spot colours of the templates of a level that asks for a wider row (they have a spot column
    /// for every colour of five-rope islands); null where the templates offer no wider row.</summary>
    public IReadOnlyList<CustomEnums.COLORTAGS>? WideSpotColors { get; init; }

    /// <summary>The limits of the templates built from <paramref name="settings"/>.</summary>
    public static LevelLimits From(GameSettings settings) =>
        new(settings.anchorsPerRow, settings.anchorsPerRow, settings.ropesPerIsland, settings.SpotColors())
        {
            WideSpotColors = settings.anchorsPerRow < MaxAnchorsPerRow ? settings.WithAnchorsPerRow(MaxAnchorsPerRow).SpotColors() : null,
        };
}
