using Knotless.Engine;

/// <summary>
/// Every theme of the game, in shop order. The id of a theme is its place in the settings store and never changes
/// meaning (a new theme takes the next id, a retired one keeps its id unused); the first theme is the free default.
/// Each theme is one coherent set: a rope pattern, a post style, the island ground's tint, the water and the sky,
/// with light and fog to match. Rope colours stay the palette's in every theme.
/// </summary>
public static class ThemeCatalog
{
    /// <summary>The settings key holding the chosen theme's id.</summary>
    public const string SelectedKey = "selectedTheme";

    /// <summary>The settings key holding the owned themes as a bit mask (bit i set: theme id i owned; theme 0 is
    /// always owned).</summary>
    public const string OwnedKey = "ownedThemes";

    static Rgba C(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    static readonly Theme[] s_all =
    [
        new Theme(0, "Lagoon", 0, SceneStyle.Default),
        // Grey-blue harbour water under an overcast sky; striped ropes on square pier posts.
        new Theme(1, "Harbour", 150, new SceneStyle
        {
            SkyTop = C(104, 136, 176),
            SkyHorizon = C(196, 210, 222),
            Water = C(48, 92, 122),
            Sun = new Rgba(0.66f, 0.66f, 0.66f),
            SkyAmbient = new Rgba(0.46f, 0.5f, 0.58f),
            GroundAmbient = new Rgba(0.24f, 0.24f, 0.25f),
            FogStart = 50f,
            FogEnd = 230f,
            GroundTint = new Rgba(0.9f, 0.92f, 0.95f),
            GroundBlend = new Rgba(0.62f, 0.64f, 0.63f, 0.35f),
            PostTint = new Rgba(0.78f, 0.68f, 0.56f),
            Posts = PostStyle.Square,
            Ropes = RopePattern.Stripes,
        }),
        // An orange evening sky over violet water; twisted ropes hung from lanterns.
        new Theme(2, "Sunset", 250, new SceneStyle
        {
            SkyTop = C(120, 84, 160),
            SkyHorizon = C(250, 186, 132),
            Water = C(82, 70, 138),
            Sun = new Rgba(0.86f, 0.6f, 0.4f),
            SkyAmbient = new Rgba(0.5f, 0.4f, 0.5f),
            GroundAmbient = new Rgba(0.3f, 0.2f, 0.18f),
            FogStart = 55f,
            FogEnd = 240f,
            GroundTint = new Rgba(1f, 0.9f, 0.78f),
            GroundBlend = new Rgba(0.96f, 0.78f, 0.52f, 0.3f),
            PostTint = new Rgba(1f, 0.95f, 0.84f),
            Posts = PostStyle.Lantern,
            Ropes = RopePattern.Twisted,
        }),
        // Deep green islands in a warm teal sea; braided vines on mossy stones.
        new Theme(3, "Jungle", 350, new SceneStyle
        {
            SkyTop = C(70, 150, 150),
            SkyHorizon = C(190, 226, 200),
            Water = C(20, 110, 110),
            Sun = new Rgba(0.74f, 0.72f, 0.52f),
            SkyAmbient = new Rgba(0.38f, 0.5f, 0.44f),
            GroundAmbient = new Rgba(0.2f, 0.26f, 0.16f),
            FogStart = 45f,
            FogEnd = 220f,
            GroundTint = new Rgba(0.8f, 0.95f, 0.72f),
            GroundBlend = new Rgba(0.2f, 0.46f, 0.18f, 0.4f),
            PostTint = new Rgba(0.7f, 0.74f, 0.66f),
            Posts = PostStyle.Stone,
            Ropes = RopePattern.Braided,
        }),
        // Snowy islands in a dark polar sea under a pale sky; dotted ropes on round ice posts.
        new Theme(4, "Arctic", 450, new SceneStyle
        {
            SkyTop = C(120, 168, 214),
            SkyHorizon = C(206, 226, 240),
            Water = C(26, 62, 104),
            Sun = new Rgba(0.7f, 0.74f, 0.8f),
            SkyAmbient = new Rgba(0.5f, 0.56f, 0.66f),
            GroundAmbient = new Rgba(0.26f, 0.28f, 0.32f),
            FogStart = 60f,
            FogEnd = 260f,
            GroundTint = Rgba.White,
            GroundBlend = new Rgba(0.92f, 0.96f, 1f, 0.72f),
            PostTint = new Rgba(0.86f, 0.94f, 1f),
            Posts = PostStyle.Round,
            Ropes = RopePattern.Dots,
        }),
        // Moonlight: a night sky over black-blue water; ropes dotted like stars, lit by lanterns.
        new Theme(5, "Moonlight", 600, new SceneStyle
        {
            SkyTop = C(14, 20, 52),
            SkyHorizon = C(58, 72, 118),
            Water = C(16, 30, 66),
            Sun = new Rgba(0.56f, 0.6f, 0.74f),
            SkyAmbient = new Rgba(0.32f, 0.36f, 0.52f),
            GroundAmbient = new Rgba(0.16f, 0.16f, 0.22f),
            FogStart = 50f,
            FogEnd = 220f,
            GroundTint = new Rgba(0.78f, 0.82f, 0.96f),
            GroundBlend = new Rgba(0.34f, 0.42f, 0.56f, 0.45f),
            PostTint = new Rgba(0.85f, 0.72f, 0.55f),
            Posts = PostStyle.Lantern,
            Ropes = RopePattern.Dots,
        }),
    ];

    public static IReadOnlyList<Theme> All => s_all;

    /// <summary>The theme with this id, or the default for an unknown id.</summary>
    public static Theme Get(int id)
    {
        foreach (var t in s_all)
            if (t.Id == id) return t;
        return s_all[0];
    }

    /// <summary>True when <paramref name="id"/> names a theme of the catalogue.</summary>
    public static bool Exists(int id)
    {
        foreach (var t in s_all)
            if (t.Id == id) return true;
        return false;
    }

    /// <summary>The bits of every theme in the catalogue.</summary>
    public static int KnownMask
    {
        get
        {
            int mask = 0;
            foreach (var t in s_all) mask |= 1 << t.Id;
            return mask;
        }
    }
}
