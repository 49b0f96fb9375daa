using System.Globalization;
using System.Text.Json;
using Knotless.Engine;

/// <summary>
/// The settings store kept in one JSON file of integers by key. Every <see cref="SetInt"/> is durable and atomic
/// when it returns: the whole map is written to a temporary file in the same folder, flushed to disk and renamed
/// over the old file, so a crash leaves either the old or the new content. A file that was read but cannot be parsed
/// is moved aside to <c>settings.json.corrupt-&lt;timestamp&gt;</c> and the game starts from defaults. A file that
/// cannot be read at all (no permission, not a regular file, too large) is never moved or written over: the game goes
/// on from memory and the file is kept. A read-only file, or a folder that cannot be written, is reported once and
/// the game goes on with the values in memory; the next write that succeeds stores every value. A UTF-8
/// byte-order mark before the JSON is accepted. What the player must know (a file set aside, progress not saved) is
/// given as <see cref="PlayerNotice"/> for the screens. Main thread only.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore, IStoreNotice, ISettingsRevision
{
    /// <summary>Largest settings file read, in bytes; a larger one is left untouched.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The notice shown when progress is kept in memory only.</summary>
    public const string NotSavingNotice = "Progress cannot be saved right now. The game goes on, but what you earn may be lost when you quit.";
    /// <summary>The notice shown when an unusable settings file was set aside.</summary>
    public const string SetAsideNotice = "Your saved progress could not be read. It was set aside and the game starts afresh.";

    readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    readonly List<string> _consoleBacklog = new();
    readonly EngineLog? _log;
    readonly TimeProvider? _time;
    readonly string _folder;
    bool _dirty;
    bool _failureReported;

    /// <summary>Opens (and reads) the store at <paramref name="filePath"/>. Problems are written to
    /// <paramref name="log"/> (or standard error without one) and kept for <see cref="ReportToConsole"/>;
    /// <paramref name="time"/> stamps the names of moved-aside files; without it they are numbered.</summary>
    public FileSettingsStore(string filePath, EngineLog? log = null, TimeProvider? time = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _folder = Path.GetDirectoryName(FilePath) ?? ".";
        _log = log;
        _time = time;
        Load();
    }

    /// <summary>The store in the user's data folder (see <see cref="DataDirectory"/>).</summary>
    public static FileSettingsStore OpenDefault(EngineLog? log = null, TimeProvider? time = null) => new(DataDirectory.SettingsPath(), log, time);

    public string FilePath { get; }

    /// <summary>False when the file is never written (its folder could not be created, or an unreadable file
    /// could not be moved aside and is left untouched).</summary>
    public bool Persistent { get; private set; } = true;

    /// <summary>Where the last corrupt file was moved or copied to, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Every warning written so far, oldest first.</summary>
    public List<string> Warnings { get; } = new();

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>What the player should be told about the store now, or null.</summary>
    public string? PlayerNotice { get; private set; }

    /// <summary>Grows by one whenever <see cref="PlayerNotice"/> changes.</summary>
    public int NoticeVersion { get; private set; }

    void Notify(string? notice)
    {
        if (string.Equals(notice, PlayerNotice, StringComparison.Ordinal)) return;
        PlayerNotice = notice;
        NoticeVersion++;
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Sets the value and writes the file before returning (skipped when nothing changed on disk).</summary>
    public void SetInt(string key, int value)
    {
        if (!_dirty && _values.TryGetValue(key, out int old) && old == value) return;
        _values[key] = value;
        Revision++;
        Save();
    }

    /// <inheritdoc/>
    public int Revision { get; private set; }

    /// <summary>Sends warnings met while loading to the debug console (once); call when the console listens. A store
    /// opened without a log also writes them to <paramref name="log"/>, so the scene's log names the file too.</summary>
    public void ReportToConsole(EngineLog? log = null)
    {
        foreach (var m in _consoleBacklog)
        {
            if (_log is null) log?.Warning(m);
            DebugEvents.OnDebugAction(m);
        }
        _consoleBacklog.Clear();
    }

    // ---- Loading ----

    void Load()
    {
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Persistent = false;
            Warn($"Settings folder '{_folder}' cannot be created ({ex.Message}); progress is kept in memory only.", queue: true);
            Notify(NotSavingNotice);
            return;
        }
        RemoveStaleTemporaries();
        if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;

        if (BoundedFile.TryRead(FilePath, MaxFileBytes, out var bytes) is { } why)
        {
            // What could not be read may still hold the player's progress: never move it or write over it.
            Persistent = false;
            Warn($"Settings file '{FilePath}' cannot be read ({why}); it is left untouched and progress is kept in memory only.", queue: true);
            Notify(NotSavingNotice);
            return;
        }

        var badFields = new List<string>();
        string? error = Parse(bytes, _values, badFields);
        if (error is not null)
        {
            _values.Clear();
            SetAside(error, move: true);
            return;
        }
        if (badFields.Count > 0)
        {
            // Keep every good value; a copy of the file keeps the unusable fields for inspection.
            SetAside("field " + string.Join(", ", badFields) + " is not a whole number", move: false);
        }
    }

    /// <summary>Reads a JSON object of integers into <paramref name="into"/>; returns why the file is unusable as a
    /// whole, or null. Fields whose value is not a 32-bit integer are skipped and named in <paramref name="badFields"/>.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, int> into, List<string> badFields)
    {
        if (bytes.Length == 0) return "it is empty";
        // Editors on some systems put a UTF-8 byte-order mark before the text.
        var json = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsMemory(3) : bytes.AsMemory();
        if (json.Length == 0) return "it is empty";
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it does not hold a JSON object";
            int index = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                // A lone surrogate escape cannot become a key; the field is dropped like any other bad one.
                try { name = p.Name; }
                catch (InvalidOperationException) { badFields.Add($"#{index++} (its name is not valid text)"); continue; }
                index++;
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) into[name] = v;
                else badFields.Add("'" + (name.Length <= 40 ? name : name[..40] + "...") + "'");
            }
            return null;
        }
        catch (JsonException ex)
        {
            return "it is not valid JSON: " + ex.Message;
        }
    }

    void SetAside(string reason, bool move)
    {
        // The game core keeps off the wall clock: a host that passes a clock gets dated names, others numbered ones.
        string stamp = _time is null ? "1" : _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        for (int n = _time is null ? 2 : 1; File.Exists(target); n++)
            target = FilePath + ".corrupt-" + (_time is null ? "" : stamp + "-") + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(FilePath, target);
            else File.Copy(FilePath, target);
            SetAsidePath = target;
            if (move) Notify(SetAsideNotice);
            Warn(move
                ? $"Settings file '{FilePath}' is unusable ({reason}); moved it to '{target}' and started from defaults."
                : $"Settings file '{FilePath}': {reason}; that value was dropped, the others are kept, and a copy of the file is at '{target}'.",
                queue: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing over a file we could not move would destroy what it holds: leave it alone.
            Persistent = false;
            Warn($"Settings file '{FilePath}' is unusable ({reason}) and could not be moved aside ({ex.Message}); " +
                 "it is left untouched and progress is kept in memory only.", queue: true);
            Notify(NotSavingNotice);
        }
    }

    // Temporary files are only left behind by a write that was cut off; the game runs one instance at a time.
    void RemoveStaleTemporaries()
    {
        try
        {
            string prefix = Path.GetFileName(FilePath) + AtomicFile.TempMarker;
            foreach (var f in Directory.EnumerateFiles(_folder, prefix + "*")) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers of an interrupted write are harmless; the next save uses a fresh name.
        }
    }

    // ---- Saving ----

    void Save()
    {
        if (!Persistent) { _dirty = true; return; }
        // The folder is made when the store opens; one that vanished since is reported, not made again.
        string? why = AtomicFile.TryWrite(FilePath, Serialize(_values), makeFolder: false);
        if (why is null)
        {
            _dirty = false;
            if (_failureReported)
            {
                _failureReported = false;
                _log?.Info($"Settings are saved to '{FilePath}' again.");
                if (string.Equals(PlayerNotice, NotSavingNotice, StringComparison.Ordinal)) Notify(null);
            }
            return;
        }
        _dirty = true;
        if (!_failureReported)
        {
            _failureReported = true;
            Warn($"Settings could not be saved to '{FilePath}': {why}; the game goes on with the values in memory.", queue: false);
            Notify(NotSavingNotice);
        }
    }

    internal static byte[] Serialize(Dictionary<string, int> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    void Warn(string message, bool queue)
    {
        Warnings.Add(message);
        if (_log is not null) _log.Warning(message);
        else Console.Error.WriteLine(message);
        if (queue) _consoleBacklog.Add(message);
        else DebugEvents.OnDebugAction(message);
    }
}
