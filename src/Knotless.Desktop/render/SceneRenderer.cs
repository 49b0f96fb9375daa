using System.Runtime.CompilerServices;
using Knotless.Engine;
using Knotless.Engine.Animation;
using Knotless.Engine.Physics;
using Knotless.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Knotless.Desktop.Render;

/// <summary>
/// Draws an engine scene: sky, water, every enabled <see cref="MeshRenderer"/> with the one lit shader, the
/// particles of world-space effects, and over it all the tutorial pointer. Meshes, materials and uniform locations are made once; a frame allocates nothing once every object was seen.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Per-renderer state kept across frames.</summary>
    sealed class Slot
    {
        public Mesh ScaledMesh;
        public bool HasScaledMesh;
        public Vec3 MeshScale;
        public RopeTube? Tube;
        public RopeActor? Actor;
        public float RestY = float.PositiveInfinity;
        public Vec3 LastPin;
        public float PinStill;
        public float PinMoved;
        public float TouchWindow;
        public int ShapeColour = -1;
        public int ShapeGeneration = -1;
        public bool Resolved;
        public Handle? Handle;
        public AnchorPoint? Anchor;
        public Animator? Animator;
        public int Shape = ShapeCues.None;
        /// <summary>Ink of the emblem: the one of <see cref="CueInks"/> that contrasts more with the object's colour.</summary>
        public Rgba Ink = CueInks.Dark;
        public float Hover;
        public float Lift;
        public float Phase;
        public bool Seen;
    }

    readonly LitShader _lit;
    RlMaterial _material;
    readonly Mesh _box, _sphere, _capsule, _cylinder, _post, _knob, _coin, _plane, _water, _ring;
    readonly Mesh _meepleBody, _meepleLimb, _meepleFoot;
    readonly Mesh[] _emblems = new Mesh[4];
    readonly Dictionary<MeshRenderer, Slot> _slots = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _renderers = new();
    readonly List<MeshRenderer> _dead = new();
    /// <summary>Most contact shadows drawn in one frame.</summary>
    public const int MaxShadows = 160;
    readonly Vector4[] _blobs = new Vector4[MaxShadows];
    readonly List<MeshRenderer> _grounds = new();
    readonly ShapeCues _cues = new();
    readonly ParticleDrawer _particles = new();
    readonly TutorialHand _hand = new();
    readonly RuleMarks _ruleMarks = new();
    int _blobCount;
    int _frame;
    bool _anyLifted;

    public int DrawCalls { get; private set; }
    /// <summary>Renderers skipped last frame because they lay outside the view.</summary>
    public int Culled { get; private set; }

    ViewVolume _view;
    public ShapeCues Cues => _cues;

    /// <summary>World-space particles drawn last frame.</summary>
    public int ParticlesDrawn => _particles.Drawn;

    /// <summary>Whether the tutorial pointer was drawn last frame, and where its fingertip was (screen pixels).</summary>
    public bool TutorialPointerDrawn => _hand.Drawn;
    public Vec2 TutorialPointerTip => _hand.Tip;

    /// <summary>Sun direction (pointing from the sun into the scene).</summary>
    public Vec3 SunDirection { get; set; } = Vec3.Normalize(new Vec3(0.35f, -1f, 0.45f));
    public Color SkyTop { get; set; } = new(92, 170, 236, 255);
    public Color SkyHorizon { get; set; } = new(206, 236, 250, 255);
    public Vec3 WaterColour { get; set; } = DefaultWaterColour;
    /// <summary>The water's colour unless <see cref="WaterColour"/> is set: the background of handles lifted off an island.</summary>
    public static Vec3 DefaultWaterColour => new(0.16f, 0.52f, 0.72f);
    /// <summary>Pixels per screen unit of the render texture the scene is drawn into (1 when it is drawn on the window,
    /// where raylib scales by itself).</summary>
    public Vec2 PixelScale { get; set; } = Vec2.One;
    /// <summary>Radius of rope tubes for a rope of scale 1.</summary>
    public float RopeRadius { get; set; } = 0.16f;

    public SceneRenderer()
    {
        _lit = LitShader.Load();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.Shader;
        _box = Shapes.Box(Vec3.One).Upload();
        _sphere = Shapes.Sphere(new Vec3(0.5f)).Upload();
        _capsule = Shapes.Capsule(0.5f, 2f).Upload();
        _cylinder = Shapes.Cylinder(0.5f, -1f, 1f).Upload();
        _post = Shapes.Post().Upload();
        _knob = Shapes.Knob().Upload();
        _coin = Shapes.Coin().Upload();
        _plane = Shapes.Grid(1f, 1).Upload();
        _water = Shapes.Grid(WaterSize, WaterCells).Upload();
        _ring = Shapes.Cylinder(0.5f, -0.02f, 0.02f, 28).Upload();
        // Body, head and eyes move together, so they are one mesh (eyes darkened through their vertex colour).
        var torso = new MeshBuilder();
        torso.Append(Shapes.Sphere(BodyRadii, 12, 18), Matrix4x4.CreateTranslation(BodyCentre));
        torso.Append(Shapes.Sphere(new Vec3(0.22f), 12, 18), Matrix4x4.CreateTranslation(0, 0.93f, 0));
        for (int side = -1; side <= 1; side += 2)
            torso.Append(Shapes.Sphere(new Vec3(0.045f), 5, 8), Matrix4x4.CreateTranslation(side * 0.08f, 0.97f, 0.19f), new Rgba(0.1f, 0.1f, 0.12f));
        _meepleBody = torso.Upload();
        _meepleLimb = Shapes.Capsule(0.07f, 0.34f, 4, 10).Upload();
        _meepleFoot = Shapes.Sphere(new Vec3(0.09f, 0.07f, 0.12f), 6, 10).Upload();
        for (int i = 0; i < 4; i++) _emblems[i] = Shapes.Emblem(i).Upload();
    }

    /// <summary>Draws the scene for a window of <paramref name="screen"/> pixels. <paramref name="pointer"/> is the pointer position for hover feedback.</summary>
    public void Draw(Scene scene, Vec2 screen, Vec2 pointer, float unscaledDelta, Vec3 cameraShake = default)
    {
        DrawCalls = 0;
        Culled = 0;
        _frame++;
        int w = (int)screen.X, h = (int)screen.Y;
        var cam = scene.Physics.MainCamera;
        CameraModel model = cam is not null && cam.IsActiveAndEnabled
            ? cam.Model
            : new CameraModel(new Vec3(0, 14, -18), Quaternion.CreateFromYawPitchRoll(0, 0.6f, 0), 50f);
        // The sky only where the view reaches above the horizon; a camera looking down sees water to the top edge.
        Raylib.ClearBackground(SkyHorizon);
        if (model.ScreenPointToRay(new Vec2(w * 0.5f, 0f), screen).Direction.Y > -0.08f)
            Raylib.DrawRectangleGradientV(0, 0, w, h, SkyTop, SkyHorizon);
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
        ReadControl(scene);
        float time = (float)scene.Clock.Time;
        CollectBlobs(unscaledDelta);

        Raylib.BeginMode3D(c3);
        _lit.Set(_lit.Time, time);
        _lit.Set(_lit.SunDir, SunDirection);
        _lit.Set(_lit.SunColor, new Vec3(1.0f, 0.93f, 0.8f) * 0.72f);
        _lit.Set(_lit.SkyAmbient, new Vec3(0.42f, 0.48f, 0.6f));
        _lit.Set(_lit.GroundAmbient, new Vec3(0.26f, 0.23f, 0.2f));
        _lit.Set(_lit.ViewPos, model.Position);
        _lit.Set(_lit.FogColor, new Vec3(SkyHorizon.R, SkyHorizon.G, SkyHorizon.B) / 255f);
        _lit.Set(_lit.FogStart, 60f);
        _lit.Set(_lit.FogEnd, 260f);
        // Ground first, then the soft contact shadows on it, then everything standing on it; the water last, so
        // the depth test skips the water hidden under the islands (a software renderer pays for every fragment).
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (!r.IsActiveAndEnabled || IsGround(r.Kind) != (pass == 0)) continue;
                DrawRenderer(r, model, screen, pointer, time, unscaledDelta);
            }
            if (pass == 0) DrawShadows();
        }
        DrawWater(model.Position + model.Forward * 40f);
        // Effects are see-through, so they go over everything solid, the water included.
        _particles.Draw(scene, model, _view);
        Raylib.EndMode3D();
        // Ending the 3D pass in a render texture drops the scale from screen units to its pixels; the pointer needs it.
        if (PixelScale != Vec2.One) Rlgl.Scalef(PixelScale.X, PixelScale.Y, 1f);
        _ruleMarks.Draw(scene, model, screen);
        _hand.Draw(scene, model, screen);

        if ((_frame & 127) == 0) Sweep();
    }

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

    float _waterLevel = -6f;
    Scene? _controlScene;
    ControlManager? _control;
    SceneObject? _selected;
    SceneObject? _lastSelected;
    MeshRenderer? _selectedRenderer;
    Rgba _selectedColour = Rgba.White;
    bool _dropCheckPending;
    KeyboardSelection? _keys;
    // The key selection: the handle or anchor it shows, the anchor under a selected resting handle, and that
    // handle's colour.
    SceneObject? _keyFocus, _keyFocusAnchor;
    Rgba _keyFocusColour = Rgba.White, _keyRingColour = Rgba.White;

    /// <summary>
    /// Reads the drag control's state: the lifted handle, and the moment the untangle test after a drop ran, when
    /// the dropped rope shows where it still touches other ropes.
    /// </summary>
    void ReadControl(Scene scene)
    {
        if (!ReferenceEquals(scene, _controlScene) || (_control is not null && !_control.SceneObject.IsAlive))
        {
            _controlScene = scene;
            _control = scene.FindComponent<ControlManager>();
            _keys = scene.FindComponent<KeyboardSelection>();
            _lastSelected = null;
            _keyFocus = null;
        }
        var cm = _control;
        _selected = cm is not null && cm.activeHandle is { IsAlive: true } h ? h : null;
        if (_selected is not null)
        {
            if (!ReferenceEquals(_selected, _lastSelected) || _selectedRenderer is null) _selectedRenderer = _selected.GetComponent<MeshRenderer>();
            _selectedColour = _selectedRenderer?.Material.Color ?? Rgba.White;
            _lastSelected = _selected;
        }
        var focus = _keys?.Focus;
        if (focus is not null && !focus.IsAlive) focus = null;
        if (!ReferenceEquals(focus, _keyFocus))
        {
            _keyFocus = focus;
            _keyFocusColour = focus?.GetComponent<MeshRenderer>()?.Material.Color ?? Rgba.White;
        }
        // The ring goes round the anchor the keys chose for a lifted handle, in that rope's colour, or round the
        // anchor under the handle they chose while it rests (a lifted one is drawn as lifted).
        _keyFocusAnchor = null;
        if (focus is not null && focus.GetComponent<AnchorPoint>() is not null)
        {
            _keyFocusAnchor = focus;
            _keyRingColour = _selectedColour;
        }
        else if (focus is not null && !ReferenceEquals(focus, _control?.activeHandle))
        {
            _keyFocusAnchor = focus.GetComponent<Handle>()?.attachAnchor;
            _keyRingColour = _keyFocusColour;
        }
        bool pending = cm is not null && cm.PostDropPending;
        if (_dropCheckPending && !pending && _lastSelected is { IsAlive: true } dropped && dropped.Parent is { } rope)
        {
            var rr = rope.GetComponent<MeshRenderer>();
            if (rr is not null && _slots.TryGetValue(rr, out var slot)) slot.TouchWindow = 1.2f;
        }
        _dropCheckPending = pending;
    }
    const float WaterSize = 500f;
    const int WaterCells = 60;

    static bool IsGround(MeshKind k) => k is MeshKind.IslandGround or MeshKind.IslandBottom or MeshKind.Plane;

    void DrawShadows()
    {
        if (_blobCount == 0) return;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _blobCount; i++)
        {
            var b = _blobs[i];
            float d = b.W * 2f;
            var m = Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(b.X, b.Y + 0.02f, b.Z);
            Mesh(_plane, m, new Rgba(0, 0, 0, _blobAlpha[i]), LitShaderSource.ModeShadow, 0f);
        }
        Rlgl.EnableDepthMask();
    }

    void DrawWater(Vec3 around)
    {
        const float cell = WaterSize / WaterCells;
        var m = Matrix4x4.CreateTranslation(MathF.Round(around.X / cell) * cell, _waterLevel, MathF.Round(around.Z / cell) * cell);
        Mesh(_water, m, new Rgba(WaterColour.X, WaterColour.Y, WaterColour.Z), LitShaderSource.ModeWater, 0f);
    }

    readonly float[] _blobAlpha = new float[MaxShadows];

    void CollectBlobs(float dt)
    {
        _blobCount = 0;
        _grounds.Clear();
        float lowestGround = float.PositiveInfinity;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!r.IsActiveAndEnabled || r.Kind != MeshKind.IslandGround) continue;
            _grounds.Add(r);
            var o = r.SceneObject;
            lowestGround = MathF.Min(lowestGround, o.Position.Y - MathF.Abs(o.LocalScale.Y) * 0.5f);
        }
        if (float.IsFinite(lowestGround)) _waterLevel = lowestGround - 9f;
        // Figures and handles first, then stretches of rope, so the most important shadows survive the cap.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (!r.IsActiveAndEnabled) continue;
                var o = r.SceneObject;
                var kind = r.Kind;
                if (pass == 0 && (kind == MeshKind.Meeple || kind == MeshKind.Knob || (r.CastsShadow && kind != MeshKind.Rope && !IsGround(kind))))
                {
                    var s = MaxAbs(o.LocalScale);
                    AddBlob(o.Position, kind == MeshKind.Meeple ? 0.42f * s : 0.55f * s, 0.5f);
                }
                else if (pass == 1 && kind == MeshKind.Rope && _slots.TryGetValue(r, out var slot) && slot.Tube is { } tube)
                {
                    int n = tube.ParticleCount;
                    int step = Math.Max(1, n / 14);
                    for (int k = step / 2; k < n; k += step) AddBlob(tube.Point(k), RopeRadius * 2.6f, 0.28f);
                }
            }
    }

    /// <summary>Queues a contact shadow on the island ground straight below <paramref name="p"/>, fading with height.</summary>
    void AddBlob(Vec3 p, float radius, float strength)
    {
        if (_blobCount >= _blobs.Length) return;
        for (int g = 0; g < _grounds.Count; g++)
        {
            var o = _grounds[g].SceneObject;
            var local = o.InverseTransformPoint(p);
            var half = Vec3.Abs(o.LocalScale) * 0.5f;
            if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Z) continue;
            float top = o.Position.Y + half.Y;
            float h = p.Y - top;
            if (h < -0.3f) continue;
            float fade = Math.Clamp(1f - h / 6f, 0f, 1f);
            if (fade <= 0f) return;
            _blobAlpha[_blobCount] = strength * fade;
            _blobs[_blobCount++] = new Vector4(p.X, top, p.Z, radius * (1f + MathF.Max(0f, h) * 0.12f));
            return;
        }
    }

    static float MaxAbs(Vec3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    Slot SlotOf(MeshRenderer r)
    {
        if (!_slots.TryGetValue(r, out var s))
        {
            s = new Slot { Phase = (RuntimeHelpers.GetHashCode(r) % 997) * 0.37f };
            _slots[r] = s;
        }
        s.Seen = true;
        if (!s.Resolved)
        {
            s.Resolved = true;
            s.Handle = r.SceneObject.GetComponent<Handle>();
            s.Anchor = r.SceneObject.GetComponent<AnchorPoint>();
            s.Animator = r.SceneObject.GetComponent<Animator>() ?? r.SceneObject.GetComponentInParent<Animator>();
        }
        return s;
    }

    void DrawRenderer(MeshRenderer r, in CameraModel cam, Vec2 screen, Vec2 pointer, float time, float dt)
    {
        var o = r.SceneObject;
        var mat = r.Material;
        var colour = mat.Color;
        var pos = o.Position;
        var rot = o.Rotation;
        var scale = o.LocalScale;
        if (r.Kind != MeshKind.Rope && !_view.Touches(pos, BoundingRadius(r.Kind, scale)))
        {
            Culled++;
            return;
        }
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        switch (r.Kind)
        {
            case MeshKind.Box: Mesh(_box, world, colour, LitShaderSource.ModeLit, mat.Highlight); break;
            case MeshKind.Sphere: Mesh(_sphere, world, colour, LitShaderSource.ModeLit, mat.Highlight); break;
            case MeshKind.Capsule: Mesh(_capsule, world, colour, LitShaderSource.ModeLit, mat.Highlight); break;
            case MeshKind.Cylinder: Mesh(_cylinder, world, colour, LitShaderSource.ModeLit, mat.Highlight); break;
            case MeshKind.Plane: Mesh(_plane, world, colour, LitShaderSource.ModeGround, mat.Highlight); break;
            case MeshKind.Coin:
                {
                    var spin = Matrix4x4.CreateRotationY(time * 3f) * world;
                    Mesh(_coin, spin, colour, LitShaderSource.ModeLit, mat.Highlight);
                    break;
                }
            case MeshKind.IslandGround:
            case MeshKind.IslandBottom:
                {
                    var s = SlotOf(r);
                    var abs = Vec3.Abs(scale);
                    if (!s.HasScaledMesh || s.MeshScale != abs)
                    {
                        if (s.HasScaledMesh) Raylib.UnloadMesh(s.ScaledMesh);
                        var b = r.Kind == MeshKind.IslandGround
                            ? Shapes.RoundedSlab(abs.X, abs.Y, abs.Z)
                            : Shapes.RockBody(abs.X, abs.Y, abs.Z, RuntimeHelpers.GetHashCode(o) & 0xFFFF);
                        s.ScaledMesh = b.Upload();
                        s.HasScaledMesh = true;
                        s.MeshScale = abs;
                    }
                    var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                    Mesh(s.ScaledMesh, m, colour, r.Kind == MeshKind.IslandGround ? LitShaderSource.ModeGround : LitShaderSource.ModeLit, mat.Highlight);
                    break;
                }
            case MeshKind.Post: DrawPost(r, world, cam, screen, pointer, dt); break;
            case MeshKind.Knob: DrawKnob(r, world, dt, time); break;
            case MeshKind.Rope: DrawRope(r, dt); break;
            case MeshKind.Meeple: DrawMeeple(r, world, cam, time); break;
        }
    }

    /// <summary>Radius of a sphere around the object's position that holds everything drawn for it.</summary>
    static float BoundingRadius(MeshKind kind, Vec3 scale)
    {
        float m = MaxAbs(scale);
        return kind switch
        {
            MeshKind.IslandGround or MeshKind.IslandBottom => scale.Length() * 0.5f + 0.5f,
            MeshKind.Meeple => 1.6f * m,
            MeshKind.Capsule or MeshKind.Cylinder => 1.2f * m,
            MeshKind.Post or MeshKind.Knob => 1.3f * m,
            _ => 0.9f * m,
        };
    }

    void UpdateShape(Slot s, MeshRenderer r)
    {
        int packed = ShapeCues.Pack(r.Material.Color);
        if (packed == s.ShapeColour && s.ShapeGeneration == _cues.Generation) return;
        s.ShapeColour = packed;
        _cues.Learn(r.SceneObject, r.Material.Color);
        s.ShapeGeneration = _cues.Generation;
        s.Shape = _cues.ShapeOf(r.Material.Color);
        s.Ink = CueInks.InkOn(r.Material.Color);
    }

    void DrawPost(MeshRenderer r, Matrix4x4 world, in CameraModel cam, Vec2 screen, Vec2 pointer, float dt)
    {
        var s = SlotOf(r);
        UpdateShape(s, r);
        var o = r.SceneObject;
        bool free, interactive;
        if (_control is not null)
        {
            interactive = AnchorCue.IsOpen(_control, o, s.Anchor);
            free = AnchorCue.Offers(_control, o, s.Anchor, _selected);
        }
        else
        {
            free = ShapeCues.IsNeutral(r.Material.Color);
            interactive = free;
        }
        // Hover: the pointer within the post's projected size.
        bool hovered = false;
        if (cam.WorldToScreen(o.Position, screen, out var sp) && cam.WorldToScreen(o.Position + cam.Up * MaxAbs(o.LocalScale) * 0.6f, screen, out var edge))
        {
            float rad = MathF.Max(14f, Vec2.Distance(sp, edge));
            hovered = Vec2.DistanceSquared(sp, pointer) < rad * rad;
        }
        // While a handle is dragged, the anchor it would drop onto is lit as under the pointer; so is the anchor the
        // keys have chosen for a lifted handle.
        if (_control is not null && ReferenceEquals(_control.DragTargetAnchor, o)) hovered = true;
        if (ReferenceEquals(_keyFocus, o)) hovered = true;
        s.Hover = MoveTo(s.Hover, hovered && interactive ? 1f : 0f, dt * 8f);
        bool selecting = _control is not null ? _selected is not null : _anyLifted;
        float target = free && selecting ? 1f : 0f;
        s.Lift = MoveTo(s.Lift, target, dt * 4f);
        float time = _frame / 60f;
        float pulse = s.Lift * (0.5f + 0.5f * MathF.Sin(time * 5f + s.Phase));
        float grow = 1f + s.Hover * 0.12f + pulse * 0.06f;
        var m = Matrix4x4.CreateScale(grow) * world;
        float highlight = MathF.Max(r.Material.Highlight, MathF.Max(s.Hover * 0.6f, pulse * 0.8f));
        Mesh(_post, m, r.Material.Color, LitShaderSource.ModeLit, highlight);
        if (s.Lift > 0.01f)
        {
            // A free anchor the lifted handle can go to stands on a pad of one ink edged with the other, the edge in
            // the ink that contrasts with the island under it. The anchor a drag would drop onto (or the one under
            // the pointer) gets a wider pad with a core of the carried rope's colour: that rope goes here.
            var rim = CueInks.InkOn(GroundUnder(o.Position));
            float spread = (1.5f + pulse * 0.2f + s.Hover * 0.45f) * s.Lift;
            Pad(world, spread + 0.26f, -0.46f, rim);
            Pad(world, spread, -0.44f, CueInks.Other(rim));
            if (s.Hover > 0.01f && _selected is not null) Pad(world, (spread - 0.34f) * s.Hover, -0.42f, _selectedColour);
        }
        if (ReferenceEquals(_keyFocusAnchor, o))
        {
            // The keys' choice stands on a wide ring of both inks around a core of the rope's colour, and the ring
            // breathes, so the choice reads at a glance on any ground.
            var rim = CueInks.InkOn(GroundUnder(o.Position));
            float spread = KeyRingSpread + 0.15f * MathF.Sin(time * 6f);
            Pad(world, spread + 0.3f, -0.47f, rim);
            Pad(world, spread, -0.45f, CueInks.Other(rim));
            Pad(world, spread - 0.45f, -0.43f, _keyRingColour);
        }
        if (s.Shape >= 0)
        {
            var e = Matrix4x4.CreateScale(0.42f) * Matrix4x4.CreateTranslation(0, 0.5f, 0) * m;
            Mesh(_emblems[s.Shape], e, s.Ink, LitShaderSource.ModeUnlit, 0f);
        }
    }

    void DrawKnob(MeshRenderer r, Matrix4x4 world, float dt, float time)
    {
        var s = SlotOf(r);
        UpdateShape(s, r);
        bool lifted;
        if (_control is not null) lifted = s.Handle is not null && ReferenceEquals(r.SceneObject, _selected);
        else
        {
            // Without a drag control (demo scenes) a handle counts as lifted when it is well above where it rested.
            float y = r.SceneObject.Position.Y;
            if (y < s.RestY) s.RestY = y;
            lifted = y > s.RestY + 0.5f;
        }
        if (lifted) _anyLifted = true;
        s.Lift = MoveTo(s.Lift, lifted ? 1f : 0f, dt * 5f);
        // The handle the keys have chosen, while it rests, is outlined as a lifted one is, the bands breathing.
        float outline = s.Lift;
        if (!lifted && ReferenceEquals(r.SceneObject, _keyFocus)) outline = MathF.Max(outline, 0.8f + 0.2f * MathF.Sin(time * 6f));
        // A resting handle breathes gently to invite a tap; a lifted one glows.
        float breathe = 1f + (1f - s.Lift) * 0.04f * MathF.Sin(time * 3f + s.Phase);
        var m = Matrix4x4.CreateScale(breathe + s.Lift * 0.12f) * world;
        float highlight = MathF.Max(r.Material.Highlight, s.Lift * 0.7f);
        Mesh(_knob, m, r.Material.Color, LitShaderSource.ModeLit, highlight);
        if (s.Shape >= 0)
        {
            var e = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 0.9f, 0) * m;
            Mesh(_emblems[s.Shape], e, s.Ink, LitShaderSource.ModeUnlit, 0f);
        }
        if (outline > 0.01f)
        {
            // A lifted handle is outlined twice, by shells of the knob drawn inside out around its grip: next to the
            // handle the ink that contrasts with its colour, outside that the other ink, so the outline stands out
            // from the handle and from whatever lies behind it, yellow handles and pale islands included.
            var (inner, outer) = CueInks.LiftBands(r.Material.Color);
            Rlgl.SetCullFace(CullFront);
            Mesh(_knob, Shell(1f + 0.16f * outline) * m, inner, LitShaderSource.ModeUnlit, 0f);
            Mesh(_knob, Shell(1f + 0.34f * outline) * m, outer, LitShaderSource.ModeUnlit, 0f);
            Rlgl.SetCullFace(CullBack);
        }
    }

    /// <summary>Diameter, in the post's units, of the ring under the handle the keys have chosen.</summary>
    const float KeyRingSpread = 2.3f;

    /// <summary>rlgl's face-culling modes: culling front faces shows only the inside of a mesh.</summary>
    const int CullFront = 0, CullBack = 1;

    /// <summary>Centre of a knob's grip in its own frame, which its outline shells grow around.</summary>
    const float GripHeight = 0.6f;

    static Matrix4x4 Shell(float grow) =>
        Matrix4x4.CreateTranslation(0, -GripHeight, 0) * Matrix4x4.CreateScale(grow) * Matrix4x4.CreateTranslation(0, GripHeight, 0);

    /// <summary>A flat round pad of <paramref name="diameter"/> (in the post's units) at height <paramref name="y"/> of a post.</summary>
    void Pad(Matrix4x4 post, float diameter, float y, Rgba colour)
    {
        if (diameter <= 0.01f) return;
        Mesh(_ring, Matrix4x4.CreateScale(diameter, 1f, diameter) * Matrix4x4.CreateTranslation(0, y, 0) * post, colour, LitShaderSource.ModeUnlit, 0f);
    }

    /// <summary>Colour of the island ground under <paramref name="p"/>, or of the water when none is.</summary>
    Rgba GroundUnder(Vec3 p)
    {
        for (int g = 0; g < _grounds.Count; g++)
        {
            var o = _grounds[g].SceneObject;
            var local = o.InverseTransformPoint(p);
            var half = Vec3.Abs(o.LocalScale) * 0.5f;
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z) return _grounds[g].Material.Color;
        }
        return new Rgba(WaterColour.X, WaterColour.Y, WaterColour.Z);
    }

    void DrawRope(MeshRenderer r, float dt)
    {
        var s = SlotOf(r);
        var o = r.SceneObject;
        if (s.Actor is null || !s.Actor.SceneObject.IsAlive)
            s.Actor = o.GetComponent<RopeActor>() ?? o.GetComponentInChildren<RopeActor>();
        var actor = s.Actor;
        if (actor is null || actor.Solver is null || actor.SolverIndices.Count < 2) return;
        if (s.Tube is null || s.Tube.ParticleCount != actor.SolverIndices.Count)
        {
            s.Tube?.Dispose();
            s.Tube = new RopeTube(actor.SolverIndices.Count);
        }
        UpdateShape(s, r);
        TrackTouches(s, actor, dt);
        s.Tube.Update(actor, RopeRadius * MathF.Max(0.2f, MathF.Abs(o.LocalScale.X)));
        Mesh(s.Tube.Mesh, Matrix4x4.Identity, r.Material.Color, LitShaderSource.ModeRope, r.Material.Highlight);
    }

    /// <summary>
    /// After a rope's start handle comes to rest following a move, marks for a moment the particles that touch
    /// another rope, so a player sees why the rope is still tangled.
    /// </summary>
    void TrackTouches(Slot s, RopeActor actor, float dt)
    {
        var heat = s.Tube!.Heat;
        for (int i = 0; i < heat.Length; i++) heat[i] = MathF.Max(0f, heat[i] - dt * 0.9f);
        if (_control is null)
        {
            // Without a drag control (demo scenes): a handle that travelled and came to rest counts as dropped.
            var pin = actor.StartPin?.Position ?? actor.SceneObject.Position;
            float moved = Vec3.Distance(pin, s.LastPin);
            s.LastPin = pin;
            if (moved > 1e-3f) { s.PinMoved += moved; s.PinStill = 0f; }
            else
            {
                s.PinStill += dt;
                if (s.PinMoved > 1.5f && s.PinStill > 0.12f) { s.TouchWindow = 1.2f; s.PinMoved = 0f; }
            }
        }
        if (s.TouchWindow <= 0f) return;
        s.TouchWindow -= dt;
        var solver = actor.Solver!;
        var contacts = solver.LastReport.Contacts;
        if (contacts is null) return;
        var idx = actor.SolverIndices;
        int first = idx[0], last = idx[idx.Count - 1];
        for (int c = 0; c < contacts.Count; c++)
        {
            var k = contacts[c];
            Mark(heat, k.firstParticle, first, last, solver, actor);
            Mark(heat, k.secondParticle, first, last, solver, actor);
        }
    }

    static void Mark(Span<float> heat, int particle, int first, int last, RopeSolver solver, RopeActor actor)
    {
        if (particle < first || particle > last || solver.ActorOfParticle(particle) != actor) return;
        int i = particle - first;
        for (int d = -2; d <= 2; d++)
        {
            int j = i + d;
            if ((uint)j < (uint)heat.Length) heat[j] = MathF.Max(heat[j], 1f - MathF.Abs(d) * 0.25f);
        }
    }

    static readonly int WalkingId = Animator.ParameterId(MeepleControll.WalkingParameter);
    static readonly int BalanceId = Animator.ParameterId(MeepleControll.BalanceParameter);
    static readonly int FinishedId = Animator.ParameterId(MeepleControll.FinishedParameter);

    void DrawMeeple(MeshRenderer r, Matrix4x4 world, in CameraModel cam, float time)
    {
        var s = SlotOf(r);
        UpdateShape(s, r);
        var anim = s.Animator;
        bool walking = anim is not null && anim.GetBool(WalkingId);
        bool balance = anim is not null && anim.GetBool(BalanceId);
        bool finished = anim is not null && anim.GetBool(FinishedId);
        var colour = r.Material.Color;
        float t = time + s.Phase;
        float bob = 0f, roll = 0f, step = 0f;
        float armOut = 0.25f, armUp = 0f;
        if (finished)
        {
            bob = MathF.Max(0f, MathF.Sin(t * 7f)) * 0.28f;
            armUp = 1f;
            armOut = 0.5f + 0.2f * MathF.Sin(t * 14f);
        }
        else if (balance)
        {
            roll = MathF.Sin(t * 3.3f) * 0.2f;
            armOut = 1.5f + MathF.Sin(t * 3.3f) * 0.15f;
            step = MathF.Sin(t * 8f) * 0.5f;
            bob = MathF.Abs(MathF.Sin(t * 8f)) * 0.03f;
        }
        else if (walking)
        {
            step = MathF.Sin(t * 11f);
            bob = MathF.Abs(MathF.Sin(t * 11f)) * 0.07f;
            roll = MathF.Sin(t * 11f) * 0.06f;
            armOut = 0.3f;
        }
        else
        {
            bob = (MathF.Sin(t * 2.2f) * 0.5f + 0.5f) * 0.025f;
        }
        var root = Matrix4x4.CreateRotationZ(roll) * Matrix4x4.CreateTranslation(0, bob, 0) * world;
        // Feet (stay on the ground while the body bobs).
        for (int side = -1; side <= 1; side += 2)
        {
            float swing = step * side * 0.12f;
            float lift = MathF.Max(0f, step * side) * 0.06f;
            var f = Matrix4x4.CreateTranslation(side * 0.12f, 0.06f + lift, swing) * world;
            Mesh(_meepleFoot, f, Darken(colour, 0.6f), LitShaderSource.ModeLit, 0f);
        }
        Mesh(_meepleBody, root, colour, LitShaderSource.ModeLit, r.Material.Highlight);
        for (int side = -1; side <= 1; side += 2)
        {
            // Arms hang from the shoulders; armOut raises them sideways, armUp over the head.
            float angle = side * (armOut + armUp * 1.2f) + (walking && !balance ? -side * step * 0.0f : 0f);
            float swing = walking && !balance && !finished ? step * side * 0.5f : 0f;
            var arm = Matrix4x4.CreateTranslation(0, -0.17f, 0) * Matrix4x4.CreateRotationX(swing) * Matrix4x4.CreateRotationZ(angle)
                * Matrix4x4.CreateTranslation(side * 0.27f, 0.62f, 0) * root;
            Mesh(_meepleLimb, arm, colour, LitShaderSource.ModeLit, 0f);
        }
        if (s.Shape >= 0) DrawBadge(s, root, cam);
    }

    /// <summary>Centre and radii of a figure's body in its own frame (the ellipsoid of the torso mesh).</summary>
    static readonly Vec3 BodyCentre = new(0f, 0.44f, 0f), BodyRadii = new(0.3f, 0.36f, 0.27f);

    /// <summary>Width of a figure's emblem as a share of its body's width.</summary>
    const float BadgeWidth = 0.62f;

    /// <summary>Highest the emblem sits on a figure's body: the largest y of the unit direction from the body's
    /// centre to it, so that it stays under the head however steeply the camera looks down.</summary>
    const float BadgeMaxRise = 0.55f;

    /// <summary>
    /// Draws a figure's emblem as a badge on the side of its body that faces the camera, lying flat on the body
    /// there with its top toward the top of the screen: the player reads it whichever way the figure walks or
    /// looks, and it stays inside the figure's outline, so it hides no other figure.
    /// </summary>
    void DrawBadge(Slot s, Matrix4x4 root, in CameraModel cam)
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
        // The point of the body's surface in that direction and the surface's normal there.
        var onSurface = look / (look / BodyRadii).Length();
        // A normal goes to the world by the inverse transpose of the body's matrix.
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
        Mesh(_emblems[s.Shape], badge, s.Ink, LitShaderSource.ModeUnlit, 0f);
    }

    static Rgba Darken(Rgba c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    static float MoveTo(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);

    void Mesh(Mesh mesh, Matrix4x4 numericsWorld, Rgba colour, int mode, float highlight)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(
            (byte)Math.Clamp((int)(colour.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(colour.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(colour.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(colour.A * 255f + 0.5f), 0, 255));
        _lit.Use(mode, highlight);
        _material.Shader = _lit.Shader;
        // raylib's matrix layout is the transpose of System.Numerics' row-vector convention.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(numericsWorld));
        DrawCalls++;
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
            var s = _slots[_dead[i]];
            if (s.HasScaledMesh) Raylib.UnloadMesh(s.ScaledMesh);
            s.Tube?.Dispose();
            _slots.Remove(_dead[i]);
        }
    }

    public void Dispose()
    {
        foreach (var s in _slots.Values)
        {
            if (s.HasScaledMesh) Raylib.UnloadMesh(s.ScaledMesh);
            s.Tube?.Dispose();
        }
        _slots.Clear();
        foreach (var m in new[] { _box, _sphere, _capsule, _cylinder, _post, _knob, _coin, _plane, _water, _ring, _meepleBody, _meepleLimb, _meepleFoot })
            Raylib.UnloadMesh(m);
        foreach (var m in _emblems) Raylib.UnloadMesh(m);
        _ruleMarks.Dispose();
        _lit.Dispose();
    }
}
