using Knotless.Bot;
using Knotless.Solver;

namespace Knotless.Tests.Game;

/// <summary>A level folder of one six-anchor island whose one move carries a rope across the whole row, and whose
/// figures then take the longest walk: the slowest way to finish a level after its winning tap.</summary>
internal static class LongCarryLevel
{
    /// <summary>Writes the level (no stored rope shapes: the later rope in the file lies on top) into a new folder
    /// under the temporary folder and returns the folder.</summary>
    public static string Write()
    {
        string dir = Path.Combine(Path.GetTempPath(), "knotless-long-carry-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "001.json"), """
            { "level": {
                "LevelID": "L001", "isTutorialLevel": false, "tutorialStartAnchor": 0, "tutorialEndAnchor": 0,
                "anchorsPerRow": 6, "groundColor": "#8FD18A", "bottomColor": "#7A5238",
                "islands": [
                  { "ropes": [], "meeples": [ { "colorTag": "Color1" }, { "colorTag": "Color2" } ] },
                  { "ropes": [
                      { "color": "Color2", "startHandle": 1, "endHandle": 0 },
                      { "color": "Color1", "startHandle": 0, "endHandle": 5 } ],
                    "meeples": [] } ] } }
            """);
        return dir;
    }

    /// <summary>The move as a window script counts it: the carried rope's handle (the second rope of the file, and the
    /// second handle of the scene) and its target anchor (the sixth start anchor of the file, the sixth of the scene),
    /// its start being the first.</summary>
    public const int ScriptHandle = 1, ScriptFrom = 0, ScriptAnchor = 5;

    /// <summary>The built level's one move, checked to be a carry over the whole row.</summary>
    public static RopeMove OnlyMove(HeadlessGame game, out IslandLayout layout)
    {
        layout = TapMoves.Read(game);
        var plan = LevelSolver.Solve(layout.Puzzle);
        var move = Assert.Single(plan.Moves);
        int from = layout.Puzzle.Anchors[move.Rope];
        Assert.Equal(5, Math.Abs(move.Anchor - from));
        return move;
    }
}
