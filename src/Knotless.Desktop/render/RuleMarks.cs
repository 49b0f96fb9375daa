using Knotless.Engine;
using Knotless.Engine.Physics;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// Draws the island rules flat over the 3D scene, from the marks the game published in the
/// <see cref="InteractionSnapshot"/>, each with a shape as well as a colour so colour-blind players read them too:
/// <list type="bullet">
/// <item>a locked handle carries a padlock in its key colour with that colour's emblem, and a ring of the key colour
/// round the handle; when the key rope is freed the shackle springs open and the lock fades away;</item>
/// <item>a closed anchor wears a no-entry sign (a red disc with a white bar) over a barrier of dark and light
/// stripes; one that opens with a colour carries a tag of that colour and emblem, and when it opens the sign
/// lifts off and fades;</item>
/// <item>with a release order, each figure waiting on the island wears a numbered badge with its colour's emblem,
/// the next colour to leave breathing.</item>
/// </list>
/// A refused lift or landing shakes its mark for a moment.
/// </summary>
public sealed unsafe class RuleMarks : IDisposable
{
    /// <summary>Seconds a lock or a barrier takes to fade once it opens.</summary>
    public const float OpenFadeSeconds = 0.9f;
    /// <summary>Height above a figure's feet of its order badge, just over its head.</summary>
    public const float BadgeHeight = 1.45f;
    /// <summary>Seconds a refused mark shakes.</summary>
    public const float ShakeSeconds = 0.45f;

    /// <summary>Red of the no-entry sign, which screen tests look for.</summary>
    public static readonly Color SignRed = new(214, 36, 44, 255);
    static readonly Color Dark = ToColor(CueInks.Dark);
    static readonly Color Light = ToColor(CueInks.Light);

    readonly NativeText[] _digits = new NativeText[10];

    /// <summary>Marks drawn last frame (locks, barriers, badges), for tests and the probe.</summary>
    public int Drawn { get; private set; }

    public RuleMarks()
    {
        for (int i = 0; i < _digits.Length; i++) _digits[i] = new NativeText(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Draws the rule marks the game published in <paramref name="snapshot"/>; call after EndMode3D.</summary>
    public void Draw(InteractionSnapshot snapshot, in CameraModel camera, Vec2 screen)
    {
        Drawn = 0;
        if (snapshot.Locks.Count == 0 && snapshot.Barriers.Count == 0 && snapshot.Badges.Count == 0) return;
        double now = snapshot.Time;
        float unit = Math.Clamp(MathF.Min(screen.X, screen.Y) * 0.062f, 26f, 64f);
        DrawLocks(snapshot.Locks.Items, camera, screen, unit, now);
        DrawBarriers(snapshot.Barriers.Items, camera, screen, unit, now);
        DrawOrder(snapshot.Badges.Items, camera, screen, unit, now);
    }

    /// <summary>Fade of a mark that opened at <paramref name="openedAt"/>: 1 while shut, falling to 0 over
    /// <see cref="OpenFadeSeconds"/> once open; <paramref name="opening"/> runs from 0 (shut) to 1 (gone).</summary>
    static float Fade(double openedAt, double now, out float opening)
    {
        opening = double.IsPositiveInfinity(openedAt) ? 0f : Math.Clamp((float)(now - openedAt) / OpenFadeSeconds, 0f, 1f);
        return 1f - opening;
    }

    static float Shake(double refusedAt, double now, float unit)
    {
        float t = (float)(now - refusedAt);
        if (!(t >= 0f && t <= ShakeSeconds)) return 0f;
        return MathF.Sin(t * 60f) * unit * 0.18f * (1f - t / ShakeSeconds);
    }

    void DrawLocks(ReadOnlySpan<LockMark> locks, in CameraModel camera, Vec2 screen, float unit, double now)
    {
        for (int i = 0; i < locks.Length; i++)
        {
            ref readonly var mark = ref locks[i];
            float alpha = Fade(mark.OpenedAt, now, out float opening);
            if (alpha <= 0f || !mark.Handle.IsAlive) continue;
            if (!camera.WorldToScreen(mark.Handle.Position, screen, out var at)) continue;
            var colour = mark.KeyColour;
            float shake = Shake(mark.RefusedAt, now, unit);
            // The ring of the key colour round the handle, edged with the inks.
            Raylib.DrawRing(at, unit * 0.78f, unit * 1.02f, 0, 360, 40, Fade(Dark, alpha));
            Raylib.DrawRing(at, unit * 0.84f, unit * 0.96f, 0, 360, 40, Fade(ToColor(colour), alpha));
            // The padlock above it: shackle, then body in the key colour with the key's emblem.
            var body = new Vec2(at.X + shake, at.Y - unit * 1.55f - opening * unit * 0.5f);
            Padlock(body, unit, colour, EmblemOf(mark.Key), alpha, opening);
            Drawn++;
        }
    }

    static void Padlock(Vec2 centre, float unit, Rgba colour, int emblem, float alpha, float opening)
    {
        float w = unit * 1.05f, h = unit * 0.85f;
        // The shackle lifts and swings aside as the lock opens.
        var hinge = new Vec2(centre.X + opening * unit * 0.3f, centre.Y - h * 0.5f - opening * unit * 0.35f);
        Raylib.DrawRing(hinge, unit * 0.24f, unit * 0.42f, 180, 360, 20, Fade(Dark, alpha));
        Raylib.DrawRing(hinge, unit * 0.29f, unit * 0.37f, 180, 360, 20, Fade(Light, alpha));
        var outer = new Rectangle(centre.X - w * 0.5f - 3f, centre.Y - h * 0.5f - 3f, w + 6f, h + 6f);
        Raylib.DrawRectangleRounded(outer, 0.35f, 6, Fade(Dark, alpha));
        var inner = new Rectangle(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
        Raylib.DrawRectangleRounded(inner, 0.35f, 6, Fade(ToColor(colour), alpha));
        var ink = CueInks.InkOn(colour);
        Emblem(centre, unit * 0.3f, emblem, Fade(ToColor(ink), alpha));
    }

    void DrawBarriers(ReadOnlySpan<BarrierMark> barriers, in CameraModel camera, Vec2 screen, float unit, double now)
    {
        for (int i = 0; i < barriers.Length; i++)
        {
            ref readonly var mark = ref barriers[i];
            float alpha = Fade(mark.OpenedAt, now, out float opening);
            if (alpha <= 0f || !mark.Anchor.IsAlive) continue;
            if (!camera.WorldToScreen(mark.Anchor.Position, screen, out var at)) continue;
            float shake = Shake(mark.RefusedAt, now, unit);
            // A barrier of dark and light stripes across the anchor, the sign standing on it.
            float bw = unit * 1.7f, bh = unit * 0.34f;
            float by = at.Y - unit * 0.2f - opening * unit * 0.9f;
            float bx = at.X - bw * 0.5f + shake;
            Raylib.DrawRectangleRec(new Rectangle(bx - 2f, by - 2f, bw + 4f, bh + 4f), Fade(Dark, alpha));
            for (int s = 0; s < 5; s++)
                Raylib.DrawRectangleRec(new Rectangle(bx + s * bw / 5f, by, bw / 5f, bh), Fade(s % 2 == 0 ? SignRed : Light, alpha));
            var sign = new Vec2(at.X + shake, by - unit * 0.75f);
            Raylib.DrawCircleV(sign, unit * 0.62f, Fade(Dark, alpha));
            Raylib.DrawCircleV(sign, unit * 0.55f, Fade(SignRed, alpha));
            Raylib.DrawRectangleRec(new Rectangle(sign.X - unit * 0.36f, sign.Y - unit * 0.11f, unit * 0.72f, unit * 0.22f), Fade(Light, alpha));
            if (mark.Opener is { } key)
            {
                // The colour that opens it: a tag of that colour with its emblem beside the sign.
                var colour = mark.OpenerColour;
                var tag = new Vec2(sign.X + unit * 0.62f, sign.Y + unit * 0.42f);
                Raylib.DrawCircleV(tag, unit * 0.34f, Fade(Dark, alpha));
                Raylib.DrawCircleV(tag, unit * 0.28f, Fade(ToColor(colour), alpha));
                Emblem(tag, unit * 0.16f, EmblemOf(key), Fade(ToColor(CueInks.InkOn(colour)), alpha));
            }
            Drawn++;
        }
    }

    void DrawOrder(ReadOnlySpan<OrderBadge> badges, in CameraModel camera, Vec2 screen, float unit, double now)
    {
        // The badges of the colour to leave next breathe.
        float breathe = 1f + 0.12f * MathF.Sin((float)now * 6f);
        for (int i = 0; i < badges.Length; i++)
        {
            ref readonly var badge = ref badges[i];
            if (!badge.Figure.IsAlive) continue;
            if (!camera.WorldToScreen(badge.Figure.Position + new Vec3(0f, BadgeHeight, 0f), screen, out var at)) continue;
            float size = unit * 0.5f * (badge.Next ? breathe : 1f);
            var colour = badge.Colour;
            // A white number tag with a dark edge, and beside it the colour's disc with its emblem.
            var number = new Vec2(at.X - size * 0.55f, at.Y);
            Raylib.DrawCircleV(number, size * 0.95f, Dark);
            Raylib.DrawCircleV(number, size * 0.82f, Light);
            int px = Math.Max(18, (int)(size * 1.3f));
            var digit = _digits[Math.Clamp(badge.Place, 0, 9)];
            int wide = Raylib.MeasureText(digit.Pointer, px);
            Raylib.DrawText(digit.Pointer, (int)(number.X - wide * 0.5f), (int)(number.Y - px * 0.45f), px, Dark);
            var disc = new Vec2(at.X + size * 0.9f, at.Y);
            Raylib.DrawCircleV(disc, size * 0.7f, Dark);
            Raylib.DrawCircleV(disc, size * 0.58f, ToColor(colour));
            Emblem(disc, size * 0.34f, EmblemOf(badge.Tag), ToColor(CueInks.InkOn(colour)));
            Drawn++;
        }
    }

    /// <summary>The emblem a rule mark draws for a colour: the same one its ropes and figures carry (0 circle,
    /// 1 triangle, 2 square, 3 diamond, 4 star).</summary>
    public static int EmblemOf(CustomEnums.COLORTAGS tag) => (int)tag % Shapes.EmblemCount;

    /// <summary>The colour's emblem (0 circle, 1 triangle, 2 square, 3 diamond, 4 star) of radius <paramref name="r"/>.</summary>
    static void Emblem(Vec2 c, float r, int shape, Color colour)
    {
        switch (shape)
        {
            case 0: Raylib.DrawCircleV(c, r, colour); break;
            case 1: Raylib.DrawPoly(c, 3, r * 1.2f, -90f, colour); break;
            case 2: Raylib.DrawPoly(c, 4, r * 1.2f, 45f, colour); break;
            case 3: Raylib.DrawPoly(c, 4, r * 1.25f, 0f, colour); break;
            default: Star(c, r * 1.3f, r * 0.55f, colour); break;
        }
    }

    /// <summary>A five-pointed star, point up, as ten triangles from the centre.</summary>
    static void Star(Vec2 c, float outer, float inner, Color colour)
    {
        for (int k = 0; k < 10; k++)
        {
            float a0 = (k * 36f - 90f) * (MathF.PI / 180f), a1 = ((k + 1) * 36f - 90f) * (MathF.PI / 180f);
            float r0 = k % 2 == 0 ? outer : inner, r1 = k % 2 == 0 ? inner : outer;
            Knotless.Desktop.UI.UiPictures.Triangle(c, new Vec2(c.X + MathF.Cos(a0) * r0, c.Y + MathF.Sin(a0) * r0),
                new Vec2(c.X + MathF.Cos(a1) * r1, c.Y + MathF.Sin(a1) * r1), colour);
        }
    }

    static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha + 0.5f), 0, 255));

    static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var d in _digits) d.Dispose();
    }
}
