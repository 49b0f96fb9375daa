using Knotless.Engine;

/// <summary>
/// The look of a scene: sky, fog, light, water, island ground, posts and the ropes' surface. A theme is one of
/// these; the renderer draws only from the style it is given, so a theme changes the look and never a rule.
/// Tints multiply the colours a mesh already has (white leaves it as it is); rope colours themselves stay those of
/// the palette, so the colour-blind emblems and the contrast checks keep their meaning in every theme.
/// </summary>
public sealed record SceneStyle
{
    /// <summary>Top of the sky gradient.</summary>
    public Rgba SkyTop { get; init; } = new(92 / 255f, 170 / 255f, 236 / 255f);
    /// <summary>The sky at the horizon; also the fog colour.</summary>
    public Rgba SkyHorizon { get; init; } = new(206 / 255f, 236 / 255f, 250 / 255f);
    /// <summary>Colour of the water plane, and the background a lifted handle is seen against.</summary>
    public Rgba Water { get; init; } = new(0.16f, 0.52f, 0.72f);
    /// <summary>Sun colour times its strength.</summary>
    public Rgba Sun { get; init; } = new(0.72f, 0.6696f, 0.576f);
    /// <summary>Ambient light from above and from below.</summary>
    public Rgba SkyAmbient { get; init; } = new(0.42f, 0.48f, 0.6f);
    public Rgba GroundAmbient { get; init; } = new(0.26f, 0.23f, 0.2f);
    /// <summary>Distances at which fog starts and where it is full.</summary>
    public float FogStart { get; init; } = 60f;
    public float FogEnd { get; init; } = 260f;
    /// <summary>Multiplies the island ground's colour.</summary>
    public Rgba GroundTint { get; init; } = Rgba.White;
    /// <summary>Multiplies the posts' and anchors' colour.</summary>
    public Rgba PostTint { get; init; } = Rgba.White;
    /// <summary>The shape of the anchor posts.</summary>
    public PostStyle Posts { get; init; } = PostStyle.Round;
    /// <summary>The pattern drawn along every rope over its palette colour.</summary>
    public RopePattern Ropes { get; init; } = RopePattern.Plain;

    /// <summary>Today's look: the free theme.</summary>
    public static SceneStyle Default { get; } = new();
}
