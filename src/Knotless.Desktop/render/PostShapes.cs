namespace Knotless.Desktop.Render;

/// <summary>The anchor post of each <see cref="PostStyle"/>, each fitting the unit box as <see cref="Shapes.Post"/>
/// does, so cues drawn around a post sit alike on every style.</summary>
public static class PostShapes
{
    static readonly Rgba Collar = new(0.7f, 0.7f, 0.72f);

    public static MeshBuilder Of(PostStyle style)
    {
        switch (style)
        {
            case PostStyle.Square:
                {
                    var b = new MeshBuilder();
                    var turn = Matrix4x4.CreateRotationY(MathF.PI / 4f);
                    b.Append(Shapes.Cylinder(0.42f, -0.5f, 0.34f, 4), turn);
                    b.Append(Shapes.Cylinder(0.5f, -0.5f, -0.36f, 4), turn, Collar);
                    b.Append(Shapes.Cylinder(0.48f, 0.34f, 0.46f, 4), turn);
                    return b;
                }
            case PostStyle.Lantern:
                {
                    var b = Shapes.Post();
                    // A warm glass lamp on the cap.
                    b.Append(Shapes.Sphere(new Vec3(0.2f), 8, 12), Matrix4x4.CreateTranslation(0, 0.5f, 0), new Rgba(1f, 0.9f, 0.55f));
                    return b;
                }
            case PostStyle.Stone:
                {
                    var b = new MeshBuilder();
                    b.Append(Shapes.Cylinder(0.4f, -0.5f, 0.2f, 7), Matrix4x4.CreateRotationY(0.3f), new Rgba(0.86f, 0.84f, 0.8f));
                    b.Append(Shapes.Sphere(new Vec3(0.4f, 0.26f, 0.4f), 5, 7), Matrix4x4.CreateTranslation(0, 0.2f, 0), new Rgba(0.9f, 0.88f, 0.84f));
                    return b;
                }
            default:
                return Shapes.Post();
        }
    }
}
