using Knotless.Engine;
using Knotless.Engine.Physics;
using Knotless.Engine.UI;

/// <summary>
/// Fits the game camera to the screen's shape. Sits next to the <see cref="Camera"/> it adjusts.
/// <para>By default it only widens the vertical field of view on narrow screens so the horizontal view never drops
/// below <see cref="minHorizontalFov"/>.</para>
/// <para>With <see cref="framePlayArea"/> set and a <see cref="MainCameraController"/> on the same object, it frames
/// the play area instead: it chooses the field of view, the controller's <see cref="MainCameraController.offset"/>
/// and, on narrow screens, a steeper pitch for its <see cref="MainCameraController.angle"/>, so that every one of
/// the <see cref="framedPoints"/> (positions relative to the point the camera frames, each a ball of
/// <see cref="pointRadius"/>) lies inside <see cref="SafeRect"/>, the part of the screen the in-level HUD leaves
/// free, as large as fits and centred in it. The field of view is the widest that still shows the
/// <see cref="farFocus"/> at least <see cref="farRowScale"/> times the size of the <see cref="nearFocus"/>, so the
/// far row does not shrink away in perspective. The work is done only when the screen size or the controller's
/// angle changes; the camera moves along with the new offset at once, so a resize needs no glide.</para>
/// <para>While the <see cref="titleScreen"/> is shown the play area is framed into <see cref="TitleRect"/> instead,
/// the part of the screen the title's widgets leave free; when it hides or shows again the framing glides from one
/// framing to the other over <see cref="titleGlideSeconds"/> (offset, rotation and field of view eased from one to
/// the other; both framings are searched only when the screen size or the authored angle changes).</para>
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>Vertical field of view in degrees on screens wide enough for <see cref="minHorizontalFov"/>.</summary>
    public float baseVerticalFov = 50f;
    /// <summary>Smallest horizontal field of view in degrees.</summary>
    public float minHorizontalFov = 50f;
    /// <summary>Largest vertical field of view in degrees, however narrow the screen.</summary>
    public float maxVerticalFov = 100f;

    /// <summary>Whether the camera frames <see cref="framedPoints"/> (field of view and offset) rather than only
    /// widening the field of view.</summary>
    public bool framePlayArea;
    /// <summary>Points to keep in view, relative to the point the camera frames (the active island's position).</summary>
    public readonly List<Vec3> framedPoints = new();
    /// <summary>Radius of the ball around every framed point that must be in view too.</summary>
    public float pointRadius = 0.6f;
    /// <summary>Centres of the nearest and the farthest row the player looks at, relative to the framed point.</summary>
    public Vec3 nearFocus, farFocus;
    /// <summary>Smallest on-screen size of the far row over that of the near row (1 for no perspective).</summary>
    public float farRowScale = 0.7f;
    /// <summary>Narrowest vertical field of view in degrees the framing picks.</summary>
    public float minVerticalFov = 20f;
    /// <summary>Steepest pitch in degrees the framing turns the camera to on screens too narrow for the
    /// authored pitch to fill the free height.</summary>
    public float maxPitch = 60f;
    /// <summary>Flattest pitch in degrees the framing turns the camera to on wide screens, where the rows fill the
    /// free height long before its width: a flatter view spreads the near rows wider, so the islands use the width.
    /// Equal to the authored pitch or more for none.</summary>
    public float minPitch = 90f;
    /// <summary>Closest distance in units, along the view, between the eye and any framed ball.</summary>
    public float minDepth = 2f;

    /// <summary>Layout resolution of the user interface (its canvas scales by the smaller of the two ratios).</summary>
    public Vec2 referenceResolution = new(1080f, 1920f);
    /// <summary>Tallest the user interface's canvas gets in reference units on wide screens (0 for no limit), as
    /// <see cref="UiCanvas.MaxReferenceHeight"/>.</summary>
    public float maxReferenceHeight;
    /// <summary>Height of the HUD strip at the top of the screen, in reference units.</summary>
    public float hudHeight = 300f;
    /// <summary>Free margin kept at the bottom and at each side of the screen, in reference units.</summary>
    public float bottomMargin = 60f, sideMargin = 40f;
    /// <summary>Free margin kept at the bottom of a canvas taller than wide, in reference units, where the buttons
    /// in the bottom corners span most of the width (0: <see cref="bottomMargin"/>).</summary>
    public float tallBottomMargin;

    /// <summary>The title screen (null for none): while it is active in the hierarchy the camera frames the play
    /// area into <see cref="TitleRect"/>.</summary>
    public SceneObject? titleScreen;
    /// <summary>Reference units the title screen keeps free at the top and at the bottom of a canvas taller than wide.</summary>
    public float titleTop, titleBottom;
    /// <summary>Share of the width the title screen keeps free at the left of a canvas wider than tall, and the
    /// reference units it keeps free at the top and the bottom there.</summary>
    public float titleSideShare, titleWideTop, titleWideBottom;
    /// <summary>Seconds the framing takes to glide between the title's rectangle and the in-level one.</summary>
    public float titleGlideSeconds = 0.6f;

    Camera? _camera;
    MainCameraController? _controller;
    Vec2 _framedSize;
    Vec3 _framedAngle, _authoredAngle;
    bool _framed;
    SceneObject? _titleFor;
    float _titleWeight, _framedWeight;
    Vec3 _cachedAuthored, _levelOffset, _levelAngle, _titleOffset, _titleAngle;
    float _levelFov, _titleFov;
    bool _stale = true, _levelAngleKnown;

    /// <summary>How far the framing is toward the title's rectangle: 1 while the title screen shows, 0 in a level,
    /// between the two while it glides.</summary>
    public float TitleWeight => _titleWeight;

    /// <summary>Vertical field of view for a screen of <paramref name="aspect"/> (width over height).</summary>
    public float VerticalFovFor(float aspect)
    {
        if (!(aspect > 0f)) return baseVerticalFov;
        const float toRad = MathF.PI / 180f;
        float needed = 2f * MathF.Atan(MathF.Tan(minHorizontalFov * 0.5f * toRad) / aspect) / toRad;
        return Math.Clamp(MathF.Max(baseVerticalFov, needed), 1f, maxVerticalFov);
    }

    /// <summary>The part of a screen of <paramref name="screenSize"/> pixels below the HUD strip and inside the
    /// bottom and side margins, in pixels (origin top-left).</summary>
    public UiBox SafeRect(Vec2 screenSize)
    {
        float k = UiCanvas.ScaleFor(screenSize, referenceResolution, maxReferenceHeight);
        float side = sideMargin * k, top = hudHeight * k;
        bool tall = screenSize.Y >= screenSize.X;
        float bottom = (tall && tallBottomMargin > 0f ? tallBottomMargin : bottomMargin) * k;
        return new UiBox(side, top, MathF.Max(1f, screenSize.X - 2f * side), MathF.Max(1f, screenSize.Y - top - bottom));
    }

    /// <summary>The part of a screen of <paramref name="screenSize"/> pixels the title screen's widgets leave free,
    /// in pixels: below <see cref="titleTop"/> and above <see cref="titleBottom"/> on a canvas taller than wide,
    /// right of the <see cref="titleSideShare"/> of the width and between <see cref="titleWideTop"/> and
    /// <see cref="titleWideBottom"/> on a wider one, inside the side margins.</summary>
    public UiBox TitleRect(Vec2 screenSize)
    {
        float k = UiCanvas.ScaleFor(screenSize, referenceResolution, maxReferenceHeight);
        if (!(k > 1e-6f)) k = 1f;
        float w = screenSize.X / k, h = screenSize.Y / k;
        bool wide = w > h;
        float left = (wide ? titleSideShare * w : 0f) + sideMargin, right = sideMargin;
        float top = wide ? titleWideTop : titleTop, bottom = wide ? titleWideBottom : titleBottom;
        return new UiBox(left * k, top * k, MathF.Max(1f, (w - left - right) * k), MathF.Max(1f, (h - top - bottom) * k));
    }

    /// <summary>Frames again now (after <see cref="framedPoints"/> or the other framing values changed).</summary>
    public void Reframe()
    {
        _framed = false;
        Apply();
    }

    /// <summary>The vertical field of view (degrees), the camera offset from the framed point and the rotation
    /// (Euler degrees) that fit the <see cref="framedPoints"/> into <see cref="SafeRect"/> of a
    /// <paramref name="screenSize"/> screen for the authored rotation <paramref name="angle"/>: its pitch, or a
    /// steeper one up to <see cref="maxPitch"/> where the screen is too narrow for the rows to fill the free height.</summary>
    public float FrameFor(Vec2 screenSize, Vec3 angle, out Vec3 offset, out Vec3 framedAngle) =>
        FrameFor(screenSize, SafeRect(screenSize), angle, out offset, out framedAngle);

    /// <summary>As <see cref="FrameFor(Vec2, Vec3, out Vec3, out Vec3)"/>, into the rectangle <paramref name="free"/>
    /// (pixels) of the screen.</summary>
    public float FrameFor(Vec2 screenSize, UiBox free, Vec3 angle, out Vec3 offset, out Vec3 framedAngle)
    {
        var bounds = new Bounds(screenSize, free);
        framedAngle = angle;
        float fov = FitFov(bounds, angle, out bool fillsHeight);
        if (!fillsHeight && maxPitch > angle.X)
        {
            // A steeper view spreads the rows over more of the height at about the same width: look down just
            // steeply enough to fill the height.
            var steepest = angle with { X = maxPitch };
            FitFov(bounds, steepest, out bool steepFills);
            if (!steepFills) framedAngle = steepest;
            else framedAngle = angle with { X = PitchWhereFillingChanges(bounds, angle, angle.X, maxPitch, fillsAtHigh: true) };
            fov = FitFov(bounds, framedAngle, out _);
        }
        else if (fillsHeight && minPitch < angle.X)
        {
            // A flatter view on a wide screen: look down just flatly enough that the framed balls fill the width too.
            var flattest = angle with { X = minPitch };
            FitFov(bounds, flattest, out bool flatFills);
            if (flatFills) framedAngle = flattest;
            else framedAngle = angle with { X = PitchWhereFillingChanges(bounds, angle, minPitch, angle.X, fillsAtHigh: false) };
            fov = FitFov(bounds, framedAngle, out _);
        }
        var axes = new Axes(framedAngle, fov, bounds.Aspect);
        float distance = Distance(bounds, axes);
        float sx = Shift(axes.Right, axes.TanX, bounds.XLo, bounds.XHi, axes.Forward, distance);
        float sy = Shift(axes.Up, axes.TanY, bounds.YLo, bounds.YHi, axes.Forward, distance);
        offset = -axes.Forward * distance + axes.Up * sy + axes.Right * sx;
        return fov;
    }

    /// <summary>The safe rectangle in normalised view coordinates: x from −1 (left) to 1 (right), y from −1
    /// (bottom) to 1 (top).</summary>
    readonly struct Bounds
    {
        public readonly float XLo, XHi, YLo, YHi, Aspect;

        public Bounds(Vec2 screenSize, UiBox safe)
        {
            float w = MathF.Max(1f, screenSize.X), h = MathF.Max(1f, screenSize.Y);
            Aspect = w / h;
            XLo = 2f * safe.X / w - 1f;
            XHi = 2f * safe.Right / w - 1f;
            YLo = 1f - 2f * safe.Bottom / h;
            YHi = 1f - 2f * safe.Y / h;
        }
    }

    /// <summary>View directions and half-angle tangents of a camera rotation and field of view.</summary>
    readonly struct Axes
    {
        public readonly Vec3 Forward, Up, Right;
        public readonly float TanX, TanY;

        public Axes(Vec3 angle, float fovY, float aspect)
        {
            var view = new CameraModel(Vec3.Zero, VecMath.FromEuler(angle), fovY);
            Forward = view.Forward;
            Up = view.Up;
            Right = view.ScreenRight;
            TanY = MathF.Tan(fovY * MathF.PI / 360f);
            TanX = TanY * aspect;
        }
    }

    /// <summary>The widest field of view that still shows the far row at <see cref="farRowScale"/> of the near
    /// row's size (a wider view brings the eye closer, and the far row shrinks against the near one); whether the
    /// framed balls then fill the free height (rather than the width).</summary>
    /// <summary>Bisects the pitch between <paramref name="lo"/> and <paramref name="hi"/> for where the framed rows
    /// start or stop filling the height; <paramref name="fillsAtHigh"/> says on which side they fill. Returns the
    /// bracket's high end after 16 halvings.</summary>
    float PitchWhereFillingChanges(in Bounds bounds, Vec3 angle, float lo, float hi, bool fillsAtHigh)
    {
        for (int i = 0; i < 16; i++)
        {
            float mid = 0.5f * (lo + hi);
            FitFov(bounds, angle with { X = mid }, out bool fills);
            if (fills == fillsAtHigh) hi = mid;
            else lo = mid;
        }
        return hi;
    }

    float FitFov(in Bounds bounds, Vec3 angle, out bool fillsHeight)
    {
        float lo = minVerticalFov, hi = MathF.Max(minVerticalFov, maxVerticalFov);
        if (FarScale(bounds, angle, hi) < farRowScale)
        {
            for (int i = 0; i < 24; i++)
            {
                float mid = 0.5f * (lo + hi);
                if (FarScale(bounds, angle, mid) >= farRowScale) lo = mid;
                else hi = mid;
            }
            hi = lo;
        }
        var axes = new Axes(angle, hi, bounds.Aspect);
        fillsHeight = AxisDistance(axes.Up, axes.TanY, bounds.YLo, bounds.YHi, axes.Forward)
            >= AxisDistance(axes.Right, axes.TanX, bounds.XLo, bounds.XHi, axes.Forward);
        return hi;
    }

    float FarScale(in Bounds bounds, Vec3 angle, float fovY)
    {
        var axes = new Axes(angle, fovY, bounds.Aspect);
        float d = Distance(bounds, axes);
        return (Vec3.Dot(nearFocus, axes.Forward) + d) / MathF.Max(1e-4f, Vec3.Dot(farFocus, axes.Forward) + d);
    }

    /// <summary>Smallest distance of the eye behind the framed point (along the view) at which the balls fit both ways.</summary>
    float Distance(in Bounds bounds, in Axes axes)
    {
        float d = MathF.Max(AxisDistance(axes.Up, axes.TanY, bounds.YLo, bounds.YHi, axes.Forward),
            AxisDistance(axes.Right, axes.TanX, bounds.XLo, bounds.XHi, axes.Forward));
        for (int i = 0; i < framedPoints.Count; i++) d = MathF.Max(d, minDepth + pointRadius - Vec3.Dot(framedPoints[i], axes.Forward));
        return d;
    }

    // A ball at depth z (the eye at distance d behind the framed point) fits an axis with shift s when
    // lo·t·z + radius ≤ a − s ≤ hi·t·z − radius (a: its coordinate along the axis). Some shift fits every ball
    // once max(a + radius − hi·t·z) ≤ min(a − radius − lo·t·z), which is linear in d.
    float AxisDistance(Vec3 axis, float t, float lo, float hi, Vec3 forward)
    {
        if (framedPoints.Count == 0) return 0f;
        float most = float.MinValue, least = float.MaxValue;
        for (int i = 0; i < framedPoints.Count; i++)
        {
            float a = Vec3.Dot(framedPoints[i], axis), z = Vec3.Dot(framedPoints[i], forward);
            most = MathF.Max(most, a + pointRadius - hi * t * z);
            least = MathF.Min(least, a - pointRadius - lo * t * z);
        }
        return (most - least) / MathF.Max(1e-6f, (hi - lo) * t);
    }

    /// <summary>The shift of the eye along an axis that leaves equal room on both sides of the framed balls.</summary>
    float Shift(Vec3 axis, float t, float lo, float hi, Vec3 forward, float d)
    {
        if (framedPoints.Count == 0) return 0f;
        float sLo = float.MinValue, sHi = float.MaxValue;
        for (int i = 0; i < framedPoints.Count; i++)
        {
            float a = Vec3.Dot(framedPoints[i], axis), z = Vec3.Dot(framedPoints[i], forward) + d;
            sLo = MathF.Max(sLo, a + pointRadius - hi * t * z);
            sHi = MathF.Min(sHi, a - pointRadius - lo * t * z);
        }
        if (sLo > sHi) return 0.5f * (sLo + sHi);
        // A larger shift moves every ball toward the low side: the room on the high side grows, the room on the
        // low side shrinks.
        for (int k = 0; k < 50; k++)
        {
            float s = 0.5f * (sLo + sHi);
            float top = float.MinValue, bottom = float.MaxValue;
            for (int i = 0; i < framedPoints.Count; i++)
            {
                float a = Vec3.Dot(framedPoints[i], axis) - s, z = Vec3.Dot(framedPoints[i], forward) + d;
                top = MathF.Max(top, (a + pointRadius) / (z * t));
                bottom = MathF.Min(bottom, (a - pointRadius) / (z * t));
            }
            if (hi - top < bottom - lo) sLo = s;
            else sHi = s;
        }
        return 0.5f * (sLo + sHi);
    }

    protected internal override void Awake() => Apply();

    protected internal override void LateUpdate() => Apply();

    void Apply()
    {
        _camera ??= GetComponent<Camera>();
        if (_camera is null) return;
        Vec2 size = Scene.Physics.ScreenSize;
        UpdateTitleWeight();
        if (framePlayArea && framedPoints.Count > 0 && (_controller ??= GetComponent<MainCameraController>()) is { } controller)
        {
            FramePlayArea(_camera, controller, size);
            return;
        }
        _camera.FieldOfViewY = VerticalFovFor(size.X / MathF.Max(1f, size.Y));
    }

    void UpdateTitleWeight()
    {
        float target = titleScreen is { IsAlive: true } t && t.ActiveInHierarchy ? 1f : 0f;
        if (!ReferenceEquals(titleScreen, _titleFor))
        {
            // A title screen handed over (at build time) is framed for at once, with no glide.
            _titleFor = titleScreen;
            _titleWeight = target;
            _stale = true;
        }
        else if (_titleWeight != target)
        {
            float step = titleGlideSeconds > 0f ? Clock.DeltaTime / titleGlideSeconds : 1f;
            _titleWeight = target > _titleWeight ? MathF.Min(target, _titleWeight + step) : MathF.Max(target, _titleWeight - step);
        }
    }

    void FramePlayArea(Camera camera, MainCameraController controller, Vec2 size)
    {
        if (!(size.X >= 1f && size.Y >= 1f)) return;
        // The controller's angle is the authored one until the framing first writes it; an angle written by
        // anyone else later becomes the authored one.
        if (!_framed || controller.angle != _framedAngle)
        {
            // Framing again after Reframe starts from the controller's angle, as it stood after the last in-level
            // framing: the title's angle (or one part way to it) the framing wrote itself stands in for that one.
            _authoredAngle = !_framed && _levelAngleKnown && controller.angle == _framedAngle ? _levelAngle : controller.angle;
        }
        else if (size == _framedSize && _titleWeight == _framedWeight && !_stale) return;
        if (_stale || !_framed || size != _framedSize || _authoredAngle != _cachedAuthored)
        {
            _stale = false;
            // Both framings are searched once per screen size; the glide between them blends their results.
            _levelFov = FrameFor(size, SafeRect(size), _authoredAngle, out _levelOffset, out _levelAngle);
            _levelAngleKnown = true;
            if (titleScreen is not null) _titleFov = FrameFor(size, TitleRect(size), _authoredAngle, out _titleOffset, out _titleAngle);
            else (_titleFov, _titleOffset, _titleAngle) = (_levelFov, _levelOffset, _levelAngle);
            _cachedAuthored = _authoredAngle;
        }
        float t = Math.Clamp(_titleWeight, 0f, 1f);
        t = t * t * (3f - 2f * t);
        camera.FieldOfViewY = _levelFov + (_titleFov - _levelFov) * t;
        var offset = Vec3.Lerp(_levelOffset, _titleOffset, t);
        var angle = t <= 0f ? _levelAngle : t >= 1f ? _titleAngle : Vec3.Lerp(_levelAngle, _titleAngle, t);
        // Moving the camera with its offset keeps the glide as it was: at rest it stays at rest at the new place,
        // mid-glide it goes on toward the target plus the new offset.
        SceneObject.Position += offset - controller.offset;
        controller.offset = offset;
        if (controller.angle != angle)
        {
            controller.angle = angle;
            // Once the controller has turned to its angle it does not look at it again.
            if (controller._angleReached) SceneObject.Rotation = VecMath.FromEuler(angle);
        }
        _framed = true;
        _framedSize = size;
        _framedAngle = angle;
        _framedWeight = _titleWeight;
    }
}
