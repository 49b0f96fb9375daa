/*
 * Turns a picture kind into a few Raylib shape calls, with offsets and widths given as fractions
 * of r, half the requested size, so the pictures scale with it. Draw is the entry point: it works
 * out one tinted colour for the single-colour icons and one opacity for the pictures with colours
 * of their own, then hands over to one helper per picture. Helpers paint from back to front, so
 * the order of their calls decides what stays visible. Filled triangles go through Triangle, which
 * corrects the winding, and star points and ray ends come from Polar. Nothing is kept between
 * calls; a Raylib drawing pass must be open.
 */
using Knotless.Engine;
using Knotless.Engine.UI;
using Raylib_cs;

namespace Knotless.Desktop.UI;

/// <summary>The pictures of the user interface, drawn from vector shapes (coin, emoji faces, icons). Every picture
/// fits the square of side <c>size</c> around <c>center</c>; <c>tint</c> colours the icons and fades all of them.</summary>
public static class UiPictures
{
    /// <summary>
    /// Colours of the faces and the coin. The tint's red, green and blue do not reach them; only
    /// its opacity does, through Fade.
    /// </summary>
    static readonly Color FaceYellow = new(255, 205, 64, 255);
    static readonly Color FaceEdge = new(228, 150, 30, 255);
    static readonly Color Ink = new(84, 48, 26, 255);
    static readonly Color Tongue = new(232, 84, 92, 255);
    static readonly Color CoinEdge = new(214, 142, 22, 255);
    static readonly Color CoinFace = new(255, 204, 56, 255);
    static readonly Color CoinInner = new(246, 178, 36, 255);

    /// <summary>
    /// Clamps each channel to 0..1 before scaling, so the byte cast cannot wrap, and adds 0.5 to
    /// round to nearest: 0.5 gives 127.5 + 0.5 = 128. The extra alpha multiplies the colour's own
    /// before the clamp.
    /// </summary>
    public static Color ToColor(Rgba c, float alpha = 1f) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    /// <summary>
    /// Scales only the opacity and keeps the hue. The cast truncates, so 255 at 0.5 becomes 127.
    /// </summary>
    static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));

    /// <summary>Draws <paramref name="picture"/>; <paramref name="angle"/> in degrees turns the round pictures.</summary>
    public static void Draw(UiPicture picture, Vec2 center, float size, float angle, Rgba tint, float alpha)
    {
        float r = size * 0.5f;
        // Opacity for pictures with fixed colours; ink below already contains the same product, so
        // a helper given ink must not fade it again.
        float a = tint.A * alpha;
        Color ink = ToColor(tint, alpha);
        // A kind without a case draws nothing. Box is one of these: UiRenderer paints it as a
        // rectangle itself.
        switch (picture)
        {
            case UiPicture.Circle: Raylib.DrawCircleV(center, r, ink); break;
            case UiPicture.Coin: Coin(center, r, angle, a); break;
            case UiPicture.EmojiGrin:
            case UiPicture.EmojiStarEyes:
            case UiPicture.EmojiHeartEyes:
            case UiPicture.EmojiCool:
            case UiPicture.EmojiWink:
            case UiPicture.EmojiLaugh: Face(picture, center, r, a); break;
            case UiPicture.Star: Star(center, r, r * 0.45f, angle, ink); break;
            case UiPicture.Crown: Crown(center, r, ink, a); break;
            case UiPicture.Sunburst: Sunburst(center, r, angle, ink); break;
            case UiPicture.Speaker: Speaker(center, r, ink); break;
            case UiPicture.Cross: Cross(center, r, ink); break;
            case UiPicture.Vibration: Vibration(center, r, ink); break;
            case UiPicture.Gear: Gear(center, r, angle, ink); break;
            case UiPicture.Restart: Restart(center, r, ink); break;
            case UiPicture.Home: Home(center, r, ink); break;
            case UiPicture.Play: Triangle(center + new Vec2(-r * 0.55f, -r * 0.7f), center + new Vec2(-r * 0.55f, r * 0.7f), center + new Vec2(r * 0.75f, 0), ink); break;
            case UiPicture.Pointer: Pointer(center, r, ink); break;
            default: break;
        }
    }

    /// <summary>A filled triangle in either winding.</summary>
    public static void Triangle(Vec2 a, Vec2 b, Vec2 c, Color color)
    {
        // Raylib culls triangles whose corners run clockwise on screen. With y pointing down, a
        // positive cross product means clockwise: (0,0), (1,0), (0,1) gives 1, so b and c are
        // swapped. Callers can therefore list corners in whatever order reads best.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// Because y grows downwards, angles turn clockwise: 0 is right, 90 is down and -90 is up. The
    /// arcs passed to Raylib below follow the same convention.
    /// </summary>
    static Vec2 Polar(Vec2 c, float radius, float degrees)
    {
        float t = degrees * (MathF.PI / 180f);
        return new Vec2(c.X + MathF.Cos(t) * radius, c.Y + MathF.Sin(t) * radius);
    }

    static void Coin(Vec2 c, float r, float angle, float a)
    {
        // The shadow disc lies 0.08 r lower and is painted first, so only a crescent of it shows
        // under the coin.
        Raylib.DrawCircleV(c + new Vec2(0, r * 0.08f), r, Fade(new Color(150, 90, 10, 255), a * 0.6f));
        Raylib.DrawCircleV(c, r, Fade(CoinEdge, a));
        Raylib.DrawCircleV(c, r * 0.84f, Fade(CoinFace, a));
        Raylib.DrawRing(c, r * 0.66f, r * 0.72f, 0, 360, 48, Fade(CoinEdge, a));
        Raylib.DrawCircleV(c, r * 0.66f, Fade(CoinInner, a));
        // Subtracting 90 makes the star's first point face up when the angle is 0.
        Star(c, r * 0.46f, r * 0.2f, angle - 90f, Fade(new Color(255, 236, 150, 255), a));
        // A highlight on the upper left of the rim: 180 is left and 270 is up, so 200 to 250 lies
        // between them.
        Raylib.DrawRing(c, r * 0.74f, r * 0.82f, 200, 250, 16, Fade(new Color(255, 250, 220, 255), a * 0.8f));
    }

    static void Face(UiPicture kind, Vec2 c, float r, float a)
    {
        Raylib.DrawCircleV(c, r, Fade(FaceEdge, a));
        // Shifting the smaller yellow disc up by 0.03 r makes the rim uneven, 0.05 r at the top
        // and 0.11 r at the bottom, which reads as shading.
        Raylib.DrawCircleV(c - new Vec2(0, r * 0.03f), r * 0.92f, Fade(FaceYellow, a));
        Raylib.DrawRing(c, r * 0.6f, r * 0.74f, 200, 240, 12, Fade(new Color(255, 240, 170, 255), a * 0.7f));
        Color ink = Fade(Ink, a);
        // Eye centres, shared by the cases below so that each expression lines up.
        Vec2 le = c + new Vec2(-r * 0.33f, -r * 0.2f), re = c + new Vec2(r * 0.33f, -r * 0.2f);
        switch (kind)
        {
            case UiPicture.EmojiGrin:
                // DrawEllipse takes a whole-pixel centre, hence the casts; the radii stay
                // fractional.
                Raylib.DrawEllipse((int)le.X, (int)le.Y, r * 0.1f, r * 0.16f, ink);
                Raylib.DrawEllipse((int)re.X, (int)re.Y, r * 0.1f, r * 0.16f, ink);
                OpenMouth(c, r, a, teeth: true);
                break;
            case UiPicture.EmojiStarEyes:
                Star(le, r * 0.22f, r * 0.1f, -90f, Fade(new Color(235, 70, 60, 255), a));
                Star(re, r * 0.22f, r * 0.1f, -90f, Fade(new Color(235, 70, 60, 255), a));
                OpenMouth(c, r, a, teeth: false);
                break;
            case UiPicture.EmojiHeartEyes:
                Heart(le, r * 0.2f, Fade(new Color(232, 50, 80, 255), a));
                Heart(re, r * 0.2f, Fade(new Color(232, 50, 80, 255), a));
                Smile(c, r, ink);
                break;
            case UiPicture.EmojiCool:
                var glass = Fade(new Color(30, 30, 40, 255), a);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.68f, c.Y - r * 0.36f, r * 0.6f, r * 0.36f), 0.5f, 8, glass);
                Raylib.DrawRectangleRounded(new Rectangle(c.X + r * 0.08f, c.Y - r * 0.36f, r * 0.6f, r * 0.36f), 0.5f, 8, glass);
                Raylib.DrawLineEx(c + new Vec2(-r * 0.1f, -r * 0.28f), c + new Vec2(r * 0.1f, -r * 0.28f), r * 0.07f, glass);
                Smile(c, r, ink);
                break;
            case UiPicture.EmojiWink:
                Raylib.DrawEllipse((int)le.X, (int)le.Y, r * 0.1f, r * 0.16f, ink);
                // An arc from 200 to 340 passes through 270, the top, so the closed eye is an
                // arch. Its centre sits 0.08 r lower to bring the arch back to eye height.
                Raylib.DrawRing(re + new Vec2(0, r * 0.08f), r * 0.12f, r * 0.19f, 200, 340, 12, ink);
                Smile(c, r, ink);
                break;
            // Draw passes six kinds here and five have cases, so this branch is EmojiLaugh: two
            // closed eyes and a blue drop on each cheek.
            default:
                Raylib.DrawRing(le + new Vec2(0, r * 0.08f), r * 0.12f, r * 0.19f, 200, 340, 12, ink);
                Raylib.DrawRing(re + new Vec2(0, r * 0.08f), r * 0.12f, r * 0.19f, 200, 340, 12, ink);
                OpenMouth(c, r, a, teeth: true);
                Raylib.DrawCircleV(c + new Vec2(-r * 0.72f, r * 0.05f), r * 0.12f, Fade(new Color(110, 190, 255, 255), a));
                Raylib.DrawCircleV(c + new Vec2(r * 0.72f, r * 0.05f), r * 0.12f, Fade(new Color(110, 190, 255, 255), a));
                break;
        }
    }

    static void OpenMouth(Vec2 c, float r, float a, bool teeth)
    {
        Vec2 m = c + new Vec2(0, r * 0.12f);
        // The sector from 0 to 180 is the lower half of a disc, so the mouth has its flat edge on
        // top at m.
        Raylib.DrawCircleSector(m, r * 0.52f, 0, 180, 32, Fade(Ink, a));
        Raylib.DrawCircleSector(m + new Vec2(0, r * 0.28f), r * 0.2f, 200, 340, 16, Fade(Tongue, a));
        // Painted last, over the mouth and tongue. At 0.1 r deep the mouth is still about 0.51 r
        // wide to each side, so the 0.4 r half-width of the teeth stays inside it.
        if (teeth) Raylib.DrawRectangleRec(new Rectangle(m.X - r * 0.4f, m.Y, r * 0.8f, r * 0.1f), Fade(Color.White, a));
    }

    /// <summary>
    /// The arc passes through 90, the bottom, and stops 25 degrees short of horizontal at both
    /// ends.
    /// </summary>
    static void Smile(Vec2 c, float r, Color ink) => Raylib.DrawRing(c + new Vec2(0, r * 0.02f), r * 0.42f, r * 0.52f, 25, 155, 24, ink);

    /// <summary>
    /// Two overlapping discs form the lobes, and a triangle about as wide as both closes them to a
    /// point 1.1 s below the centre.
    /// </summary>
    static void Heart(Vec2 c, float s, Color color)
    {
        Raylib.DrawCircleV(c + new Vec2(-s * 0.5f, -s * 0.2f), s * 0.55f, color);
        Raylib.DrawCircleV(c + new Vec2(s * 0.5f, -s * 0.2f), s * 0.55f, color);
        Triangle(c + new Vec2(-s * 1.02f, 0), c + new Vec2(s * 1.02f, 0), c + new Vec2(0, s * 1.1f), color);
    }

    /// <summary>A five-pointed star; <paramref name="angle"/> is the direction of the first point.</summary>
    public static void Star(Vec2 c, float outer, float inner, float angle, Color color)
    {
        Span<Vec2> p = stackalloc Vec2[10];
        // Ten corners 36 degrees apart, alternating outer and inner radius, put the five points 72
        // degrees apart. The stack buffer avoids a heap allocation per star.
        for (int i = 0; i < 10; i++) p[i] = Polar(c, i % 2 == 0 ? outer : inner, angle + i * 36f);
        // A fan around the centre fills the outline although it is not convex; the modulo joins
        // the last corner to the first.
        for (int i = 0; i < 10; i++) Triangle(c, p[i], p[(i + 1) % 10], color);
    }

    static void Crown(Vec2 c, float r, Color color, float a)
    {
        // The band runs from 0.25 r to 0.75 r below the centre. The middle spike ends 0.65 r above
        // it and the outer two 0.35 r above.
        float w = r * 1.7f, h = r * 0.5f, top = c.Y - r * 0.55f, baseY = c.Y + r * 0.25f;
        Raylib.DrawRectangleRounded(new Rectangle(c.X - w / 2, baseY, w, h), 0.3f, 6, color);
        // The spikes reach 2 pixels into the band so that no seam shows between them.
        Triangle(new Vec2(c.X - w / 2, baseY + 2), new Vec2(c.X - w / 2 + w * 0.02f, top + r * 0.2f), new Vec2(c.X - w * 0.1f, baseY + 2), color);
        Triangle(new Vec2(c.X - w * 0.26f, baseY + 2), new Vec2(c.X, top - r * 0.1f), new Vec2(c.X + w * 0.26f, baseY + 2), color);
        Triangle(new Vec2(c.X + w * 0.1f, baseY + 2), new Vec2(c.X + w / 2 - w * 0.02f, top + r * 0.2f), new Vec2(c.X + w / 2, baseY + 2), color);
        // The jewels keep their own hues, which is why this helper needs the plain opacity besides
        // the tinted colour.
        var jewel = Fade(new Color(232, 60, 90, 255), a);
        Raylib.DrawCircleV(new Vec2(c.X, baseY + h * 0.5f), r * 0.12f, jewel);
        Raylib.DrawCircleV(new Vec2(c.X - w * 0.3f, baseY + h * 0.5f), r * 0.09f, Fade(new Color(80, 160, 255, 255), a));
        Raylib.DrawCircleV(new Vec2(c.X + w * 0.3f, baseY + h * 0.5f), r * 0.09f, Fade(new Color(80, 200, 120, 255), a));
    }

    static void Sunburst(Vec2 c, float r, float angle, Color color)
    {
        const int rays = 14;
        for (int i = 0; i < rays; i++)
        {
            // Rays start every 360 / 14, about 25.7 degrees, and are 12 degrees wide, leaving gaps
            // of about 13.7.
            float t = angle + i * (360f / rays);
            Triangle(c, Polar(c, r, t - 6f), Polar(c, r, t + 6f), color);
        }
    }

    static void Speaker(Vec2 c, float r, Color color)
    {
        Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.75f, c.Y - r * 0.25f, r * 0.35f, r * 0.5f), color);
        // The cone is a four-sided shape split along a diagonal into two triangles. Its narrow
        // side starts 0.05 r inside the box, so the two join without a gap.
        Triangle(new Vec2(c.X - r * 0.45f, c.Y - r * 0.25f), new Vec2(c.X - r * 0.45f, c.Y + r * 0.25f), new Vec2(c.X, c.Y + r * 0.62f), color);
        Triangle(new Vec2(c.X - r * 0.45f, c.Y - r * 0.25f), new Vec2(c.X, c.Y + r * 0.62f), new Vec2(c.X, c.Y - r * 0.62f), color);
        // Arcs from -50 to 50 are centred on 0, so the sound waves open to the right.
        Raylib.DrawRing(c + new Vec2(r * 0.05f, 0), r * 0.3f, r * 0.42f, -50, 50, 12, color);
        Raylib.DrawRing(c + new Vec2(r * 0.05f, 0), r * 0.58f, r * 0.7f, -50, 50, 16, color);
    }

    static void Cross(Vec2 c, float r, Color color)
    {
        // Half the extent of each diagonal, and the stroke's thickness.
        float d = r * 0.62f, t = r * 0.22f;
        Raylib.DrawLineEx(c + new Vec2(-d, -d), c + new Vec2(d, d), t, color);
        Raylib.DrawLineEx(c + new Vec2(-d, d), c + new Vec2(d, -d), t, color);
    }

    static void Vibration(Vec2 c, float r, Color color)
    {
        var phone = new Rectangle(c.X - r * 0.3f, c.Y - r * 0.6f, r * 0.6f, r * 1.2f);
        Raylib.DrawRectangleRoundedLinesEx(phone, 0.3f, 8, r * 0.1f, color);
        Raylib.DrawCircleV(new Vec2(c.X, c.Y + r * 0.42f), r * 0.06f, color);
        // Runs for s = -1 and s = 1 only; multiplying the x offsets by s mirrors the zigzag to the
        // other side of the phone.
        for (int s = -1; s <= 1; s += 2)
        {
            float x = c.X + s * r * 0.55f;
            Raylib.DrawLineEx(new Vec2(x, c.Y - r * 0.35f), new Vec2(x + s * r * 0.12f, c.Y - r * 0.12f), r * 0.08f, color);
            Raylib.DrawLineEx(new Vec2(x + s * r * 0.12f, c.Y - r * 0.12f), new Vec2(x, c.Y + r * 0.12f), r * 0.08f, color);
            Raylib.DrawLineEx(new Vec2(x, c.Y + r * 0.12f), new Vec2(x + s * r * 0.12f, c.Y + r * 0.35f), r * 0.08f, color);
        }
    }

    static void Gear(Vec2 c, float r, float angle, Color color)
    {
        for (int i = 0; i < 8; i++)
        {
            float t = angle + i * 45f;
            var rect = new Rectangle(c.X, c.Y, r * 0.36f, r * 1.9f);
            // Raylib puts the origin point at the rectangle's x and y and turns around it. Half
            // the width and height as origin centres the bar on c, so its ends reach 0.95 r, past
            // the ring's 0.72 r, and form teeth.
            Raylib.DrawRectanglePro(rect, new Vec2(r * 0.18f, r * 0.95f), t, color);
        }
        Raylib.DrawRing(c, r * 0.3f, r * 0.72f, 0, 360, 40, color);
    }

    static void Restart(Vec2 c, float r, Color color)
    {
        // Leaves an 80 degree gap on the right, from 320 round to 40.
        Raylib.DrawRing(c, r * 0.5f, r * 0.72f, 40, 320, 40, color);
        // The lower end of the gap, halfway through the ring's thickness: (0.5 + 0.72) / 2 = 0.61.
        // The arrowhead built around it points up into the gap, so changing the arc's start means
        // changing this angle too.
        Vec2 tip = Polar(c, r * 0.61f, 40f);
        Triangle(tip + new Vec2(-r * 0.34f, -r * 0.02f), tip + new Vec2(r * 0.3f, -r * 0.1f), tip + new Vec2(r * 0.02f, -r * 0.45f), color);
    }

    static void Home(Vec2 c, float r, Color color)
    {
        Triangle(c + new Vec2(-r * 0.8f, -r * 0.02f), c + new Vec2(r * 0.8f, -r * 0.02f), c + new Vec2(0, -r * 0.78f), color);
        // The walls begin 0.03 r above the roof's lower edge, so the two overlap.
        Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.55f, c.Y - r * 0.05f, r * 1.1f, r * 0.75f), color);
        // Translucent black darkens the wall under it; the door ends at the wall's lower edge, 0.7
        // r below the centre.
        Raylib.DrawRectangleRec(new Rectangle(c.X - r * 0.15f, c.Y + r * 0.25f, r * 0.3f, r * 0.45f), new Color(0, 0, 0, 70));
    }

    static void Pointer(Vec2 c, float r, Color color)
    {
        // The finger reaches 0.1 r below the centre and the palm starts 0.1 r above it; this
        // overlap hides the finger's rounded lower end.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.16f, c.Y - r * 0.9f, r * 0.32f, r * 1.0f), 1f, 8, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.5f, c.Y - r * 0.1f, r * 1.0f, r * 0.9f), 0.5f, 8, color);
    }
}
