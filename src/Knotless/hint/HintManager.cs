using System.Collections;
using Knotless.Engine;
using Knotless.Engine.UI;
using Knotless.Solver;
using Tutorial;

/// <summary>
/// The hint button of the level's screen. A press reads the puzzle of the island in play from its ropes' particles as
/// they lie now, asks <see cref="HintPlanner"/> for the first move of a fewest-move plan and, once the player has paid
/// <see cref="HintPrice"/> coins, shows it with the pointer hand: over the rope's handle first, then, once that handle
/// is lifted, over the anchor it should go to; it hides when a move is made, the level restarts or the island changes.
/// When the island cannot be read or solved the button says so and costs nothing. Sits on the controller object with
/// <see cref="PlayerManager"/>, <see cref="ControlManager"/> and <see cref="GameManager"/>.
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
    int _shownAffordable = -1;
    readonly Subscriptions _subscriptions = new();

    /// <summary>The move shown now, with the island layout it indexes, or null when no hint is up.</summary>
    public (IslandLayout Layout, RopeMove Move)? Current { get; private set; }

    /// <summary>True while the pointer points at the hinted handle (false once it points at the anchor).</summary>
    public bool PointsAtHandle { get; private set; }

    /// <summary>The object the pointer hovers over now (the handle's anchor, then the target anchor), or null.</summary>
    public SceneObject? PointerTarget { get; private set; }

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
        _control?.MoveCompleted.Subscribe(_subscriptions, HideHintAfterMove);
        EventManager.ResetGameEvent += HideHint;
        EventManager.LoadNewLevelEvent += HideHintOnLoad;
        EventManager.ChangeCurrentIslandEvent += HideHintOnIsland;
    }

    protected internal override void OnDisable()
    {
        _subscriptions.UnsubscribeAll();
        EventManager.ResetGameEvent -= HideHint;
        EventManager.LoadNewLevelEvent -= HideHintOnLoad;
        EventManager.ChangeCurrentIslandEvent -= HideHintOnIsland;
    }

    protected internal override void Start()
    {
        if (priceLabel is not null) priceLabel.Text = HintPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        message?.SceneObject.SetActive(false);
        ShowPointer(false);
        RefreshButton();
    }

    protected internal override void Update() => RefreshButton();

    /// <summary>Whether the player can pay for a hint now.</summary>
    public bool CanPay => (_player?.playerInfo.playerCoins ?? 0) >= HintPrice;

    /// <summary>Greys the button out while the player cannot pay; touches the widgets only when that changes.</summary>
    void RefreshButton()
    {
        int affordable = CanPay ? 1 : 0;
        if (affordable == _shownAffordable) return;
        _shownAffordable = affordable;
        bool can = affordable == 1;
        if (hintButton is not null) hintButton.interactable = can;
        if (buttonImage is not null) buttonImage.Color = can ? readyColor : greyColor;
        // Dimmed, yet still readable on the dark button: about 4.5:1.
        float a = can ? 1f : 0.8f;
        if (buttonLabel is not null) buttonLabel.Color = buttonLabel.Color with { A = a };
        if (priceLabel is not null) priceLabel.Color = priceLabel.Color with { A = a };
    }

    /// <summary>The hint button's operation: shows the next move of a fewest-move plan when the island can be read and
    /// solved and the player can pay, and pays for it; otherwise says why, at no cost.</summary>
    public HintOutcome RequestHint()
    {
        var island = IslandInPlay();
        if (island is null || !ControlIdle())
        {
            Say(WaitText);
            return HintOutcome.Busy;
        }
        var layout = TwistReader.Read(island, out var problem);
        if (layout is null) Log.Info($"Hint: the island cannot be read ({problem}).");
        var advice = HintPlanner.Advise(layout?.Puzzle, layout is null ? 0 : Unpickable(layout));
        switch (advice.Verdict)
        {
            case HintVerdict.Unreadable: Say(UnreadableText); return HintOutcome.Unreadable;
            case HintVerdict.Unsolvable: Say(UnsolvableText); return HintOutcome.Unsolvable;
            case HintVerdict.Solved: return HintOutcome.Solved;
            case HintVerdict.Blocked: Say(WaitText); return HintOutcome.Blocked;
        }
        if (_player is null || !CoinPurse.TrySpend(_player.playerInfo, HintPrice))
        {
            Say(NotEnoughCoinsText);
            return HintOutcome.NotEnoughCoins;
        }
        GetComponent<UIManager>()?.DisplayCoins();
        RefreshButton();
        Show(layout!, advice.Move);
        return HintOutcome.Shown;
    }

    static int Unpickable(IslandLayout layout)
    {
        int mask = 0;
        for (int i = 0; i < layout.Ropes.Count; i++)
            if (layout.Ropes[i].GetComponent<RopeControler>() is { meepleMovesOnRope: true }) mask |= 1 << i;
        return mask;
    }

    void Show(IslandLayout layout, RopeMove move)
    {
        HideHint();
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

    /// <summary>Takes the hint down (a new one, a reset, another level or island).</summary>
    public void HideHint()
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
