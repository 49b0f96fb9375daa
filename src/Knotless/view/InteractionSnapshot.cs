using Knotless.Engine;

/// <summary>
/// What the game shows of the player's interaction in one frame, for a renderer to draw: the selected handle, the
/// anchor a drag would drop onto, the anchors on offer, the keys' choice, the last completed move and where the moved
/// rope still touches others, the pointers to draw, and the marks of the island rules (locked handles, closed
/// anchors, release-order badges). The game fills it at the end of each frame (<see cref="SnapshotPublisher"/>); a
/// renderer reads only this, never the components behind it, so what it draws is what the rules decided. The lists
/// are reused from frame to frame; read them during the frame they were filled.
/// </summary>
public sealed class InteractionSnapshot
{
    /// <summary>The lifted handle, or null when none is.</summary>
    public SceneObject? SelectedHandle { get; set; }

    /// <summary>Colour of the lifted handle's rope (white when none is lifted).</summary>
    public Rgba SelectedColour { get; set; } = Rgba.White;

    /// <summary>While a handle is dragged, the anchor a release would drop it onto; otherwise null.</summary>
    public SceneObject? DragTarget { get; set; }

    /// <summary>Anchors that can take a handle now (on the island in play, free, awaited by no returning handle):
    /// the ones that answer the pointer.</summary>
    public List<SceneObject> OpenAnchors { get; } = new();

    /// <summary>Anchors the lifted handle may be carried to, as the control decides; empty with nothing lifted.</summary>
    public List<SceneObject> OfferedAnchors { get; } = new();

    /// <summary>The handle or anchor the keys or the gamepad have chosen, or null.</summary>
    public SceneObject? KeyFocus { get; set; }

    /// <summary>The anchor ringed for the keys' choice (the chosen anchor, or the one under the chosen resting
    /// handle), and the colour of the ring's core.</summary>
    public SceneObject? KeyRingAnchor { get; set; }
    public Rgba KeyRingColour { get; set; } = Rgba.White;

    /// <summary>Counts the moves completed since the scene began; a renderer notices a new move by its change.</summary>
    public int MoveSerial { get; set; }

    /// <summary>The last move completed, if any.</summary>
    public RopeMoveCompleted? LastMove { get; set; }

    /// <summary>Particles of the last moved rope that touch another rope, for a short while after the move.</summary>
    public List<ContactMark> Contacts { get; } = new();

    /// <summary>The pointing hands to draw (the tutorial pointer, the hint's hand).</summary>
    public List<PointerMark> Pointers { get; } = new();

    /// <summary>Colour and tag of each rope colour, so anchors and handles, which know only their colour, show the
    /// emblem of the tag.</summary>
    public List<MyColor> Colours { get; } = new();

    /// <summary>Locked handles of every island with rules, their keys and whether they opened.</summary>
    public MarkArray<LockMark> Locks { get; } = new();

    /// <summary>Closed anchors of every island with rules, their openers and whether they opened.</summary>
    public MarkArray<BarrierMark> Barriers { get; } = new();

    /// <summary>Figures waiting on an island with a release order whose colour is not yet freed, with their place.</summary>
    public MarkArray<OrderBadge> Badges { get; } = new(32);

    /// <summary>Game time of the frame the snapshot was filled in.</summary>
    public double Time { get; set; }

    /// <summary>True while a handle is lifted.</summary>
    public bool Lifting => SelectedHandle is not null;

    /// <summary>Whether <paramref name="anchor"/> can take a handle now.</summary>
    public bool IsOpen(SceneObject anchor) => Contains(OpenAnchors, anchor);

    /// <summary>Whether the lifted handle may be carried to <paramref name="anchor"/>.</summary>
    public bool Offers(SceneObject anchor) => Contains(OfferedAnchors, anchor);

    static bool Contains(List<SceneObject> list, SceneObject o)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], o)) return true;
        return false;
    }

    /// <summary>Forgets the frame's interaction (the move count, the last move and the colours stay).</summary>
    public void ClearFrame()
    {
        SelectedHandle = null;
        SelectedColour = Rgba.White;
        DragTarget = null;
        OpenAnchors.Clear();
        OfferedAnchors.Clear();
        KeyFocus = null;
        KeyRingAnchor = null;
        KeyRingColour = Rgba.White;
        Contacts.Clear();
        Pointers.Clear();
        Locks.Clear();
        Barriers.Clear();
        Badges.Clear();
    }
}
