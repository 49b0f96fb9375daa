using System.Text;
using LevelDesign;

namespace Knotless.Generator;

/// <summary>Writes a level record as a level file in the shipped format (the one <see cref="LevelFileReader"/>
/// reads): one rope or meeple list per line, <c>anchorsPerRow</c> only when the level has a row of its own, and an
/// island's rule fields only when it has that rule.</summary>
public static class LevelFileWriter
{
    /// <summary>The text of the level file of <paramref name="level"/>.</summary>
    public static string Text(Level level)
    {
        var w = new StringBuilder();
        w.Append("{\n  \"level\": {\n");
        w.Append("    \"LevelID\": \"").Append(level.LevelID).Append("\",\n");
        w.Append("    \"isTutorialLevel\": ").Append(level.isTutorialLevel ? "true" : "false").Append(",\n");
        w.Append("    \"tutorialStartAnchor\": ").Append(Num(level.tutorialStartAnchor)).Append(",\n");
        w.Append("    \"tutorialEndAnchor\": ").Append(Num(level.tutorialEndAnchor)).Append(",\n");
        if (level.anchorsPerRow > 0) w.Append("    \"anchorsPerRow\": ").Append(Num(level.anchorsPerRow)).Append(",\n");
        w.Append("    \"groundColor\": \"").Append(level.groundColor.ToHex()).Append("\",\n");
        w.Append("    \"bottomColor\": \"").Append(level.bottomColor.ToHex()).Append("\",\n");
        w.Append("    \"islands\": [\n");
        for (int k = 0; k < level.islands.Count; k++)
        {
            var island = level.islands[k];
            w.Append("      {\n        \"ropes\": [");
            for (int r = 0; r < island.ropes.Count; r++)
            {
                var rope = island.ropes[r];
                w.Append(r == 0 ? "\n" : ",\n");
                w.Append("          { \"color\": \"").Append(rope.color.ToString()).Append("\", \"startHandle\": ").Append(Num(rope.startHandle))
                    .Append(", \"endHandle\": ").Append(Num(rope.endHandle)).Append(" }");
            }
            w.Append(island.ropes.Count > 0 ? "\n        ],\n" : "],\n");
            w.Append("        \"meeples\": [");
            for (int m = 0; m < island.meeples.Count; m++)
                w.Append(m == 0 ? " " : ", ").Append("{ \"colorTag\": \"").Append(island.meeples[m].colorTag.ToString()).Append("\" }");
            w.Append(island.meeples.Count > 0 ? " ]" : "]");
            WriteRules(w, island);
            w.Append('\n');
            w.Append(k + 1 < level.islands.Count ? "      },\n" : "      }\n");
        }
        w.Append("    ]\n  }\n}\n");
        return w.ToString();
    }

    /// <summary>Writes <paramref name="level"/> to <paramref name="path"/>, replaced whole (see <see cref="AtomicFile"/>).
    /// Returns null when written, or why it was not (the old file is then unchanged).</summary>
    public static string? Save(Level level, string path) => AtomicFile.TryWriteText(path, Text(level));

    static void WriteRules(StringBuilder w, Island island)
    {
        if (island.locks is { Count: > 0 } locks)
        {
            w.Append(",\n        \"locks\": [");
            for (int i = 0; i < locks.Count; i++)
                w.Append(i == 0 ? " " : ", ").Append("{ \"rope\": ").Append(Num(locks[i].rope)).Append(", \"key\": \"").Append(locks[i].key.ToString()).Append("\" }");
            w.Append(" ]");
        }
        if (island.closedAnchors is { Count: > 0 } closed)
        {
            w.Append(",\n        \"closedAnchors\": [");
            for (int i = 0; i < closed.Count; i++)
            {
                w.Append(i == 0 ? " " : ", ").Append("{ \"anchor\": ").Append(Num(closed[i].anchor));
                if (closed[i].opensWith is { } opener) w.Append(", \"opensWith\": \"").Append(opener.ToString()).Append('"');
                w.Append(" }");
            }
            w.Append(" ]");
        }
        if (island.releaseOrder is { Count: > 0 } order)
        {
            w.Append(",\n        \"releaseOrder\": [");
            for (int i = 0; i < order.Count; i++) w.Append(i == 0 ? " \"" : ", \"").Append(order[i].ToString()).Append('"');
            w.Append(" ]");
        }
    }

    static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
