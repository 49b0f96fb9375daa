using Knotless.Engine;

namespace Knotless.Desktop.Render;

/// <summary>
/// Where the pointer hand is drawn so that all of it stays in the window: its fingertip always on the spot to tap, its
/// finger along the way it comes from (above and beside the spot) when the hand fits that way, otherwise mirrored
/// left for right, then turned to come from below, then both, whichever first keeps the whole hand, its shadow and
/// its bob inside the window (the one that leaves least of it outside when none does). Pure layout maths, no drawing.
/// </summary>
public static class HandPlacement
{
    /// <summary>How far the hand reaches behind its fingertip along its finger, in hand sizes (the cuff, the outline
    /// and the farthest bob included).</summary>
    public const float Back = 1.3f + TutorialHand.BobShare;
    /// <summary>How far past the fingertip the finger's outline reaches, in hand sizes.</summary>
    public const float Front = 0.1f;
    /// <summary>How far the hand reaches across its finger to the thumb's side (negative) and to the folded fingers'
    /// side (positive), in hand sizes, outline included.</summary>
    public const float ThumbSide = -0.42f, FingerSide = 0.5f;
    /// <summary>The shadow's offset from the hand, in hand sizes (screen x and y).</summary>
    public static readonly Vec2 ShadowShift = new(0.05f, 0.07f);

    /// <summary>The way the hand is drawn: its finger points along <see cref="Direction"/> (a unit vector in screen
    /// pixels, y down) and, when <see cref="Mirrored"/>, it is the mirror image of the usual hand.</summary>
    public readonly record struct Pose(Vec2 Direction, bool Mirrored)
    {
        /// <summary>The across-finger axis toward the folded fingers.</summary>
        public Vec2 Across => Mirrored ? new Vec2(Direction.Y, -Direction.X) : new Vec2(-Direction.Y, Direction.X);
    }

    /// <summary>The pose for a hand of <paramref name="size"/> pixels whose fingertip touches
    /// <paramref name="target"/> in a window of <paramref name="screen"/> pixels, coming along
    /// <paramref name="direction"/> when it fits.</summary>
    public static Pose Place(Vec2 target, Vec2 direction, float size, Vec2 screen)
    {
        if (!(direction.LengthSquared() > 1e-8f)) direction = new Vec2(0f, 1f);
        direction = Vec2.Normalize(direction);
        Pose best = new(direction, false);
        float bestOut = float.PositiveInfinity;
        for (int i = 0; i < 4; i++)
        {
            // The way it comes, mirrored left for right, turned to come from the other side vertically, or both.
            var d = new Vec2((i & 1) == 0 ? direction.X : -direction.X, (i & 2) == 0 ? direction.Y : -direction.Y);
            var pose = new Pose(d, (i & 1) != 0);
            float outside = Outside(target, pose, size, screen);
            if (outside <= 0f) return pose;
            if (outside < bestOut)
            {
                bestOut = outside;
                best = pose;
            }
        }
        return best;
    }

    /// <summary>How far, in pixels summed over the corners of its bounds, the hand in <paramref name="pose"/> reaches
    /// outside the window; 0 when all of it is inside.</summary>
    public static float Outside(Vec2 target, Pose pose, float size, Vec2 screen)
    {
        float sum = 0f;
        var shadow = ShadowShift * size;
        for (int c = 0; c < 4; c++)
        {
            float along = (c & 1) == 0 ? Front : -Back;
            float across = (c & 2) == 0 ? ThumbSide : FingerSide;
            var p = target + pose.Direction * (along * size) + pose.Across * (across * size);
            sum += Over(p, screen) + Over(p + shadow, screen);
        }
        return sum;
    }

    static float Over(Vec2 p, Vec2 screen) =>
        MathF.Max(0f, -p.X) + MathF.Max(0f, p.X - screen.X) + MathF.Max(0f, -p.Y) + MathF.Max(0f, p.Y - screen.Y);
}
