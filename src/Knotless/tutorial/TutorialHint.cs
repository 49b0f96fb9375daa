using System.Collections;
using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Solver;

namespace Tutorial;

/// <summary>
/// Guidance on a tutorial level once the player has left the tutorial's move: after a move that cost points (a wrong
/// move), and after every move and undo from then on until the island is free, the hint's hand shows at no cost the
/// first move of a fewest-move plan from where the ropes lie now: over the handle to pick, then, once it is lifted,
/// over the anchor to carry it to. It steps aside while a bought hint shows, and goes on a restart, a new level or an
/// island change; the tutorial pointer keeps its own steps. Sits on the shared controller object, added after the
/// <see cref="ScoreKeeper"/> (whose live score tells a wrong move).
/// </summary>
public sealed class TutorialHint : Component
{
    /// <summary>Game seconds between two looks at an island whose next move must wait (its figures still walk).</summary>
    public const float RetrySeconds = 0.2f;

    /// <summary>The hand, drawn like the hint's and the tutorial's pointer.</summary>
    public TutorialPointerImage? pointer;

    GameManager? _game;
    ControlManager? _control;
    ScoreKeeper? _keeper;
    HintManager? _hints;
    FrameRoutine? _display;
    int _lastScore = -1;
    bool _erred;

    /// <summary>The move shown now, with the island layout it indexes, or null.</summary>
    public (IslandLayout Layout, RopeMove Move)? Current { get; private set; }

    /// <summary>The object the hand hovers over now (the handle's anchor, then the target anchor), or null.</summary>
    public SceneObject? PointerTarget { get; private set; }

    /// <summary>True once a move on this island has cost points.</summary>
    public bool Erred => _erred;

    /// <summary>Builds the hand (hidden, drawn only with <paramref name="shownWith"/>) and the guidance on
    /// <paramref name="controller"/>.</summary>
    public static TutorialHint Build(SceneObject controller, SceneObject? shownWith)
    {
        var hand = controller.Scene.CreateObject("TutorialHintPointer");
        var image = hand.AddComponent<UiImage>();
        image.Picture = UiPicture.Pointer;
        image.Enabled = false;
        var pointer = hand.AddComponent<TutorialPointerImage>();
        pointer.shownWith = shownWith;
        var hint = controller.AddComponent<TutorialHint>();
        hint.pointer = pointer;
        return hint;
    }

    protected internal override void OnEnable()
    {
        _game = GetComponent<GameManager>();
        _control = GetComponent<ControlManager>();
        _keeper = GetComponent<ScoreKeeper>();
        _hints = GetComponent<HintManager>();
        _control?.MoveCompleted.Subscribe(Subscriptions, OnMoveCompleted);
        EventManager.SubscribeResetGame(Subscriptions, StartOver);
        EventManager.SubscribeLevelLoaded(Subscriptions, OnLevelLoaded);
        EventManager.SubscribeLoadNewLevel(Subscriptions, OnLoadLevel);
        EventManager.SubscribeChangeCurrentIsland(Subscriptions, OnIslandChanged);
    }

    protected internal override void OnDisable()
    {
        UnsubscribeAll();
    }

    void OnMoveCompleted(RopeMoveCompleted move)
    {
        Hide();
        if (_game is not { isTutorialLevel: true } || _keeper is null) return;
        int score = _keeper.Score;
        if (_lastScore >= 0 && score < _lastScore) _erred = true;
        _lastScore = score;
        if (_erred) _display = StartRoutine(Guide());
    }

    void OnLevelLoaded(List<SceneObject> islands, int levelIndex, bool isTutorialLevel) => StartOver();

    void OnLoadLevel(int level) => StartOver();

    void OnIslandChanged(SceneObject island) => StartOver();

    /// <summary>Nothing has gone wrong on the island in play yet; the hand is down.</summary>
    void StartOver()
    {
        Hide();
        _erred = false;
        _lastScore = _keeper?.Score ?? -1;
    }

    /// <summary>Waits until the island in play takes a move, asks for the first move of a fewest plan (leaving out
    /// ropes whose figures walk) and shows it until a move begins or the handle leaves its anchor.</summary>
    IEnumerator Guide()
    {
        while (true)
        {
            var view = _game?.InPlay;
            if (view?.Setup is null || _control is null) break;
            if (view.IsActive && view.IsSimulated && _control.Phase == ControlPhase.Idle)
            {
                var layout = TwistReader.Read(view.Setup, out _);
                if (layout is null) break;
                var advice = HintPlanner.Advise(layout.Puzzle, Unpickable(layout));
                if (advice.Verdict == HintVerdict.Move)
                {
                    var handleObject = layout.HandleOf(advice.Move.Rope);
                    var handle = handleObject?.GetComponent<Handle>();
                    var from = handle?.attachAnchor;
                    if (handleObject is null || handle is null || from is null) break;
                    Current = (layout, advice.Move);
                    var target = layout.Anchors[advice.Move.Anchor];
                    while (handleObject.IsAlive && from.IsAlive && target.IsAlive && handle.attachAnchor == from)
                    {
                        // A move under way (this one, another, or an undo's) changes the puzzle the hand was read from.
                        if (_control.Phase is ControlPhase.Carrying or ControlPhase.Lowering or ControlPhase.Checking) break;
                        bool lifted = _control.SelectedHandle == handleObject;
                        // A bought hint shows the way itself; one hand at a time.
                        if (_hints?.Current is not null) Point(null);
                        else Point(lifted ? target : from);
                        yield return null;
                    }
                    break;
                }
                if (advice.Verdict != HintVerdict.Blocked) break;
            }
            yield return Wait.Seconds(RetrySeconds);
        }
        _display = null;
        Clear();
    }

    static int Unpickable(IslandLayout layout)
    {
        int mask = 0;
        for (int i = 0; i < layout.Ropes.Count; i++)
            if (layout.Ropes[i].GetComponent<RopeControler>() is { meepleMovesOnRope: true }) mask |= 1 << i;
        return mask;
    }

    void Point(SceneObject? spot)
    {
        PointerTarget = spot;
        if (pointer is null) return;
        if (spot is not null) pointer.SceneObject.Position = spot.Position + TutorialPointer.PointerOffset;
        pointer.Show(spot is not null);
    }

    void Hide()
    {
        if (_display is not null)
        {
            StopRoutine(_display);
            _display = null;
        }
        Clear();
    }

    void Clear()
    {
        Current = null;
        Point(null);
    }
}
