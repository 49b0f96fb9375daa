using System.Runtime.CompilerServices;
using Knotless.Engine;
using Knotless.Engine.Animation;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;
using Raylib_cs;

namespace Knotless.Desktop.Render;

/// <summary>
/// Draws an engine scene in passes: sky, island grounds with their contact shadows, everything standing on them,
/// the water, the shadows where ropes cross, the particles of world-space effects, and over it all the pointing
/// hands. What the player is doing comes only from the scene's <see cref="InteractionSnapshot"/>, the look only from
/// the <see cref="SceneStyle"/> of the chosen theme and the look settings of the scene's store (read again only
/// when the store changes). Meshes are made once and kept per renderer; a frame allocates nothing once every object
/// was seen.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    const float WaterSize = 500f;
    const int WaterCells = 60;

    readonly MeshPainter _painter = new();
    readonly Mesh _box, _sphere, _capsule, _cylinder, _coin, _plane, _water;
    readonly Dictionary<MeshRenderer, RenderSlot> _slots = new(ReferenceEqualityComparer.Instance);
    int _slotsMade;
    readonly List<MeshRenderer> _renderers = new();
    readonly List<MeshRenderer> _dead = new();
    readonly ShapeCues _cues = new();
    readonly ParticleDrawer _particles = new();
    readonly TutorialHand _hand = new();
    readonly PropDrawer _props = new();
    readonly FigureDrawer _figures = new();
    readonly ContactShadows _shadows = new();
    readonly RopeDrawer _ropes;
    readonly SceneBinding _binding = new();
    readonly RuleMarks _ruleMarks = new();
    ViewVolume _view;
    int _frame;

    public SceneRenderer()
    {
        _ropes = new RopeDrawer(_slots);
        _box = Shapes.Box(Vec3.One).Upload();
        _sphere = Shapes.Sphere(new Vec3(0.5f)).Upload();
        _capsule = Shapes.Capsule(0.5f, 2f).Upload();
        _cylinder = Shapes.Cylinder(0.5f, -1f, 1f).Upload();
        _coin = Shapes.Coin().Upload();
        _plane = Shapes.Grid(1f, 1).Upload();
        _water = Shapes.Grid(WaterSize, WaterCells).Upload();
    }

    public int DrawCalls => _painter.DrawCalls;
    /// <summary>Renderers skipped last frame because they lay outside the view.</summary>
    public int Culled { get; private set; }
    public ShapeCues Cues => _cues;
    /// <summary>World-space particles drawn last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;
    /// <summary>Whether a pointing hand was drawn last frame, and where its fingertip was (screen pixels).</summary>
    public bool TutorialPointerDrawn => _hand.Drawn;
    public Vec2 TutorialPointerTip => _hand.Tip;
    /// <summary>Where ropes crossed last frame, with the lower rope shaded.</summary>
    public IReadOnlyList<RopeCrossing> Crossings => _ropes.Crossings;
    /// <summary>Colour of the lower rope at crossing <paramref name="i"/> of <see cref="Crossings"/>.</summary>
    public Rgba LowerColourOf(int i) => _ropes.LowerColourOf(i);
    /// <summary>The look settings drawn with last frame.</summary>
    public VisualSettings Visuals => _binding.Visuals;
    /// <summary>Sun direction (pointing from the sun into the scene).</summary>
    public Vec3 SunDirection { get; set; } = Vec3.Normalize(new Vec3(0.35f, -1f, 0.45f));
    /// <summary>The water's colour in the free theme: the background of handles lifted off an island.</summary>
    public static Rgba DefaultWaterColour => SceneStyle.Default.Water;
    /// <summary>Pixels per screen unit of the render texture the scene is drawn into (1 when it is drawn on the window,
    /// where raylib scales by itself).</summary>
    public Vec2 PixelScale { get; set; } = Vec2.One;
    /// <summary>Radius of rope tubes for a rope of scale 1.</summary>
    public float RopeRadius { get => _ropes.Radius; set => _ropes.Radius = value; }

    /// <summary>Draws the scene for a window of <paramref name="screen"/> pixels. <paramref name="pointer"/> is the pointer position for hover feedback.</summary>
    public void Draw(Scene scene, Vec2 screen, Vec2 pointer, float unscaledDelta, Vec3 cameraShake = default)
    {
        Culled = 0;
        _frame++;
        _binding.Follow(scene, _cues);
        var snapshot = _binding.Snapshot;
        var visuals = _binding.Visuals;
        var style = visuals.Theme.Style;
        var water = RopeEdges.WaterOf(style, visuals.HighContrast);
        int w = (int)screen.X, h = (int)screen.Y;
        var cam = scene.Physics.MainCamera;
        CameraModel model = cam is not null && cam.IsActiveAndEnabled
            ? cam.Model
            : new CameraModel(new Vec3(0, 14, -18), Quaternion.CreateFromYawPitchRoll(0, 0.6f, 0), 50f);
        // The sky only where the view reaches above the horizon; a camera looking down sees water to the top edge.
        var horizon = ToColor(style.SkyHorizon);
        Raylib.ClearBackground(horizon);
        if (model.ScreenPointToRay(new Vec2(w * 0.5f, 0f), screen).Direction.Y > -0.08f)
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToColor(style.SkyTop), horizon);
        model.Position += cameraShake;
        _view = new ViewVolume(model, screen);
        var c3 = new Camera3D
        {
            Position = model.Position,
            Target = model.Position + model.Forward,
            Up = model.Up,
            FovY = model.FieldOfViewY,
            Projection = CameraProjection.Perspective,
        };

        _renderers.Clear();
        scene.FindComponents(_renderers);
        float time = (float)scene.Clock.Time;
        _shadows.Collect(_renderers, _ropes);
        _ropes.BeginFrame();

        Raylib.BeginMode3D(c3);
        _painter.BeginFrame(style, SunDirection, model.Position, time, style.Ropes);
        var props = new PropDrawer.Frame
        {
            Painter = _painter,
            Snapshot = snapshot,
            Grounds = _shadows,
            Water = water,
            Posts = style.Posts,
            PostTint = style.PostTint,
            Time = time,
            Calm = visuals.ReducedMotion,
            Dt = unscaledDelta,
        };
        // Ground first, then the soft contact shadows on it, then everything standing on it; the water last, so
        // the depth test skips the water hidden under the islands (a software renderer pays for every fragment).
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (!r.IsActiveAndEnabled || RenderKinds.IsGround(r.Kind) != (pass == 0)) continue;
                DrawRenderer(r, model, screen, pointer, time, in props, style, visuals.HighContrast);
            }
            if (pass == 0) _shadows.Draw(_painter, _plane);
        }
        const float cell = WaterSize / WaterCells;
        var around = model.Position + model.Forward * 40f;
        _painter.Draw(_water, Matrix4x4.CreateTranslation(MathF.Round(around.X / cell) * cell, _shadows.WaterLevel, MathF.Round(around.Z / cell) * cell),
            water, LitShaderSource.ModeWater, 0f);
        _ropes.FindCrossings();
        // Effects are see-through, so they go over everything solid, the water included.
        _particles.Draw(scene, model, _view);
        Raylib.EndMode3D();
        // Ending the 3D pass in a render texture drops the scale from screen units to its pixels; the pointer needs it.
        if (PixelScale != Vec2.One) Rlgl.Scalef(PixelScale.X, PixelScale.Y, 1f);
        _ruleMarks.Draw(snapshot, model, screen);
        _hand.Draw(snapshot, model, screen);

        if ((_frame & 127) == 0) Sweep();
    }

    static Color ToColor(Rgba c) => new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)255);

    /// <summary>The colour-blind emblem drawn for a renderer last time it was drawn (<see cref="ShapeCues.None"/> for none).</summary>
    public int EmblemOf(MeshRenderer r) => _slots.TryGetValue(r, out var s) ? s.Shape : ShapeCues.None;

    /// <summary>World position of a rope's middle as drawn last frame, for tests and probes.</summary>
    public bool TryGetRopeMidpoint(MeshRenderer rope, out Vec3 mid)
    {
        mid = default;
        if (!_slots.TryGetValue(rope, out var s) || s.Tube is null) return false;
        mid = s.Tube.Midpoint;
        return true;
    }

    RenderSlot SlotOf(MeshRenderer r)
    {
        if (!_slots.TryGetValue(r, out var s))
        {
            // Phases spread by the order objects are first drawn in, so a run draws the same poses every time (an
            // identity hash changes with whatever else the program happened to hash first).
            s = new RenderSlot { Phase = (_slotsMade++ * 389 % 997) * 0.37f };
            _slots[r] = s;
        }
        s.Seen = true;
        if (!s.Resolved)
        {
            s.Resolved = true;
            s.Animator = r.SceneObject.GetComponent<Animator>() ?? r.SceneObject.GetComponentInParent<Animator>();
        }
        s.UpdateShape(_cues, r.Material.Color);
        return s;
    }

    void DrawRenderer(MeshRenderer r, in CameraModel cam, Vec2 screen, Vec2 pointer, float time, in PropDrawer.Frame props, SceneStyle style, bool highContrast)
    {
        var o = r.SceneObject;
        var mat = r.Material;
        var colour = mat.Color;
        var pos = o.Position;
        var rot = o.Rotation;
        var scale = o.LocalScale;
        if (r.Kind != MeshKind.Rope && !_view.Touches(pos, RenderKinds.BoundingRadius(r.Kind, scale)))
        {
            Culled++;
            return;
        }
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        switch (r.Kind)
        {
            case MeshKind.Box: _painter.Draw(_box, world, colour, LitShaderSource.ModeLit, mat.Highlight); break;
            case MeshKind.Sphere: _painter.Draw(_sphere, world, colour, LitShaderSource.ModeLit, mat.Highlight); break;
            case MeshKind.Capsule: _painter.Draw(_capsule, world, colour, LitShaderSource.ModeLit, mat.Highlight); break;
            case MeshKind.Cylinder: _painter.Draw(_cylinder, world, colour, LitShaderSource.ModeLit, mat.Highlight); break;
            case MeshKind.Plane: _painter.Draw(_plane, world, colour, LitShaderSource.ModeGround, mat.Highlight); break;
            case MeshKind.Coin: _painter.Draw(_coin, Matrix4x4.CreateRotationY(time * 3f) * world, colour, LitShaderSource.ModeLit, mat.Highlight); break;
            case MeshKind.IslandGround:
            case MeshKind.IslandBottom:
                {
                    var s = SlotOf(r);
                    IslandMeshes.Fit(s, r.Kind, Vec3.Abs(scale), RuntimeHelpers.GetHashCode(o) & 0xFFFF);
                    var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                    bool top = r.Kind == MeshKind.IslandGround;
                    _painter.Draw(s.ScaledMesh, m, top ? style.GroundOf(colour) : colour, top ? LitShaderSource.ModeGround : LitShaderSource.ModeLit, mat.Highlight);
                    break;
                }
            case MeshKind.Post: _props.DrawPost(props, SlotOf(r), r, world, cam, screen, pointer); break;
            case MeshKind.Knob: _props.DrawKnob(props, SlotOf(r), r, world); break;
            case MeshKind.Rope: _ropes.Draw(_painter, SlotOf(r), r, props.Snapshot, highContrast, RopeEdges.LightRim(style), props.Dt); break;
            case MeshKind.Meeple:
                {
                    var s = SlotOf(r);
                    _figures.Draw(_painter, s, r, world, cam, time, s.Shape >= 0 ? _props.Emblem(s.Shape) : null);
                    break;
                }
        }
    }

    /// <summary>Frees the state of renderers whose objects are gone (a level was unloaded).</summary>
    void Sweep()
    {
        _dead.Clear();
        foreach (var kv in _slots)
        {
            if (!kv.Value.Seen || !kv.Key.SceneObject.IsAlive) _dead.Add(kv.Key);
            kv.Value.Seen = false;
        }
        for (int i = 0; i < _dead.Count; i++)
        {
            Free(_slots[_dead[i]]);
            _slots.Remove(_dead[i]);
        }
    }

    static void Free(RenderSlot s)
    {
        if (s.HasScaledMesh) Raylib.UnloadMesh(s.ScaledMesh);
        s.Tube?.Dispose();
    }

    public void Dispose()
    {
        foreach (var s in _slots.Values) Free(s);
        _slots.Clear();
        foreach (var m in new[] { _box, _sphere, _capsule, _cylinder, _coin, _plane, _water }) Raylib.UnloadMesh(m);
        _props.Dispose();
        _figures.Dispose();
        _painter.Dispose();
        _ruleMarks.Dispose();
    }
}
