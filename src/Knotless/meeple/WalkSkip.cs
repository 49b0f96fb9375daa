using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>
/// A tap on the water (on nothing the drag control picks: no handle, no anchor, no widget) skips the walks under way:
/// every meeple on its way, walking or in its start delay, arrives at once on its reserved spot, with everything an
/// arrival does (a freed island changes, the last figures end the level). Sits on the shared controller object with
/// <see cref="GameManager"/>; reads the scene's <see cref="IInputSource"/>.
/// </summary>
public sealed class WalkSkip : Component
{
    /// <summary>How many rounds one tap skips at most: an arrival can send a meeple on over a rope already freed on the
    /// island it reached, and that walk is skipped too, up to this many ropes on.</summary>
    public const int MaxRounds = 8;

    GameManager? _game;
    IInputSource? _input;
    readonly List<UiCanvas> _canvases = new();

    /// <summary>Taps that skipped at least one walk.</summary>
    public int Skips { get; private set; }

    protected internal override void Awake() => _game = GetComponent<GameManager>();

    protected internal override void Update()
    {
        _input ??= Scene.Services.Get<IInputSource>();
        var input = _input;
        if (input is null || !input.PrimaryPointerDown || input.PointerOverUI || OverWidget(input.PointerPosition)) return;
        var camera = Scene.Physics.MainCamera;
        if (camera is null) return;
        if (Scene.Physics.RaycastFromScreen(input.PointerPosition, out var hit)
            && (hit.SceneObject.GetComponent<Handle>() is not null || hit.SceneObject.GetComponent<AnchorPoint>() is not null)) return;
        if (SkipWalks() > 0) Skips++;
    }

    /// <summary>Makes every meeple on its way arrive now; returns how many arrived.</summary>
    public int SkipWalks()
    {
        var meeples = (_game ??= GetComponent<GameManager>())?.meepleControls;
        if (meeples is null) return 0;
        int arrived = 0;
        for (int round = 0; round < MaxRounds; round++)
        {
            int before = arrived;
            // An arrival that ends the level or changes island leaves the list as it is (the builder owns it).
            for (int i = 0; i < meeples.Count; i++)
            {
                var m = meeples[i];
                if (m.SceneObject.IsAlive && m.IsOnItsWay && m.ArriveNow()) arrived++;
            }
            if (arrived == before) break;
        }
        return arrived;
    }

    bool OverWidget(Vec2 point)
    {
        if (_canvases.Count == 0) Scene.FindComponents(_canvases);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsDestroyed && c.IsActiveAndEnabled && c.IsPointerOverUI(point)) return true;
        }
        return false;
    }
}
