using System.Globalization;
using Knotless.Engine;
using Knotless.Engine.UI;

/// <summary>The score's and the undo's widgets: the in-level "MOVES 2 / PAR 3" line beside the score, the small mark
/// right of the score (the solver is thinking, or the score is provisional), the undo button in the in-level screen's
/// lower left corner (the lower right is left free for other buttons), and the row of three stars at the head of the
/// finish card.
/// <see cref="ScoreKeeper"/> fills the line, the mark and the stars, <see cref="MoveUndo"/> drives the button.</summary>
public sealed class ScoreWidgets
{
    /// <summary>Colour of an earned star.</summary>
    public static readonly Rgba EarnedStar = new(1f, 0.80f, 0.22f, 1f);
    /// <summary>Colour of a star not earned.</summary>
    public static readonly Rgba EmptyStar = new(0.82f, 0.84f, 0.90f, 1f);

    /// <summary>What the score's mark says while the solver works on the score.</summary>
    public const string ThinkingMark = "...";
    /// <summary>What the score's mark says while the score counts a proven lower bound on the moves left.</summary>
    public const string ProvisionalMark = "~";

    /// <summary>The in-level moves and par line.</summary>
    public required UiText MovesText;
    /// <summary>The mark right of the score label; hidden unless the score is thought about or provisional.</summary>
    public UiText? ScoreMark;
    /// <summary>The finish card's stars, left to right.</summary>
    public required UiImage[] Stars;
    /// <summary>The in-level undo button (its operation is bound by the scene builder).</summary>
    public required UiButton UndoButton;

    /// <summary>Adds the moves line to the in-level column <paramref name="hud"/> and the star row to the finish
    /// <paramref name="card"/>.</summary>
    public static ScoreWidgets Build(SceneObject hud, SceneObject card)
    {
        // In the score's row, right of the score value, so the HUD keeps its height.
        // Wide enough for "MOVES 12 / PAR 18" at its full size (no shrinking to fit).
        var moves = Ui.Text(hud, "MovesText", MovesLine(0, 0, true), 36, Rgba.White,
            r => r.At(new Vec2(0.5f, 0), new Vec2(265, 262), new Vec2(470, 50)));
        moves.Align = UiTextAlign.Left;
        moves.ShadowColor = GameScreens.Shadow;
        // Between the score value (four digits at most, drawn from its left edge) and the moves line.
        var mark = Ui.Text(hud, "ScoreMark", ThinkingMark, 36, new Rgba(0.86f, 0.91f, 1f, 1f),
            r => r.At(new Vec2(0.5f, 0), new Vec2(2, 266), new Vec2(52, 50)));
        mark.ShadowColor = GameScreens.Shadow;
        mark.SceneObject.SetActive(false);
        // At the head of the card, above the completion word.
        var row = Ui.Node(card, "Stars", r => r.At(new Vec2(0.5f, 0), new Vec2(0, GameScreens.FinishStarsTop), new Vec2(480, 130), new Vec2(0.5f, 0)));
        GameScreens.CompactTop(row, GameScreens.FinishStarsTop, GameScreens.FinishStarsCompactTop, new Vec2(480, 130), new Vec2(480, 130));
        var stars = new UiImage[LevelStars.MaxStars];
        for (int i = 0; i < stars.Length; i++)
        {
            float x = (i - 1) * 150f;
            // The middle star stands a little higher and larger, as on a podium.
            float size = i == 1 ? 130f : 110f;
            float y = i == 1 ? -10f : 10f;
            stars[i] = Ui.Image(row, "Star" + i.ToString(CultureInfo.InvariantCulture), UiPicture.Star, EmptyStar,
                r => r.At(new Vec2(0.5f, 0.5f), new Vec2(x, y), new Vec2(size, size)));
            // A star's first point is drawn along the rotation; turned a quarter back it points up.
            stars[i].SceneObject.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, -MathF.PI / 2f);
        }
        // In the in-level screen itself rather than its top column, at the bottom corner, clear of the anchor rows.
        var screen = hud.Parent ?? hud;
        var undo = Ui.Button(screen, "UndoButton", "UNDO", 50, global::UndoButton.RefusedColor, static () => { },
            r => ScreenLayout.Place(r, ScreenLayout.UndoButton));
        undo.interactable = false;
        return new ScoreWidgets { MovesText = moves, ScoreMark = mark, Stars = stars, UndoButton = undo };
    }

    /// <summary>The moves line's text: "MOVES 2 / PAR 3", or "MOVES 2 / PAR ?" when the par is not known.</summary>
    public static string MovesLine(int moves, int par, bool parKnown) =>
        "MOVES " + moves.ToString(CultureInfo.InvariantCulture) + " / PAR " + (parKnown ? par.ToString(CultureInfo.InvariantCulture) : "?");

    /// <summary>Shows <see cref="ThinkingMark"/> while <paramref name="thinking"/>, else <see cref="ProvisionalMark"/>
    /// while <paramref name="provisional"/>, else no mark.</summary>
    public void ShowMark(bool thinking, bool provisional)
    {
        if (ScoreMark is null) return;
        if (thinking || provisional) ScoreMark.Text = thinking ? ThinkingMark : ProvisionalMark;
        ScoreMark.SceneObject.SetActive(thinking || provisional);
    }

    /// <summary>The score's mark as shown now: <see cref="ThinkingMark"/>, <see cref="ProvisionalMark"/> or null.</summary>
    public string? MarkShown => ScoreMark is { SceneObject.ActiveSelf: true } m ? m.Text : null;

    /// <summary>Colours the first <paramref name="earned"/> stars as earned and the rest as empty.</summary>
    public void ShowStars(int earned)
    {
        for (int i = 0; i < Stars.Length; i++) Stars[i].Color = i < earned ? EarnedStar : EmptyStar;
    }

    /// <summary>Number of stars shown as earned.</summary>
    public int StarsShown
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Stars.Length; i++) if (Stars[i].Color == EarnedStar) n++;
            return n;
        }
    }
}
