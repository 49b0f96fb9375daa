using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>Draws the figures in the pose <see cref="FigureRig"/> gives for their animator's flags and game time,
/// each with its colour's emblem as a badge on the side of its body that faces the camera.</summary>
sealed class FigureDrawer : IDisposable
{
    /// <summary>Centre and radii of a figure's body in its own frame (the ellipsoid of the torso mesh).</summary>
    static readonly Vec3 BodyCentre = new(0f, 0.44f, 0f), BodyRadii = new(0.3f, 0.36f, 0.27f);

    /// <summary>Width of a figure's emblem as a share of its body's width.</summary>
    const float BadgeWidth = 0.62f;

    /// <summary>Highest the emblem sits on a figure's body: the largest y of the unit direction from the body's
    /// centre to it, so that it stays under the head however steeply the camera looks down.</summary>
    const float BadgeMaxRise = 0.55f;

    readonly Mesh _body, _limb, _foot;

    public FigureDrawer()
    {
        // Body, head and eyes move together, so they are one mesh (eyes darkened through their vertex colour).
        var torso = new MeshBuilder();
        torso.Append(Shapes.Sphere(BodyRadii, 12, 18), Matrix4x4.CreateTranslation(BodyCentre));
        torso.Append(Shapes.Sphere(new Vec3(0.22f), 12, 18), Matrix4x4.CreateTranslation(0, 0.93f, 0));
        for (int side = -1; side <= 1; side += 2)
            torso.Append(Shapes.Sphere(new Vec3(0.045f), 5, 8), Matrix4x4.CreateTranslation(side * 0.08f, 0.97f, 0.19f), new Rgba(0.1f, 0.1f, 0.12f));
        _body = torso.Upload();
        _limb = Shapes.Capsule(0.07f, 0.34f, 4, 10).Upload();
        _foot = Shapes.Sphere(new Vec3(0.09f, 0.07f, 0.12f), 6, 10).Upload();
    }

    public void Draw(MeshPainter painter, RenderSlot s, MeshRenderer r, Matrix4x4 world, in CameraModel cam, float time, Mesh? emblem)
    {
        var colour = r.Material.Color;
        var pose = FigureRig.Pose(FigureRig.MotionOf(s.Animator), time + s.Phase, world);
        var feet = new Rgba(colour.R * 0.6f, colour.G * 0.6f, colour.B * 0.6f, colour.A);
        painter.Draw(_foot, pose.LeftFoot, feet, LitShaderSource.ModeLit, 0f);
        painter.Draw(_foot, pose.RightFoot, feet, LitShaderSource.ModeLit, 0f);
        painter.Draw(_body, pose.Body, colour, LitShaderSource.ModeLit, r.Material.Highlight);
        painter.Draw(_limb, pose.LeftArm, colour, LitShaderSource.ModeLit, 0f);
        painter.Draw(_limb, pose.RightArm, colour, LitShaderSource.ModeLit, 0f);
        if (emblem is { } e) DrawBadge(painter, e, s.Ink, pose.Body, cam);
    }

    /// <summary>
    /// Draws a figure's emblem as a badge lying flat on the side of its body that faces the camera, its top toward
    /// the top of the screen: the player reads it whichever way the figure walks or looks, and it stays inside the
    /// figure's outline, so it hides no other figure.
    /// </summary>
    static void DrawBadge(MeshPainter painter, Mesh emblem, Rgba ink, Matrix4x4 root, in CameraModel cam)
    {
        if (!Matrix4x4.Invert(root, out var toBody)) return;
        // In the body's frame: the direction to the camera, held down to BadgeMaxRise.
        var look = Vector3.TransformNormal(cam.Position - Vector3.Transform(BodyCentre, root), toBody);
        if (look.LengthSquared() < 1e-8f) return;
        look = Vector3.Normalize(look);
        float flat = MathF.Sqrt(look.X * look.X + look.Z * look.Z);
        if (look.Y > BadgeMaxRise && flat > 1e-4f)
        {
            float k = MathF.Sqrt(1f - BadgeMaxRise * BadgeMaxRise) / flat;
            look = new Vec3(look.X * k, BadgeMaxRise, look.Z * k);
        }
        // The point of the body's surface in that direction and the surface's normal there (a normal goes to the
        // world by the inverse transpose of the body's matrix).
        var onSurface = look / (look / BodyRadii).Length();
        var normal = Vector3.Normalize(Vector3.TransformNormal(onSurface / (BodyRadii * BodyRadii), Matrix4x4.Transpose(toBody)));
        var at = Vector3.Transform(BodyCentre + onSurface, root);
        var up = cam.Up - normal * Vector3.Dot(cam.Up, normal);
        if (up.LengthSquared() < 1e-6f) return;
        up = Vector3.Normalize(up);
        var side = Vector3.Cross(normal, up);
        float size = BodyRadii.X * 2f * BadgeWidth * Vector3.TransformNormal(Vec3.UnitX, root).Length();
        at += normal * (0.02f * size);
        var badge = new Matrix4x4(
            side.X * size, side.Y * size, side.Z * size, 0f,
            normal.X * size, normal.Y * size, normal.Z * size, 0f,
            up.X * size, up.Y * size, up.Z * size, 0f,
            at.X, at.Y, at.Z, 1f);
        painter.Draw(emblem, badge, ink, LitShaderSource.ModeUnlit, 0f);
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_body);
        Raylib.UnloadMesh(_limb);
        Raylib.UnloadMesh(_foot);
    }
}
