using System.Globalization;

namespace Knotless.Desktop.Host;

/// <summary>One line of a test script.</summary>
public readonly record struct ScriptStep(ScriptVerb Verb, float A, float B, string Text, int Line);

public enum ScriptVerb { Wait, Tap, TapHandle, TapAnchor, TapButton, Key, Screenshot, Probe, Restart, Quit, Press, Move, Release, PressHandle, MoveToAnchor }

/// <summary>
/// Parses and plays a script of lines <c>wait 1.5</c>, <c>tap X Y</c>, <c>tap-handle N</c>, <c>tap-anchor N</c>,
/// <c>tap-button NAME</c> (the centre of the shown screen button of that object name), <c>screenshot FILE</c>,
/// <c>probe FILE</c> (only the JSON beside a screenshot, with no image: cheap enough to follow the game frame by frame),
/// <c>key NAME</c> (as if the key were pressed: escape, f11, f1, r, and the play keys left, right, up, down, a, d, w, s,
/// enter, space, u, h, plus back for the gamepad's B button), <c>restart</c>, <c>quit</c> ('#' starts a comment).
/// Drags: <c>press X Y</c> or <c>press-handle N</c> puts the pointer down and keeps it down, <c>move X Y</c> or
/// <c>move-to-anchor N</c> moves it, <c>release</c> lets it up. Waits count unscaled game seconds.
/// </summary>
public sealed class ScriptRunner
{
    readonly List<ScriptStep> _steps;
    int _next;
    double _waitUntil = double.NegativeInfinity;

    public ScriptRunner(List<ScriptStep> steps) => _steps = steps;

    /// <summary>The names a script's <c>key</c> takes: the window's keys and the game's action keys (<c>back</c>
    /// is the gamepad's B button).</summary>
    public static readonly string[] KeyNames = { "escape", "f11", "f1", "r", "left", "right", "up", "down", "a", "d", "w", "s", "enter", "space", "u", "h", "back" };

    /// <summary>True once every step has run and the last wait, if the script ends with one, is over at game time
    /// <paramref name="now"/>.</summary>
    public bool IsFinished(double now) => _next >= _steps.Count && now >= _waitUntil;

    /// <summary>Largest script read, in bytes; a longer one is refused.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Reads the lines of the script at <paramref name="path"/> (see <see cref="BoundedFile"/>: a regular file
    /// of at most <see cref="MaxFileBytes"/>). Returns null, or why the file was refused.</summary>
    public static string? TryRead(string path, out string[] lines)
    {
        lines = [];
        if (BoundedFile.TryRead(path, MaxFileBytes, out var bytes) is { } why) return why;
        string text = new System.Text.UTF8Encoding(false).GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        // A final line break ends the last line; it starts no empty one.
        if (lines.Length > 0 && lines[^1].Length == 0) lines = lines[..^1];
        return null;
    }

    public static bool TryParse(string path, string[] lines, out List<ScriptStep> steps, out string error)
    {
        steps = new List<ScriptStep>();
        error = "";
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            int hash = raw.IndexOf('#', StringComparison.Ordinal);
            string line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int ln = i + 1;
            string Bad(string what) => $"{path}:{ln}: {what} (in '{line}')";
            switch (w[0])
            {
                case "wait":
                    if (w.Length != 2 || !TryFloat(w[1], out float s) || s < 0) { error = Bad("'wait' needs seconds of 0 or more"); return false; }
                    steps.Add(new ScriptStep(ScriptVerb.Wait, s, 0, "", ln)); break;
                case "tap":
                    if (w.Length != 3 || !TryFloat(w[1], out float x) || !TryFloat(w[2], out float y)) { error = Bad("'tap' needs X and Y in pixels"); return false; }
                    steps.Add(new ScriptStep(ScriptVerb.Tap, x, y, "", ln)); break;
                case "tap-handle":
                case "tap-anchor":
                    if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                    { error = Bad($"'{w[0]}' needs an index of 0 or more"); return false; }
                    steps.Add(new ScriptStep(w[0] == "tap-handle" ? ScriptVerb.TapHandle : ScriptVerb.TapAnchor, n, 0, "", ln)); break;
                case "press":
                case "move":
                    if (w.Length != 3 || !TryFloat(w[1], out float px) || !TryFloat(w[2], out float py)) { error = Bad($"'{w[0]}' needs X and Y in pixels"); return false; }
                    steps.Add(new ScriptStep(w[0] == "press" ? ScriptVerb.Press : ScriptVerb.Move, px, py, "", ln)); break;
                case "press-handle":
                case "move-to-anchor":
                    if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) || k < 0)
                    { error = Bad($"'{w[0]}' needs an index of 0 or more"); return false; }
                    steps.Add(new ScriptStep(w[0] == "press-handle" ? ScriptVerb.PressHandle : ScriptVerb.MoveToAnchor, k, 0, "", ln)); break;
                case "release": steps.Add(new ScriptStep(ScriptVerb.Release, 0, 0, "", ln)); break;
                case "tap-button":
                    if (w.Length != 2) { error = Bad("'tap-button' needs one button name"); return false; }
                    steps.Add(new ScriptStep(ScriptVerb.TapButton, 0, 0, w[1], ln)); break;
                case "key":
                    if (w.Length != 2 || !KeyNames.Contains(w[1])) { error = Bad("'key' needs one of " + string.Join(", ", KeyNames)); return false; }
                    steps.Add(new ScriptStep(ScriptVerb.Key, 0, 0, w[1], ln)); break;
                case "screenshot":
                    if (w.Length != 2) { error = Bad("'screenshot' needs one file name"); return false; }
                    if (!HostOptions.IsPngName(w[1])) { error = Bad($"'screenshot' needs a file name ending in .png (not '{w[1]}')"); return false; }
                    steps.Add(new ScriptStep(ScriptVerb.Screenshot, 0, 0, w[1], ln)); break;
                case "probe":
                    if (w.Length != 2) { error = Bad("'probe' needs one file name"); return false; }
                    if (!w[1].EndsWith(".json", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(w[1]).Length <= 5)
                    { error = Bad($"'probe' needs a file name ending in .json (not '{w[1]}')"); return false; }
                    steps.Add(new ScriptStep(ScriptVerb.Probe, 0, 0, w[1], ln)); break;
                case "restart": steps.Add(new ScriptStep(ScriptVerb.Restart, 0, 0, "", ln)); break;
                case "quit": steps.Add(new ScriptStep(ScriptVerb.Quit, 0, 0, "", ln)); break;
                default: error = Bad($"unknown command '{w[0]}'"); return false;
            }
        }
        return true;
    }

    static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>The steps due at game time <paramref name="now"/>: returns the next one to run, or false while waiting or done.</summary>
    public bool TryNext(double now, out ScriptStep step)
    {
        step = default;
        if (now < _waitUntil || _next >= _steps.Count) return false;
        step = _steps[_next++];
        if (step.Verb == ScriptVerb.Wait) { _waitUntil = now + step.A; return false; }
        return true;
    }
}
