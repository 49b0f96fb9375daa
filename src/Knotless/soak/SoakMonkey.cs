using Knotless.Bot;
using Knotless.Engine;
using Knotless.Engine.UI;

namespace Knotless.Soak;

/// <summary>What the monkey does next: one of the random actions of a soak.</summary>
public enum MonkeyAction
{
    TapHandle, TapAnchor, TapAnyPiece, TapButton, TapAnywhere, Restart, Home, ChangeLevel, ChangeIsland, HideAndShow, TapHint,
}

/// <summary>
/// The careless player of a soak. Play is cut into segments of random length; in each the monkey either lets the
/// bot play (so levels get completed and the store is written) with the odd interruption, or taps at a random rate
/// from once in a hundred frames to several times a frame: handles and anchors of the island in play, any handle or
/// anchor, shown buttons (HUD, menus, the development panel, whatever the screens offer), any point of the screen;
/// and it restarts, goes Home, changes level or island through the development operations, and hides the game (a
/// long frame); now and then it presses the hint button. Every tap goes through the scene's input source and the screens' hit test, as a player's does. The
/// same seed gives the same actions.
/// </summary>
public sealed class SoakMonkey
{
    /// <summary>Chance per frame, while the drag control is not idle, of a disruption aimed at the motion.</summary>
    public const float MidMotionChance = 0.004f;

    readonly GameRandom _random;
    readonly GameSceneObjects _game;
    readonly ScriptedInput _input;
    readonly List<UiButton> _buttons = new();
    readonly List<UiCanvas> _canvases = new();
    readonly List<Handle> _handles = new();
    readonly List<AnchorPoint> _anchors = new();
    readonly Func<PuzzleBot> _newBot;
    readonly UiButton? _hintButton;

    /// <summary>Object name of the screens' hint button.</summary>
    public const string HintButtonName = "HintButton";
    PuzzleBot _bot;
    int _segmentLeft;
    bool _botSegment;
    float _rate;
    int _burst;

    public SoakMonkey(ulong seed, GameSceneObjects game, ScriptedInput input, Func<PuzzleBot> newBot)
    {
        _random = new GameRandom(seed * 0x9E3779B97F4A7C15UL + 1);
        _game = game;
        _input = input;
        _newBot = newBot;
        _bot = newBot();
        game.Scene.FindComponents(_buttons);
        game.Scene.FindComponents(_canvases);
        foreach (var b in _buttons) if (b.SceneObject.Name == HintButtonName) _hintButton = b;
    }

    /// <summary>Taps made so far (the bot's included).</summary>
    public long Taps => _input.TapCount;

    /// <summary>Counts of each action taken, by <see cref="MonkeyAction"/>.</summary>
    public long[] ActionCounts { get; } = new long[Enum.GetValues<MonkeyAction>().Length];

    /// <summary>The bot of the current bot segment.</summary>
    public PuzzleBot Bot => _bot;

    /// <summary>Gathers the level's handles and anchors again (after a level is built).</summary>
    public void Refresh()
    {
        _handles.Clear();
        _anchors.Clear();
        _game.Scene.FindComponents(_handles);
        _game.Scene.FindComponents(_anchors);
        _bot.Restart();
    }

    /// <summary>Decides what happens before the next frame. Returns how many engine frames it is cut into (more than
    /// one for several taps in one frame) and, through <paramref name="frameSeconds"/>, the game time the frame
    /// covers (long when the game was hidden).</summary>
    public int BeforeFrame(out float frameSeconds)
    {
        frameSeconds = SoakRun.Frame;
        if (--_segmentLeft <= 0) NewSegment();
        // The start screen and the finish card wait for a tap like any player's.
        _input.PointerOverUI = false;
        if (_botSegment)
        {
            if (TapShown(_game.Screens.PlayButton) || TapShown(_game.Screens.MainMenuPlayButton) || TapShown(_game.Screens.NextButton)) return 1;
            if (_random.Range(0f, 1f) < 0.0004f) return Chaos(ref frameSeconds);
            if (_bot.Failure is not null)
            {
                // Interrupted plans end the bot; a fresh one reads the island again.
                _bot.Detach();
                _bot = _newBot();
            }
            _bot.Tick();
            return 1;
        }
        // Resets, Home and level changes aimed at the middle of a motion: a handle rising, carried, lowered or
        // returning, or the untangle test waiting.
        if (_game.ControlManager.Phase != ControlPhase.Idle && _random.Range(0f, 1f) < MidMotionChance) return Chaos(ref frameSeconds);
        if (_random.Range(0f, 1f) >= _rate) return 1;
        Act(ref frameSeconds);
        return _burst > 1 && _random.Range(0f, 1f) < 0.5f ? _burst : 1;
    }

    /// <summary>Taps again inside a frame cut into several (the second and later parts of a burst).</summary>
    public void TapWithinBurst()
    {
        float seconds = SoakRun.Frame;
        int pick = _random.Range(0, 3);
        Do(pick == 0 ? MonkeyAction.TapHandle : pick == 1 ? MonkeyAction.TapAnchor : MonkeyAction.TapAnywhere, ref seconds);
    }

    void NewSegment()
    {
        _botSegment = _random.Range(0f, 1f) < 0.45f;
        // The bot needs a minute or so of game time for a level; its segments are long enough to finish some.
        _segmentLeft = _botSegment ? _random.Range(600, 7200) : _random.Range(60, 1800);
        float[] rates = { 0.01f, 0.05f, 0.2f, 0.5f, 1f };
        _rate = rates[_random.Range(0, rates.Length)];
        _burst = _random.Range(0f, 1f) < 0.25f ? _random.Range(2, 5) : 1;
        if (_botSegment)
        {
            _bot.Detach();
            _bot = _newBot();
        }
    }

    int Chaos(ref float seconds)
    {
        var pick = (MonkeyAction)_random.Range((int)MonkeyAction.Restart, (int)MonkeyAction.HideAndShow + 1);
        Do(pick, ref seconds);
        return 1;
    }

    int Act(ref float seconds)
    {
        // Weights: mostly the pieces of the island in play, then buttons and stray taps, now and then a disruption.
        int roll = _random.Range(0, 100);
        var action = roll switch
        {
            < 30 => MonkeyAction.TapHandle,
            < 55 => MonkeyAction.TapAnchor,
            < 62 => MonkeyAction.TapAnyPiece,
            < 71 => MonkeyAction.TapButton,
            < 74 => MonkeyAction.TapHint,
            < 86 => MonkeyAction.TapAnywhere,
            < 90 => MonkeyAction.Restart,
            < 93 => MonkeyAction.Home,
            < 95 => MonkeyAction.ChangeLevel,
            < 97 => MonkeyAction.ChangeIsland,
            _ => MonkeyAction.HideAndShow,
        };
        Do(action, ref seconds);
        return 1;
    }

    readonly (long Frame, MonkeyAction Action)[] _recent = new (long, MonkeyAction)[12];
    int _recentCount;

    /// <summary>Frame counter the monkey stamps its actions with (set by the run).</summary>
    public long Frame { get; set; }

    /// <summary>True when the monkey did something since the last call that rebuilds screens or ropes (restart,
    /// Home, a level or island change, a button).</summary>
    public bool TakeDisruption()
    {
        bool d = _disrupted;
        _disrupted = false;
        return d;
    }

    bool _disrupted;

    /// <summary>The last actions, oldest first, as "frame: action" (for failure reports).</summary>
    public string RecentActions()
    {
        var parts = new List<string>();
        int n = Math.Min(_recentCount, _recent.Length);
        for (int i = 0; i < n; i++)
        {
            var (f, a) = _recent[(_recentCount - n + i) % _recent.Length];
            parts.Add($"{f}: {a}");
        }
        return string.Join(", ", parts);
    }

    void Do(MonkeyAction action, ref float seconds)
    {
        ActionCounts[(int)action]++;
        _recent[_recentCount++ % _recent.Length] = (Frame, action);
        if (action is MonkeyAction.TapButton or MonkeyAction.Restart or MonkeyAction.Home or MonkeyAction.ChangeLevel or MonkeyAction.ChangeIsland or MonkeyAction.TapHint) _disrupted = true;
        var ui = _game.UIManager;
        switch (action)
        {
            case MonkeyAction.TapHandle:
                {
                    var ropes = _game.GameManager.InPlay?.Ropes;
                    if (ropes is null || ropes.Count == 0) { TapAnywhere(); break; }
                    var rope = ropes[_random.Range(0, ropes.Count)];
                    var handle = rope.IsAlive ? rope.GetComponent<RopeControler>()?.startHandler : null;
                    if (handle is null || !TapObject(handle)) TapAnywhere();
                    break;
                }
            case MonkeyAction.TapAnchor:
                {
                    var row = _game.GameManager.InPlay?.StartRow;
                    if (row is null || !row.IsAlive || row.ChildCount == 0) { TapAnywhere(); break; }
                    if (!TapObject(row.GetChild(_random.Range(0, row.ChildCount)))) TapAnywhere();
                    break;
                }
            case MonkeyAction.TapAnyPiece:
                {
                    int n = _handles.Count + _anchors.Count;
                    if (n == 0) { TapAnywhere(); break; }
                    int i = _random.Range(0, n);
                    var target = i < _handles.Count ? _handles[i].SceneObject : _anchors[i - _handles.Count].SceneObject;
                    if (!target.IsAlive || !TapObject(target)) TapAnywhere();
                    break;
                }
            case MonkeyAction.TapButton:
                {
                    int start = _random.Range(0, Math.Max(1, _buttons.Count));
                    for (int k = 0; k < _buttons.Count; k++)
                        if (TapShown(_buttons[(start + k) % _buttons.Count])) return;
                    TapAnywhere();
                    break;
                }
            case MonkeyAction.TapAnywhere: TapAnywhere(); break;
            // The hint button, when the screen shows it, at any moment (a hint costs coins when it can be given).
            case MonkeyAction.TapHint:
                if (_hintButton is null || !TapShown(_hintButton)) TapAnywhere();
                break;
            // The R key, the Home button's operation, the development panel's level and island operations.
            case MonkeyAction.Restart: ui.ResetGame(); break;
            case MonkeyAction.Home: ui.BackToMainMenu(); break;
            case MonkeyAction.ChangeLevel:
                if (_random.Range(0, 2) == 0) ui.DevelopmentLoadNextLevel(); else ui.DevelopmentLoadPreviousLevel();
                break;
            case MonkeyAction.ChangeIsland:
                if (_random.Range(0, 2) == 0) ui.DevelopmentActivateNextIsland(); else ui.DevelopmnetActivatePreviousIsland();
                break;
            // A hidden game gets no frames; the first frame after it covers the whole gap (the clock caps it).
            case MonkeyAction.HideAndShow: seconds = _random.Range(0.3f, 5f); break;
        }
    }

    void TapAnywhere()
    {
        var size = _game.Scene.Physics.ScreenSize;
        Tap(new Vec2(_random.Range(0f, size.X), _random.Range(0f, size.Y)));
    }

    bool TapObject(SceneObject target)
    {
        if (!_input.FindScreenPoint(target, out var point)) return false;
        Tap(point);
        return true;
    }

    void Tap(Vec2 point)
    {
        _input.Tap(point);
        _input.PointerOverUI = OverUi(point);
    }

    bool OverUi(Vec2 point)
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && c.IsPointerOverUI(point)) return true;
        }
        return false;
    }

    /// <summary>Taps a shown button at its centre when it is the topmost thing there.</summary>
    bool TapShown(UiButton button)
    {
        if (!button.IsActiveAndEnabled) return false;
        _disrupted = true;
        var rect = button.SceneObject.GetComponent<UiRect>();
        var canvas = rect?.Canvas;
        if (rect is null || canvas is null) return false;
        Vec2 centre = canvas.ToScreen(rect.Box).Center;
        var top = canvas.HitTest(centre);
        if (top is null || top.SceneObject.GetComponentInParent<UiButton>() != button) return false;
        _input.Tap(centre);
        _input.PointerOverUI = true;
        return true;
    }
}
