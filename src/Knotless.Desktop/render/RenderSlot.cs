using Knotless.Engine;
using Knotless.Engine.Animation;
using Knotless.Engine.Physics;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>What the renderer keeps across frames for one mesh renderer: its scaled mesh or rope tube, the emblem
/// chosen for its colour, and the eased values of its cues.</summary>
sealed class RenderSlot
{
    public Mesh ScaledMesh;
    public bool HasScaledMesh;
    public Vec3 MeshScale;
    public RopeTube? Tube;
    public RopeActor? Actor;
    public Animator? Animator;
    public bool Resolved;
    public int ShapeColour = -1;
    public int ShapeGeneration = -1;
    public int Shape = ShapeCues.None;
    /// <summary>Ink of the emblem: the one of <see cref="CueInks"/> that contrasts more with the object's colour.</summary>
    public Rgba Ink = CueInks.Dark;
    public float Hover;
    public float Lift;
    /// <summary>Offset of this object's idle animations, so neighbours do not move in step.</summary>
    public float Phase;
    public bool Seen;

    /// <summary>Chooses the emblem and its ink again when the colour or the emblem table changed.</summary>
    public void UpdateShape(ShapeCues cues, Rgba colour)
    {
        int packed = ShapeCues.Pack(colour);
        if (packed == ShapeColour && ShapeGeneration == cues.Generation) return;
        ShapeColour = packed;
        ShapeGeneration = cues.Generation;
        Shape = cues.ShapeOf(colour);
        Ink = CueInks.InkOn(colour);
    }
}
