using System.Collections;
using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Solver;
using Tutorial;

/// <summary>
/// The hint button of the level's screen. A press reads the puzzle of the island in play from its ropes' particles as
/// they lie now and starts a <see cref="HintSearch"/> on the scene's solver service (<see cref="LevelSolverAccess"/>)
/// for the first move of a fewest-move plan; while it runs the button shows <see cref="ThinkingLabel"/> and takes no
/// press, and nothing is paid. When the answer comes (at once on an inline service) and it has a move, the player pays
/// <see cref="HintPrice"/> coins and the pointer hand shows it: over the rope's handle first, then, once that handle
/// is lifted, over the anchor it should go to; it hides when a move is made, the level restarts or the island
/// changes, and any of these also cancels a search under way. When the island cannot be read or solved, or the search
/// cannot tell within its budget (and no move is proven to bring the island closer), the button says so and costs
/// nothing. Sits on the controller object with <see cref="PlayerManager"/>, <see cref="ControlManager"/> and
/// <see cref="GameManager"/>.
/// </summary>
public sealed class HintManager : Component
{
    /// <summary>Coins a hint costs.</summary>
    public const int HintPrice = 10;
    /// <summary>Game seconds a message of the button stays up.</summary>
    public const float MessageSeconds = 2.5f;

    public const string UnreadableText = "CAN'T READ THESE ROPES";
    public const string UnsolvableText = "NO WAY OUT FROM HERE";
    public const string NotEnoughCoinsText = "NOT ENOUGH COINS";
    public const string WaitText = "WAIT A MOMENT";
    public const string CannotTellText = "CAN'T TELL FROM HERE";
    /// <summary>The button's label while the search runs.</summary>
    public const string ThinkingLabel = "...";

    public UiButton? hintButton;
    public UiImage? buttonImage;
    public UiText? buttonLabel;
    public UiText? priceLabel;
    /// <summary>The line under the button where it says why it shows nothing.</summary>
    public UiText? message;
    /// <summary>The pointer hand of the hint, drawn like the tutorial's.</summary>
    public TutorialPointerImage? pointer;

    public Rgba readyColor = new(0.55f, 0.33f, 0.95f, 1f);
    public Rgba greyColor = new(0.30f, 0.34f, 0.42f, 0.92f);

    PlayerManager? _player;
    ControlManager? _control;
    GameManager? _game;
    FrameRoutine? _display;
    FrameRoutine? _message;
    int _shownState = -1;
    string? _label;
    HintSearch? _search;
    IslandSetup? _searchIsland;
    IslandLayout? _searchLayout;

    /// <summary>Raised with the price paid each time a bought hint is shown.</summary>
    public readonly Notifier<int> HintBought = new();

    /// <summary>The move shown now, with the island layout it indexes, or null when no hint is up.</summary>
    public (IslandLayout Layout, RopeMove Move)? Current { get; private set; }

    /// <summary>True while the pointer points at the hinted handle (false once it points at the anchor).</summary>
    public bool PointsAtHandle { get; private set; }

    /// <summary>The object the pointer hovers over now (the handle's anchor, then the target anchor), or null.</summary>
    public SceneObject? PointerTarget { get; private set; }

    /// <summary>True while the hint's search runs.</summary>
    public bool Thinking => _search is not null;

    /// <summary>What the last press came to once its answer was in (<see cref="HintOutcome.Thinking"/> while it runs),
    /// or null before any press.</summary>
    public HintOutcome? LastOutcome { get; private set; }

    /// <summary>The last thing the button said, or null.</summary>
    public string? LastMessage => message is { SceneObject.ActiveSelf: true } ? message.Text : null;

    protected internal override void Awake()
    {
        _player = GetComponent<PlayerManager>();
        _control = GetComponent<ControlManager>();
        _game = GetComponent<GameManager>();
    }

    protected internal override void OnEnable()
    {
        _control ??= GetComponent<ControlManager>();
        // Any finished move changes the puzzle the hint was read from.
        _control?.MoveCompleted.Subscribe(Subscriptions, HideHintAfterMove);
        EventManager.SubscribeResetGame(Subscriptions, HideHint);
        EventManager.SubscribeLoadNewLevel(Subscriptions, HideHintOnLoad);
        EventManager.SubscribeChangeCurrentIsland(Subscriptions, HideHintOnIsland);
    }

    protected internal override void OnDisable()
    {
        CancelSearch();
        UnsubscribeAll();
    }

    protected internal override void Start()
    {
        _label = buttonLabel?.Text;
        if (priceLabel is not null) priceLabel.Text = HintPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        message?.SceneObject.SetActive(false);
        ShowPointer(false);
        RefreshButton();
    }

    protected internal override void Update()
    {
        if (_search is not null && _search.Poll()) Answer();
        RefreshButton();
    }

    /// <summary>Whether the player can pay for a hint now.</summary>
    public bool CanPay => (_player?.playerInfo.playerCoins ?? 0) >= HintPrice;

    /// <summary>Greys the button out while the player cannot pay and shows <see cref="ThinkingLabel"/> while the
    /// search runs; touches the widgets only when that changes.</summary>
    void RefreshButton()
    {
        int state = (CanPay ? 1 : 0) | (_search is not null ? 2 : 0);
        if (state == _shownState) return;
        _shownState = state;
        bool can = (state & 1) != 0, thinking = (state & 2) != 0;
        if (hintButton is not null) hintButton.interactable = can && !thinking;
        if (buttonImage is not null) buttonImage.Color = can ? readyColor : greyColor;
        // Dimmed, yet still readable on the dark button: about 4.5:1.
        float a = can ? 1f : 0.8f;
        if (buttonLabel is not null)
        {
            buttonLabel.Color = buttonLabel.Color with { A = a };
            if (_label is not null) buttonLabel.Text = thinking ? ThinkingLabel : _label;
        }
        if (priceLabel is not null) priceLabel.Color = priceLabel.Color with { A = a };
    }

    /// <summary>The hint button's operation: starts the search for the next move of a fewest-move plan of the island
    /// in play. When the answer has a move and the player can pay, pays and shows it; otherwise says why, at no
    /// cost. Returns what the press came to, or <see cref="HintOutcome.Thinking"/> while the search runs (a press
    /// then does nothing more); the answer's outcome is then <see cref="LastOutcome"/>.</summary>
    public HintOutcome RequestHint()
    {
        if (_search is not null) return HintOutcome.Thinking;
        var island = IslandInPlay();
        if (island is null || !ControlIdle())
        {
            Say(WaitText);
            return Came(HintOutcome.Busy);
        }
        var layout = TwistReader.Read(island, out var problem);
        if (layout is null) Log.Info($"Hint: the island cannot be read ({problem}).");
        _searchIsland = island;
        _searchLayout = layout;
        // The live score's plan for where the ropes lie, when it has one, spares the plan's search.
        var known = layout is null ? null : GetComponent<ScoreKeeper>()?.KnownPlanFrom(layout.Puzzle);
        _search = new HintSearch(LevelSolverAccess.For(Scene), layout?.Puzzle, layout is null ? 0 : Unpickable(layout), SolveBudget.Interactive, known);
        if (_search.Poll()) return Answer();
        RefreshButton();
        return Came(HintOutcome.Thinking);
    }

    /// <summary>Acts on the finished search: shows and pays for its move, or says why there is none.</summary>
    HintOutcome Answer()
    {
        var search = _search!;
        var layout = _searchLayout;
        bool sameIsland = _searchIsland is not null && IslandInPlay() == _searchIsland;
        _search = null;
        _searchIsland = null;
        _searchLayout = null;
        RefreshButton();
        if (search.IsCancelled || !sameIsland) return Came(HintOutcome.Busy);
        var advice = search.Advice;
        switch (advice.Verdict)
        {
            case HintVerdict.Unreadable: Say(UnreadableText); return Came(HintOutcome.Unreadable);
            case HintVerdict.Unsolvable: Say(UnsolvableText); return Came(HintOutcome.Unsolvable);
            case HintVerdict.Solved: return Came(HintOutcome.Solved);
            case HintVerdict.Blocked: Say(WaitText); return Came(HintOutcome.Blocked);
            case HintVerdict.Undecided: Say(CannotTellText); return Came(HintOutcome.Undecided);
        }
        // Nothing is paid for a move that cannot be shown (its handle is gone or off its anchor).
        if (layout is null || !CanShow(layout, advice.Move))
        {
            Say(WaitText);
            return Came(HintOutcome.Busy);
        }
        if (_player is null || !CoinPurse.TrySpend(_player.playerInfo, HintPrice))
        {
            Say(NotEnoughCoinsText);
            return Came(HintOutcome.NotEnoughCoins);
        }
        GetComponent<UIManager>()?.DisplayCoins();
        RefreshButton();
        Show(layout, advice.Move);
        HintBought.Raise(HintPrice);
        return Came(HintOutcome.Shown);
    }

    HintOutcome Came(HintOutcome outcome)
    {
        LastOutcome = outcome;
        return outcome;
    }

    void CancelSearch()
    {
        if (_search is null) return;
        _search.Cancel();
        _search = null;
        _searchIsland = null;
        _searchLayout = null;
        RefreshButton();
    }

    static bool CanShow(IslandLayout layout, RopeMove move) =>
        layout.HandleOf(move.Rope)?.GetComponent<Handle>()?.attachAnchor is not null;

    static int Unpickable(IslandLayout layout)
    {
        int mask = 0;
        for (int i = 0; i < layout.Ropes.Count; i++)
            if (layout.Ropes[i].GetComponent<RopeControler>() is { meepleMovesOnRope: true }) mask |= 1 << i;
        return mask;
    }

    void Show(IslandLayout layout, RopeMove move)
    {
        StopDisplay();
        var handle = layout.HandleOf(move.Rope);
        var from = handle?.GetComponent<Handle>()?.attachAnchor;
        if (handle is null || from is null) return;
        Current = (layout, move);
        _display = StartRoutine(FollowHint(handle, from, layout.Anchors[move.Anchor]));
    }

    /// <summary>The display of one hint: over the handle's anchor until the handle is lifted, then over the target
    /// anchor; back over the handle when the lift is cancelled; gone once the rope is carried somewhere.</summary>
    IEnumerator FollowHint(SceneObject handle, SceneObject from, SceneObject target)
    {
        bool lifted = false;
        while (handle.IsAlive && from.IsAlive && target.IsAlive)
        {
            bool nowLifted = IsLifted(handle);
            // A move under way that is not this handle's carry (this one landed, or another rope moved): the puzzle
            // is no longer the one the hint was read from.
            if (!nowLifted && MoveUnderWay()) break;
            if (handle.GetComponent<Handle>()?.attachAnchor != from) break;
            lifted = nowLifted;
            PointAt(lifted ? target : from, pointsAtHandle: !lifted);
            yield return null;
        }
        _display = null;
        ClearHint();
    }

    void PointAt(SceneObject spot, bool pointsAtHandle)
    {
        PointsAtHandle = pointsAtHandle;
        PointerTarget = spot;
        if (pointer is null) return;
        pointer.SceneObject.Position = spot.Position + TutorialPointer.PointerOffset;
        ShowPointer(true);
    }

    void ShowPointer(bool show) => pointer?.Show(show);

    /// <summary>Takes the hint down and cancels a search under way (a reset, another level or island, a move).</summary>
    public void HideHint()
    {
        CancelSearch();
        StopDisplay();
    }

    void StopDisplay()
    {
        if (_display is not null)
        {
            StopRoutine(_display);
            _display = null;
        }
        ClearHint();
    }

    void HideHintOnLoad(int _) => HideHint();

    void HideHintAfterMove(RopeMoveCompleted _) => HideHint();

    void HideHintOnIsland(SceneObject _) => HideHint();

    void ClearHint()
    {
        Current = null;
        PointerTarget = null;
        PointsAtHandle = false;
        ShowPointer(false);
    }

    void Say(string text)
    {
        if (message is null) return;
        message.Text = text;
        message.SceneObject.SetActive(true);
        if (_message is not null) StopRoutine(_message);
        _message = StartRoutine(HideMessage());
    }

    IEnumerator HideMessage()
    {
        yield return Wait.Seconds(MessageSeconds);
        _message = null;
        message?.SceneObject.SetActive(false);
    }

    // ---- The island in play and the drag control's phase ----

    /// <summary>The island the player works on, while it takes taps and its ropes are simulated.</summary>
    IslandSetup? IslandInPlay()
    {
        var view = _game?.InPlay;
        return view is { IsActive: true, IsSimulated: true } ? view.Setup : null;
    }

    bool ControlIdle() => _control is null || _control.Phase == ControlPhase.Idle;

    bool IsLifted(SceneObject handle) => _control is not null && _control.SelectedHandle == handle;

    bool MoveUnderWay() => _control is not null && _control.Phase is ControlPhase.Carrying or ControlPhase.Lowering or ControlPhase.Checking;
}
