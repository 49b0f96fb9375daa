using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// A small picture of a theme built from its <see cref="SceneStyle"/> out of plain widgets: the sky (top and
/// horizon), the water, an island of a typical level ground as the style draws it, two rows of its posts and two
/// ropes in palette colours carrying its pattern. It fills its parent; the parts are named after what they show
/// ("Sky", "Horizon", "Water", "Ground", "Post", "Rope") so a test can read their colours.
/// </summary>
public static class ThemePreview
{
    /// <summary>The level ground the preview's island shows (the common ground of the shipped levels).</summary>
    public static readonly Rgba SampleGround = new(0x8F / 255f, 0xD1 / 255f, 0x8A / 255f);
    /// <summary>A post's colour before the style's tint.</summary>
    public static readonly Rgba PostColour = new(0.93f, 0.91f, 0.87f);

    /// <summary>Builds the picture of <paramref name="style"/> under <paramref name="parent"/> (a
    /// <paramref name="width"/> by <paramref name="height"/> box in reference units), with rope colours from
    /// <paramref name="ropes"/> (at least two).</summary>
    public static SceneObject Build(SceneObject parent, SceneStyle style, float width, float height, IReadOnlyList<Rgba> ropes)
    {
        var root = Ui.Node(parent, "Preview", r => r.Fill());
        float radius = MathF.Min(width, height) * 0.12f;
        Part(root, "Sky", UiPicture.Box, style.SkyTop, 0f, 0f, width, height * 0.6f, radius);
        Part(root, "SkyMiddle", UiPicture.Box, Rgba.Lerp(style.SkyTop, style.SkyHorizon, 0.5f), 0f, height * 0.22f, width, height * 0.14f, 0f);
        Part(root, "Horizon", UiPicture.Box, style.SkyHorizon, 0f, height * 0.36f, width, height * 0.2f, 0f);
        Part(root, "Water", UiPicture.Box, style.Water, 0f, height * 0.56f, width, height * 0.44f, radius);
        // Squares off the water's top corners, which meet the horizon.
        Part(root, "WaterTop", UiPicture.Box, style.Water, 0f, height * 0.56f, width, height * 0.2f, 0f);
        var ground = style.GroundOf(SampleGround);
        Part(root, "Ground", UiPicture.Box, ground, width * 0.1f, height * 0.46f, width * 0.8f, height * 0.4f, height * 0.12f);
        var post = style.PostOf(PostColour);
        float postSize = height * 0.1f;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 3; i++)
            {
                float cx = width * (0.26f + 0.24f * i), cy = height * (row == 0 ? 0.54f : 0.77f);
                Post(root, style.Posts, post, cx, cy, postSize);
            }
        for (int k = 0; k < 2; k++)
        {
            var colour = ropes[k % ropes.Count];
            float y = height * (0.585f + 0.1f * k), h = height * 0.08f;
            Rope(root, style.Ropes, colour, width * 0.2f, y, width * 0.6f, h);
        }
        return root;
    }

    static UiImage Part(SceneObject parent, string name, UiPicture picture, Rgba colour, float x, float y, float w, float h, float radius)
    {
        var img = Ui.Image(parent, name, picture, colour, r => r.At(Vec2.Zero, new Vec2(x, y), new Vec2(w, h), Vec2.Zero));
        img.CornerRadius = radius;
        return img;
    }

    static void Post(SceneObject parent, PostStyle style, Rgba colour, float cx, float cy, float size)
    {
        float half = size * 0.5f;
        switch (style)
        {
            case PostStyle.Square:
                Part(parent, "Post", UiPicture.Box, colour, cx - half, cy - half, size, size, size * 0.08f);
                break;
            case PostStyle.Stone:
                Part(parent, "Post", UiPicture.Box, colour, cx - half * 1.2f, cy - half * 0.8f, size * 1.2f, size * 0.8f, size * 0.3f);
                break;
            case PostStyle.Lantern:
                Part(parent, "Glow", UiPicture.Circle, new Rgba(1f, 0.9f, 0.5f, 0.45f), cx - size, cy - size, size * 2f, size * 2f, 0f);
                Part(parent, "Post", UiPicture.Circle, colour, cx - half, cy - half, size, size, 0f);
                break;
            default:
                Part(parent, "Post", UiPicture.Circle, colour, cx - half, cy - half, size, size, 0f);
                break;
        }
    }

    static Rgba Scaled(Rgba c, float k) => new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);

    static Rgba Lighter(Rgba c) => Rgba.Lerp(c, Rgba.White, 0.45f);

    static void Rope(SceneObject parent, RopePattern pattern, Rgba colour, float x, float y, float w, float h)
    {
        Part(parent, "Rope", UiPicture.Box, colour, x, y, w, h, h * 0.5f);
        int marks = 9;
        float step = w / marks;
        for (int i = 0; i < marks; i++)
        {
            float mx = x + step * (i + 0.5f);
            switch (pattern)
            {
                case RopePattern.Stripes:
                    Part(parent, "Mark", UiPicture.Box, Scaled(colour, 0.6f), mx - h * 0.18f, y, h * 0.36f, h, 0f);
                    break;
                case RopePattern.Dots:
                    Part(parent, "Mark", UiPicture.Circle, Lighter(colour), mx - h * 0.25f, y + h * 0.25f, h * 0.5f, h * 0.5f, 0f);
                    break;
                case RopePattern.Twisted:
                    Part(parent, "Mark", UiPicture.Box, Lighter(colour), mx - step * 0.3f, y + (i % 2 == 0 ? 0f : h * 0.5f), step * 0.6f, h * 0.5f, h * 0.2f);
                    break;
                case RopePattern.Braided:
                    Part(parent, "Mark", UiPicture.Box, i % 2 == 0 ? Lighter(colour) : Scaled(colour, 0.65f), mx - step * 0.4f, y + h * 0.15f, step * 0.8f, h * 0.7f, h * 0.3f);
                    break;
                default:
                    return;
            }
        }
    }
}
