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
    /// <summary>A colour the tinted ground is blended toward, by its alpha (0, the default, leaves the ground as
    /// the level gives it): a tint can darken or shift a level's ground, a blend can turn it to snow or sand.</summary>
    public Rgba GroundBlend { get; init; } = new(1f, 1f, 1f, 0f);
    /// <summary>Multiplies the posts' and anchors' colour.</summary>
    public Rgba PostTint { get; init; } = Rgba.White;
    /// <summary>The shape of the anchor posts.</summary>
    public PostStyle Posts { get; init; } = PostStyle.Round;
    /// <summary>The pattern drawn along every rope over its palette colour.</summary>
    public RopePattern Ropes { get; init; } = RopePattern.Plain;

    /// <summary>The island ground drawn for a level whose ground is <paramref name="levelGround"/>: tinted by
    /// <see cref="GroundTint"/>, then blended toward <see cref="GroundBlend"/> by its alpha; opaque.</summary>
    public Rgba GroundOf(Rgba levelGround)
    {
        var tinted = new Rgba(levelGround.R * GroundTint.R, levelGround.G * GroundTint.G, levelGround.B * GroundTint.B);
        var blended = Rgba.Lerp(tinted, GroundBlend with { A = 1f }, Math.Clamp(GroundBlend.A, 0f, 1f));
        return new Rgba(Math.Clamp(blended.R, 0f, 1f), Math.Clamp(blended.G, 0f, 1f), Math.Clamp(blended.B, 0f, 1f));
    }

    /// <summary>A post or anchor of colour <paramref name="colour"/> as drawn: multiplied by <see cref="PostTint"/>.</summary>
    public Rgba PostOf(Rgba colour) => new(
        Math.Clamp(colour.R * PostTint.R, 0f, 1f), Math.Clamp(colour.G * PostTint.G, 0f, 1f), Math.Clamp(colour.B * PostTint.B, 0f, 1f), colour.A);

    /// <summary>Today's look: the free theme.</summary>
    public static SceneStyle Default { get; } = new();
}
