using Knotless.Engine.Physics;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// Draws the tutorial guide's pointer: a white hand with a dark outline and a soft shadow, coming from the pointer's
/// place (above and beside its target) and pointing at the spot the pointer hovers over, with a ripple there. The
/// fingertip touches that spot on screen whenever the bob is at rest and lifts off it by up to
/// <see cref="BobShare"/> of the hand's size, so it shows the handle or the anchor to tap at every window shape; near
/// an edge of the window it is mirrored or turned (<see cref="HandPlacement"/>) so that all of it stays in view.
/// Drawn flat over the 3D scene so it reads against water and ground alike.
/// </summary>
public sealed class TutorialHand
{
    /// <summary>Colour of the hand's fill, which tests look for.</summary>
    public static readonly Color Fill = new(255, 255, 255, 255);
    static readonly Color Outline = new(40, 34, 52, 255);
    static readonly Color Shadow = new(0, 0, 0, 64);

    /// <summary>Largest distance of the fingertip from its target during the bob, in hand sizes.</summary>
    public const float BobShare = 0.3f;

    /// <summary>Whether a pointer was drawn in the last frame.</summary>
    public bool Drawn { get; private set; }

    /// <summary>Where the fingertip was drawn in the last frame, in screen pixels.</summary>
    public Vec2 Tip { get; private set; }

    /// <summary>Draws every pointer of the snapshot; call after EndMode3D.</summary>
    public void Draw(InteractionSnapshot snapshot, in CameraModel camera, Vec2 screen)
    {
        Drawn = false;
        var pointers = snapshot.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!camera.WorldToScreen(p.Tip, screen, out var tip) || !camera.WorldToScreen(p.Rest, screen, out var still)) continue;
            // Point from the pointer's resting place toward the spot it hovers over; straight down when that is not in view.
            var dir = new Vec2(0f, 1f);
            bool hasTarget = camera.WorldToScreen(p.Target, screen, out var target);
            if (hasTarget && Vec2.DistanceSquared(target, still) > 1f) dir = Vec2.Normalize(target - still);
            float size = Math.Clamp(MathF.Min(screen.X, screen.Y) * 0.13f, 36f, 140f);
            // Near an edge of the window the hand turns (see HandPlacement) so that all of it stays in view.
            var pose = HandPlacement.Place(hasTarget ? target : tip, dir, size, screen);
            if (hasTarget)
            {
                Ripple(target, size, p.Cycles);
                tip = target - pose.Direction * (p.Lift * BobShare * size);
            }
            Hand(tip, pose, size);
            Drawn = true;
            Tip = tip;
        }
    }

    /// <summary>A white ring edged in the hand's outline colour that widens and fades once per bob around the spot
    /// to tap: the edge keeps it in sight on pale grounds, the white on the water.</summary>
    static void Ripple(Vec2 at, float size, double cycles)
    {
        float t = (float)(cycles % 1.0);
        float r = size * (0.18f + 0.3f * t);
        byte a = (byte)(200f * (1f - t));
        float w = MathF.Max(2f, size * 0.04f);
        float edge = MathF.Max(1.5f, w * 0.6f);
        Raylib.DrawRing(at, r - w - edge, r + edge, 0f, 360f, 32, new Color(Outline.R, Outline.G, Outline.B, a));
        Raylib.DrawRing(at, r - w, r, 0f, 360f, 32, new Color((byte)255, (byte)255, (byte)255, a));
    }

    /// <summary>Points in the hand's own frame: along its finger (toward the tip) and across it (toward the folded
    /// fingers), in hand sizes.</summary>
    readonly struct Frame(Vec2 tip, HandPlacement.Pose pose, float size)
    {
        readonly Vec2 _n = pose.Across;
        readonly Vec2 dir = pose.Direction;
        public float Size => size;
        public float Degrees => MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);
        public Vec2 P(float along, float across) => tip + dir * (along * size) + _n * (across * size);
    }

    /// <summary>A hand with its index finger out: the fingertip at <paramref name="tip"/>, posed as
    /// <paramref name="pose"/> says.</summary>
    static void Hand(Vec2 tip, HandPlacement.Pose pose, float size)
    {
        float o = MathF.Max(2f, size * 0.045f);
        Shape(new Frame(tip + HandPlacement.ShadowShift * size, pose, size), o, Shadow);
        var f = new Frame(tip, pose, size);
        Shape(f, o, Outline);
        Shape(f, 0f, Fill);
        // The line between the folded fingers and the palm, and the cuff's seam, in the outline's colour.
        Raylib.DrawLineEx(f.P(-0.5f, 0.1f), f.P(-0.62f, 0.4f), o * 0.8f, Outline);
        Raylib.DrawLineEx(f.P(-1.08f, -0.27f), f.P(-1.08f, 0.33f), o * 0.8f, Outline);
    }

    /// <summary>The hand's silhouette grown by <paramref name="grow"/> pixels, in one colour.</summary>
    static void Shape(in Frame f, float grow, Color c)
    {
        float s = f.Size;
        // Index finger.
        Capsule(f.P(-0.09f, 0f), f.P(-0.6f, 0f), s * 0.09f + grow, c);
        // Folded fingers, the fist and the thumb.
        Raylib.DrawCircleV(f.P(-0.56f, 0.18f), s * 0.1f + grow, c);
        Raylib.DrawCircleV(f.P(-0.62f, 0.33f), s * 0.095f + grow, c);
        Raylib.DrawCircleV(f.P(-0.8f, 0.06f), s * 0.27f + grow, c);
        Capsule(f.P(-0.72f, -0.22f), f.P(-0.52f, -0.27f), s * 0.075f + grow, c);
        // Wrist and cuff.
        var wrist = f.P(-1.0f, 0.03f);
        float w = s * 0.24f + grow * 2f, h = s * 0.44f + grow * 2f;
        Raylib.DrawRectanglePro(new Rectangle(wrist.X, wrist.Y, w, h), new Vec2(w * 0.5f, h * 0.5f), f.Degrees, c);
        Capsule(f.P(-1.12f, -0.2f), f.P(-1.12f, 0.26f), s * 0.1f + grow, c);
    }

    static void Capsule(Vec2 a, Vec2 b, float radius, Color c)
    {
        Raylib.DrawLineEx(a, b, radius * 2f, c);
        Raylib.DrawCircleV(a, radius, c);
        Raylib.DrawCircleV(b, radius, c);
    }
}
