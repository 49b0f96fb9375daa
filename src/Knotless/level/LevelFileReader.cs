/*
 * Turns the bytes of one level file into a checked level record, in stages that each rely on the
 * one before: strict decoding, JSON parsing, valid text, field shapes, conversion to records, then
 * content. ReadFile starts from a path and Read from text, and a stage that finds problems ends
 * the reading with a refusal, so a later stage may assume what an earlier one proved. The shape
 * stage works on the JsonDocument, the conversion on a second parse of the same text into DTOs,
 * and CheckContent on the finished Level. The check methods return no verdict on the file; they
 * append to the problems list passed down to them, which Compose turns into one message. No state
 * is kept between files.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Knotless.Engine;
using LevelDesign;

/// <summary>
/// Reads and checks one level file. A file is refused when it is not valid JSON, has unknown or missing fields,
/// values of the wrong kind, an unknown colour or colour tag, anchor indices outside the templates, more ropes than
/// an island offers, meeples on the last island, or meeples that would find no rope or no free spot of their colour
/// when they need one (the game's spot reservations are replayed island by island). Every problem of a file is
/// reported in one message naming the file and the field path of each problem.
/// </summary>
public static class LevelFileReader
{
    /// <summary>Largest level file accepted, in bytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// These lists are the field names CheckObject accepts, matched by exact spelling and case. A
    /// name in a required list must be present; one in an optional list may be absent. A new field
    /// needs an entry here, a kind check in CheckShape or CheckRuleShapes, a DTO member and a line
    /// in ToRecord, or it is refused as unknown or lost on the way.
    /// </summary>
    static readonly string[] RootFields = { "level" };
    static readonly string[] LevelOptional = { "anchorsPerRow" };
    static readonly string[] LevelFields = { "LevelID", "isTutorialLevel", "tutorialStartAnchor", "tutorialEndAnchor", "groundColor", "bottomColor", "islands" };
    static readonly string[] IslandRequired = { "ropes", "meeples" };
    static readonly string[] IslandOptional = { "destinations", "locks", "closedAnchors", "releaseOrder" };
    static readonly string[] LockFields = { "rope", "key" };
    static readonly string[] ClosedRequired = { "anchor" };
    static readonly string[] ClosedOptional = { "opensWith" };
    static readonly string[] RopeRequired = { "color", "startHandle", "endHandle" };
    static readonly string[] RopeOptional = { "id" };
    static readonly string[] MeepleRequired = { "colorTag" };
    static readonly string[] MeepleOptional = { "currentIsland" };

    /// <summary>Most problems a refusal lists; the rest are counted.</summary>
    public const int MaxProblemsListed = 20;
    /// <summary>Longest level ID (and rope ID) accepted, in characters.</summary>
    public const int MaxIdLength = 64;
    /// <summary>Most islands a level may have.</summary>
    public const int MaxIslands = 1000;

    /// <summary>
    /// Throwing on invalid bytes is what lets DecodeText refuse a damaged file; the default decoder
    /// would put replacement characters in their place and the damage would pass as text. The
    /// byte-order-mark setting concerns writing only, so GetString does not drop a mark.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads the level file at <paramref name="path"/>: a regular file of at most <see cref="MaxFileBytes"/>
    /// bytes of UTF-8 text (a byte-order mark is allowed). Never throws.</summary>
    public static LevelReadResult ReadFile(string path, LevelLimits limits)
    {
        // Messages carry the bare file name, without its folder.
        string name = Path.GetFileName(path);
        // TryRead gives the reason for a failure, or null on success, so a match here means there
        // are no bytes to go on with.
        if (BoundedFile.TryRead(path, MaxFileBytes, out var bytes) is { } why)
            return LevelReadResult.Refused(name, $"{name}: level refused: {why}.");
        if (DecodeText(bytes, out string text) is { } bad)
            return LevelReadResult.Refused(name, $"{name}: level refused: {bad}.");
        return Read(name, text, limits);
    }

    /// <summary>Decodes UTF-8 strictly (an optional byte-order mark is dropped); returns why the bytes are not text, or null.</summary>
    internal static string? DecodeText(byte[] bytes, out string text)
    {
        // A leading mark is skipped by hand because it would otherwise decode to U+FEFF, which the
        // JSON parser refuses as a first character. A file of just those three bytes gives empty
        // text and is then refused as invalid JSON.
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
            return null;
        }
        catch (DecoderFallbackException ex)
        {
            // The exception's index counts from where decoding began, so the length of the skipped
            // mark is added to give an offset in the file: index 5 after a mark is reported as 8.
            // A negative index is taken as 0.
            text = "";
            return $"the file is not UTF-8 text (invalid byte at offset {start + Math.Max(0, ex.Index)})";
        }
    }

    /// <summary>Reads a level from its text; <paramref name="fileName"/> names it in messages. Never throws.</summary>
    public static LevelReadResult Read(string fileName, string text, LevelLimits limits)
    {
        // Problems refuse the level; warnings travel with the result whether the level is accepted
        // or refused for its content.
        var problems = new List<string>();
        var warnings = new List<string>();
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are tolerated here, but the text is parsed again below
            // with the options of ContentJsonContext, so a file must satisfy both and any leniency
            // has to be allowed in both places. Nesting deeper than 32 is a JsonException, which
            // also bounds the recursion of CheckText.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is long line ? $" (line {line + 1}, column {(ex.BytePositionInLine ?? 0) + 1})" : "";
            return LevelReadResult.Refused(fileName, $"{fileName}: level refused: not valid JSON{where}: {FirstSentence(ex.Message)}");
        }
        // JsonElement values are views into the document and cannot be used once it is disposed,
        // so both checks that walk elements run inside this block and leave only strings behind.
        using (doc)
        {
            // Text that cannot be turned into UTF-16 (a lone surrogate escape such as "\ud800") is refused first:
            // every later check reads names and values as strings.
            CheckText(doc.RootElement, "$", problems);
            if (problems.Count > 0) return LevelReadResult.Refused(fileName, Compose(fileName, problems));
            // The shape must be settled before conversion, because ToRecord ignores the results of
            // its parse calls and would turn an unknown tag into Color1 without a word.
            CheckShape(doc.RootElement, problems);
            if (problems.Count > 0) return LevelReadResult.Refused(fileName, Compose(fileName, problems));
        }

        LevelFileDto? dto;
        try
        {
            // The DTO types apply their own conversion rules, so a refusal here is still possible
            // after the shape check; the catch turns it into a message with the serializer's path
            // to the value.
            dto = JsonSerializer.Deserialize(text, ContentJsonContext.Default.LevelFileDto);
        }
        catch (JsonException ex)
        {
            return LevelReadResult.Refused(fileName, $"{fileName}: level refused: {ex.Path ?? "$"}: {FirstSentence(ex.Message)}");
        }
        // Neither value can be null here: CheckShape has refused a root that is not an object and
        // a level that is missing or not an object.
        var level = ToRecord(dto!.level!);
        CheckContent(level, limits, problems, warnings);
        // Warnings of many files end up in one list in GameContent, so each needs its file's name.
        // This comes before the refusal below so that the warnings of a refused file are named
        // too. Problems are left bare, since Compose writes the name once at the head.
        for (int i = 0; i < warnings.Count; i++) warnings[i] = fileName + ": " + warnings[i];
        if (problems.Count > 0) return LevelReadResult.Refused(fileName, Compose(fileName, problems), warnings);
        var asset = new LevelDesignSO { level = level, Source = fileName };
        return new LevelReadResult(fileName, asset, null, warnings);
    }

    /// <summary>
    /// The header counts every problem while the list stops at MaxProblemsListed: 23 problems give
    /// "23 problems:", twenty indented lines and "... and 3 more problems". GameContent writes its
    /// duplicate-ID refusal in the same layout, so a change of format belongs in both places.
    /// </summary>
    static string Compose(string fileName, List<string> problems)
    {
        var sb = new StringBuilder();
        sb.Append(fileName).Append(": level refused, ").Append(problems.Count).Append(problems.Count == 1 ? " problem:" : " problems:");
        int listed = Math.Min(problems.Count, MaxProblemsListed);
        for (int i = 0; i < listed; i++) sb.Append("\n  ").Append(problems[i]);
        if (problems.Count > listed) sb.Append("\n  ... and ").Append(problems.Count - listed).Append(" more problems");
        return sb.ToString();
    }

    /// <summary>
    /// Cuts by marker, not by punctuation: the serializer appends its own path and line details to
    /// a message, and the callers already report the position in their own form. A marker at the
    /// very start is left alone, since cutting there would leave no message.
    /// </summary>
    static string FirstSentence(string message)
    {
        foreach (var cut in new[] { " Path:", " LineNumber:" })
        {
            int i = message.IndexOf(cut, StringComparison.Ordinal);
            if (i > 0) message = message[..i];
        }
        return message.Trim();
    }

    // ---- Text: every field name and string value must be valid Unicode ----

    static void CheckText(JsonElement e, string path, List<string> problems)
    {
        // Walks the whole tree; only objects, lists and strings can hold text, so other kinds fall
        // through. The path grows with each level, giving for example
        // level.islands[2].ropes[0].color.
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                int i = 0;
                foreach (var p in e.EnumerateObject())
                {
                    // Decoding happens when the name is read, so that read is what throws for a
                    // lone surrogate. Such a field can only be reported by its zero-based
                    // position, and its value is not visited because no path could name it. The
                    // counter advances on both routes to keep later positions right.
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException)
                    {
                        problems.Add($"{path}: field {i} has a name that is not valid text (a lone surrogate escape such as \\ud800)");
                        i++;
                        continue;
                    }
                    // A name longer than 40 characters is cut in the path, which keeps messages
                    // short when a file holds absurdly long names.
                    CheckText(p.Value, Join(path, name.Length <= 40 ? name : name[..40] + "..."), problems);
                    i++;
                }
                break;
            case JsonValueKind.Array:
                int k = 0;
                foreach (var item in e.EnumerateArray()) CheckText(item, $"{path}[{k++}]", problems);
                break;
            case JsonValueKind.String:
                // The string is fetched only to provoke the exception; the value itself is not
                // needed.
                try { _ = e.GetString(); }
                catch (InvalidOperationException) { problems.Add($"{path}: the text is not valid (a lone surrogate escape such as \\ud800)"); }
                break;
        }
    }

    // ---- Shape of the document: fields, kinds, colours and tags ----

    static void CheckShape(JsonElement root, List<string> problems)
    {
        // CheckObject returns false only for something that is not an object. Missing or unknown
        // fields still return true, so the checks go on and one pass collects as many problems as
        // it can; that is why every field is looked up with TryGetProperty below.
        if (!CheckObject(root, "$", RootFields, Array.Empty<string>(), problems)) return;
        if (!root.TryGetProperty("level", out var level)) return;
        if (!CheckObject(level, "level", LevelFields, LevelOptional, problems)) return;
        ExpectInt(level, "level", "anchorsPerRow", problems);
        ExpectString(level, "level", "LevelID", problems);
        // A wrong kind was reported just above, so the length is taken only of real text. An ID of
        // 64 characters passes, one of 65 does not.
        if (level.TryGetProperty("LevelID", out var levelId) && levelId.ValueKind == JsonValueKind.String && levelId.GetString()!.Length > MaxIdLength)
            problems.Add($"level.LevelID: {levelId.GetString()!.Length} characters, longer than the {MaxIdLength} a level ID may have");
        ExpectBool(level, "level", "isTutorialLevel", problems);
        ExpectInt(level, "level", "tutorialStartAnchor", problems);
        ExpectInt(level, "level", "tutorialEndAnchor", problems);
        ExpectColor(level, "level", "groundColor", problems);
        ExpectColor(level, "level", "bottomColor", problems);
        if (!level.TryGetProperty("islands", out var islands)) return;
        if (islands.ValueKind != JsonValueKind.Array) { problems.Add($"level.islands: expected a list of islands, found {Kind(islands)}"); return; }
        // Returning here means a list over the limit is not walked at all; 1000 islands pass, 1001
        // are refused.
        if (islands.GetArrayLength() > MaxIslands) { problems.Add($"level.islands: {islands.GetArrayLength()} islands, more than the {MaxIslands} a level may have"); return; }
        int k = 0;
        foreach (var island in islands.EnumerateArray())
        {
            // The counter moves on as the path is made, so an island skipped by the continue below
            // does not shift the numbers of the ones after it. Ropes, meeples, locks and closed
            // anchors are counted the same way.
            string ip = $"level.islands[{k++}]";
            if (!CheckObject(island, ip, IslandRequired, IslandOptional, problems)) continue;
            // When the field is absent, the out value is a default JsonElement of kind Undefined,
            // so the second branch is false too and nothing is reported. A null counts as absent,
            // and a null name inside the list is allowed and becomes empty text in ToRecord.
            if (island.TryGetProperty("destinations", out var dest) && dest.ValueKind is not (JsonValueKind.Array or JsonValueKind.Null))
                problems.Add($"{ip}.destinations: expected a list, found {Kind(dest)}");
            else if (dest.ValueKind == JsonValueKind.Array)
            {
                int d = 0;
                foreach (var item in dest.EnumerateArray())
                {
                    if (item.ValueKind is not (JsonValueKind.String or JsonValueKind.Null)) problems.Add($"{ip}.destinations[{d}]: expected a name, found {Kind(item)}");
                    d++;
                }
            }
            CheckRuleShapes(island, ip, problems);
            if (island.TryGetProperty("ropes", out var ropes))
            {
                if (ropes.ValueKind != JsonValueKind.Array) problems.Add($"{ip}.ropes: expected a list of ropes, found {Kind(ropes)}");
                else
                {
                    int r = 0;
                    foreach (var rope in ropes.EnumerateArray())
                    {
                        string rp = $"{ip}.ropes[{r++}]";
                        if (!CheckObject(rope, rp, RopeRequired, RopeOptional, problems)) continue;
                        // The same pattern as for destinations: an absent ID has kind Undefined
                        // and passes both tests. Any ID given here is replaced by the builder,
                        // which names kept ropes by level, island and rope number.
                        if (rope.TryGetProperty("id", out var id) && id.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                            problems.Add($"{rp}.id: expected text, found {Kind(id)}");
                        else if (id.ValueKind == JsonValueKind.String && id.GetString()!.Length > MaxIdLength)
                            problems.Add($"{rp}.id: {id.GetString()!.Length} characters, longer than the {MaxIdLength} an ID may have");
                        ExpectTag(rope, rp, "color", problems);
                        ExpectInt(rope, rp, "startHandle", problems);
                        ExpectInt(rope, rp, "endHandle", problems);
                    }
                }
            }
            if (island.TryGetProperty("meeples", out var meeples))
            {
                if (meeples.ValueKind != JsonValueKind.Array) problems.Add($"{ip}.meeples: expected a list of meeples, found {Kind(meeples)}");
                else
                {
                    int m = 0;
                    foreach (var meeple in meeples.EnumerateArray())
                    {
                        string mp = $"{ip}.meeples[{m++}]";
                        if (!CheckObject(meeple, mp, MeepleRequired, MeepleOptional, problems)) continue;
                        if (meeple.TryGetProperty("currentIsland", out var ci) && ci.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                            problems.Add($"{mp}.currentIsland: expected a name, found {Kind(ci)}");
                        ExpectTag(meeple, mp, "colorTag", problems);
                    }
                }
            }
        }
    }

    /// <summary>The kinds of the optional rule fields of an island: lists of objects with whole numbers and colour
    /// tags, and a list of colour tags.</summary>
    static void CheckRuleShapes(JsonElement island, string ip, List<string> problems)
    {
        // For the three rule fields null means the same as absent. An entry inside a list gets no
        // such leave: a null entry is reported, because CheckObject wants an object and the
        // release order wants text.
        if (island.TryGetProperty("locks", out var locks) && locks.ValueKind != JsonValueKind.Null)
        {
            if (locks.ValueKind != JsonValueKind.Array) problems.Add($"{ip}.locks: expected a list of locks, found {Kind(locks)}");
            else
            {
                int i = 0;
                foreach (var item in locks.EnumerateArray())
                {
                    string lp = $"{ip}.locks[{i++}]";
                    if (!CheckObject(item, lp, LockFields, Array.Empty<string>(), problems)) continue;
                    ExpectInt(item, lp, "rope", problems);
                    ExpectTag(item, lp, "key", problems);
                }
            }
        }
        if (island.TryGetProperty("closedAnchors", out var closed) && closed.ValueKind != JsonValueKind.Null)
        {
            if (closed.ValueKind != JsonValueKind.Array) problems.Add($"{ip}.closedAnchors: expected a list of closed anchors, found {Kind(closed)}");
            else
            {
                int i = 0;
                foreach (var item in closed.EnumerateArray())
                {
                    string cp = $"{ip}.closedAnchors[{i++}]";
                    if (!CheckObject(item, cp, ClosedRequired, ClosedOptional, problems)) continue;
                    ExpectInt(item, cp, "anchor", problems);
                    // An opener is optional, so null is passed over here; ExpectTag alone would
                    // refuse it.
                    if (item.TryGetProperty("opensWith", out var opener) && opener.ValueKind != JsonValueKind.Null) ExpectTag(item, cp, "opensWith", problems);
                }
            }
        }
        if (island.TryGetProperty("releaseOrder", out var order) && order.ValueKind != JsonValueKind.Null)
        {
            if (order.ValueKind != JsonValueKind.Array) problems.Add($"{ip}.releaseOrder: expected a list of colour tags, found {Kind(order)}");
            else
            {
                int i = 0;
                foreach (var item in order.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || !TryParseTag(item.GetString(), out _))
                        problems.Add($"{ip}.releaseOrder[{i}]: unknown colour tag {Kind(item)} (expected Color1, Color2, Color3 or Color4)");
                    i++;
                }
            }
        }
    }

    /// <summary>
    /// Returns whether the fields can be looked up at all, not whether the object is right: a true
    /// result may come with new problems in the list.
    /// </summary>
    static bool CheckObject(JsonElement e, string path, string[] required, string[] optional, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{path}: expected an object, found {Kind(e)}");
            return false;
        }
        // JSON permits a repeated name, and a lookup would quietly take the last one, so a repeat
        // is refused. The continue keeps a repeated unknown field from being called unknown a
        // second time.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) { problems.Add($"{Join(path, p.Name)}: the field appears twice"); continue; }
            if (Array.IndexOf(required, p.Name) < 0 && Array.IndexOf(optional, p.Name) < 0)
                problems.Add($"{Join(path, p.Name)}: unknown field (expected {string.Join(", ", required.Concat(optional))})");
        }
        foreach (var r in required)
            if (!seen.Contains(r)) problems.Add($"{Join(path, r)}: missing field");
        return true;
    }

    /// <summary>
    /// The root mark is dropped so that paths read like the file: "$" and "level" give "level",
    /// then "level" and "islands" give "level.islands".
    /// </summary>
    static string Join(string path, string field) => path == "$" ? field : path + "." + field;

    /// <summary>
    /// Like the Expect methods after it, this passes over an absent field without a word, because
    /// CheckObject has reported it if it was required. A null that is present is a wrong kind and
    /// is refused.
    /// </summary>
    static void ExpectString(JsonElement o, string path, string field, List<string> problems)
    {
        if (o.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.String)
            problems.Add($"{path}.{field}: expected text, found {Kind(v)}");
    }

    static void ExpectBool(JsonElement o, string path, string field, List<string> problems)
    {
        if (o.TryGetProperty(field, out var v) && v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            problems.Add($"{path}.{field}: expected true or false, found {Kind(v)}");
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. Fractions such
    /// as 1.5 and values beyond an int such as 3000000000 are refused. The optional anchorsPerRow
    /// may be left out but may not be null.
    /// </summary>
    static void ExpectInt(JsonElement o, string path, string field, List<string> problems)
    {
        if (!o.TryGetProperty(field, out var v)) return;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out _))
            problems.Add($"{path}.{field}: expected a whole number, found {Kind(v)}");
    }

    /// <summary>
    /// Accepts exactly what Rgba.TryParseHex accepts, the same call ToRecord makes later, so the
    /// two cannot disagree about a colour.
    /// </summary>
    static void ExpectColor(JsonElement o, string path, string field, List<string> problems)
    {
        if (!o.TryGetProperty(field, out var v)) return;
        if (v.ValueKind != JsonValueKind.String || !Rgba.TryParseHex(v.GetString(), out _))
            problems.Add($"{path}.{field}: expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found {Kind(v)}");
    }

    /// <summary>
    /// The order of the tests matters: GetString throws on a number or a list, so it is reached
    /// only for text.
    /// </summary>
    static void ExpectTag(JsonElement o, string path, string field, List<string> problems)
    {
        if (!o.TryGetProperty(field, out var v)) return;
        if (v.ValueKind != JsonValueKind.String || !TryParseTag(v.GetString(), out _))
            problems.Add($"{path}.{field}: unknown colour tag {Kind(v)} (expected Color1, Color2, Color3, Color4 or Color5)");
    }

    /// <summary>Parses a colour tag by its exact name.</summary>
    public static bool TryParseTag(string? text, out CustomEnums.COLORTAGS tag)
    {
        // Case counts, and numbers are not names: "color1" and "1" both fail, as does null. On
        // failure the tag is the enum's zero value, Color1, so a caller that cannot rule out bad
        // input must look at the result. A tag appended to the enum needs a case here before files
        // can use it.
        switch (text)
        {
            case "Color1": tag = CustomEnums.COLORTAGS.Color1; return true;
            case "Color2": tag = CustomEnums.COLORTAGS.Color2; return true;
            case "Color3": tag = CustomEnums.COLORTAGS.Color3; return true;
            case "Color4": tag = CustomEnums.COLORTAGS.Color4; return true;
            case "Color5": tag = CustomEnums.COLORTAGS.Color5; return true;
            default: tag = default; return false;
        }
    }

    /// <summary>
    /// Describes the found value for a message. Numbers appear as written in the file, and text is
    /// quoted and shortened. Reading the string does not throw here, since CheckText has already
    /// refused undecodable text.
    /// </summary>
    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "\"" + Shorten(e.GetString() ?? "") + "\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Text of 40 characters is kept whole; 41 become the first 40 and three dots.
    /// </summary>
    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    // ---- Records ----

    static Level ToRecord(LevelDto d)
    {
        // Results of the parse calls are ignored in this method, except for opensWith, because
        // CheckShape has accepted the same strings with the same parsers. Calling it on an
        // unchecked DTO would hide bad values behind defaults.
        Rgba.TryParseHex(d.groundColor, out var ground);
        Rgba.TryParseHex(d.bottomColor, out var bottom);
        var level = new Level
        {
            LevelID = d.LevelID ?? "",
            isTutorialLevel = d.isTutorialLevel,
            tutorialStartAnchor = d.tutorialStartAnchor,
            tutorialEndAnchor = d.tutorialEndAnchor,
            anchorsPerRow = d.anchorsPerRow ?? 0,
            groundColor = ground,
            bottomColor = bottom,
        };
        foreach (var i in d.islands ?? new List<IslandDto>())
        {
            // An absent destinations list stays null, which keeps it distinct from an empty one.
            // The rule lists below are likewise assigned only when the file gives them, so
            // otherwise the Island keeps its own initial values.
            var island = new Island { destinations = i.destinations?.Select(x => x ?? "").ToList() };
            if (i.locks is { } locks)
            {
                island.locks = new List<HandleLock>();
                foreach (var l in locks)
                {
                    TryParseTag(l?.key, out var key);
                    island.locks.Add(new HandleLock { rope = l?.rope ?? 0, key = key });
                }
            }
            if (i.closedAnchors is { } closed)
            {
                island.closedAnchors = new List<ClosedAnchor>();
                foreach (var c in closed)
                {
                    // The result has to be used here: an anchor without an opener would otherwise
                    // come out as one opened by Color1, the tag a failed parse leaves behind.
                    CustomEnums.COLORTAGS? opener = TryParseTag(c?.opensWith, out var tag) ? tag : null;
                    island.closedAnchors.Add(new ClosedAnchor { anchor = c?.anchor ?? 0, opensWith = opener });
                }
            }
            if (i.releaseOrder is { } order)
            {
                island.releaseOrder = new List<CustomEnums.COLORTAGS>();
                foreach (var o in order)
                {
                    TryParseTag(o, out var tag);
                    island.releaseOrder.Add(tag);
                }
            }
            foreach (var r in i.ropes ?? new List<RopeDto>())
            {
                TryParseTag(r.color, out var tag);
                island.ropes.Add(new Rope { id = r.id, color = tag, startHandle = r.startHandle, endHandle = r.endHandle });
            }
            foreach (var m in i.meeples ?? new List<MeepleDto>())
            {
                TryParseTag(m.colorTag, out var tag);
                island.meeples.Add(new Meeple { colorTag = tag, currentIsland = m.currentIsland });
            }
            level.islands.Add(island);
        }
        return level;
    }

    // ---- Content: what the builder and the game need of a level ----

    /// <summary>Checks a level record against the templates and replays the meeples' spot reservations and rope
    /// choices. Problems and warnings are added with their field paths.</summary>
    public static void CheckContent(Level level, LevelLimits limits, List<string> problems, List<string> warnings)
    {
        var islands = level.islands;
        int n = islands.Count;
        // Zero stands for the default row. With templates of 5 start anchors, 5 changes nothing,
        // while an allowed 7 makes anchors 0 to 6 valid at both ends and switches to the wide spot
        // colours if there are any. The limits are replaced by a changed copy, so the caller's
        // stay as they were. A refused width leaves the template limits in force for the checks
        // that follow.
        if (level.anchorsPerRow != 0)
        {
            // A wider row than the templates' gives the level's islands that many anchors; a narrower one is refused.
            if (level.anchorsPerRow < limits.StartAnchors || level.anchorsPerRow > LevelLimits.MaxAnchorsPerRow)
                problems.Add($"level.anchorsPerRow: {level.anchorsPerRow} anchors per row (expected {limits.StartAnchors} to {LevelLimits.MaxAnchorsPerRow})");
            else if (level.anchorsPerRow != limits.StartAnchors)
                limits = limits with
                {
                    StartAnchors = level.anchorsPerRow,
                    EndAnchors = level.anchorsPerRow,
                    SpotColors = limits.WideSpotColors ?? limits.SpotColors,
                };
        }
        if (string.IsNullOrWhiteSpace(level.LevelID)) problems.Add("level.LevelID: must not be empty (it names every rope of the level)");
        // Everything below reads island 1 and the last island as two different ones, so a shorter
        // level ends the check here.
        if (n < 2)
        {
            problems.Add($"level.islands: a level needs at least two islands (a playable island and the last island), found {n}");
            return;
        }
        // Only a warning, because the builder destroys the first island's rope solver with its
        // ropes and the level still plays.
        if (islands[0].ropes.Count > 0)
            warnings.Add($"level.islands[0].ropes: the first island has no incoming ropes; its {islands[0].ropes.Count} rope(s) are ignored");

        bool tooManyRopes = false;
        // Ropes are recorded on the island they lead to: those of island k start on the start
        // anchors of island k - 1 and end on the end anchors of island k. That is why the walk
        // begins at 1.
        for (int k = 1; k < n; k++)
        {
            var ropes = islands[k].ropes;
            string ip = $"level.islands[{k}]";
            if (ropes.Count > limits.RopesPerIsland)
            {
                tooManyRopes = true;
                // The anchors cannot hold more; checking each rope against the others would only repeat that.
                problems.Add($"{ip}.ropes: {ropes.Count} ropes, but an island offers only {limits.RopesPerIsland}");
                continue;
            }
            for (int r = 0; r < ropes.Count; r++)
            {
                var rope = ropes[r];
                string rp = $"{ip}.ropes[{r}]";
                if (rope.startHandle < 0 || rope.startHandle >= limits.StartAnchors)
                    problems.Add($"{rp}.startHandle: anchor {rope.startHandle} does not exist (start anchors are 0 to {limits.StartAnchors - 1})");
                if (rope.endHandle < 0 || rope.endHandle >= limits.EndAnchors)
                    problems.Add($"{rp}.endHandle: anchor {rope.endHandle} does not exist (end anchors are 0 to {limits.EndAnchors - 1})");
                // Compares with earlier ropes only, so a clash is reported once, at the later
                // rope: start handles 2, 3, 2 give one problem at ropes[2], pointing back to
                // ropes[0]. An anchor can hold one rope start or one rope end.
                for (int q = 0; q < r; q++)
                {
                    if (ropes[q].startHandle == rope.startHandle)
                        problems.Add($"{rp}.startHandle: anchor {rope.startHandle} is already the start of {ip}.ropes[{q}]");
                    if (ropes[q].endHandle == rope.endHandle)
                        problems.Add($"{rp}.endHandle: anchor {rope.endHandle} is already the end of {ip}.ropes[{q}]");
                }
            }
        }

        // Starts at 0, unlike the rope check, so that rules on the first island reach CheckRules
        // and are refused there.
        for (int k = 0; k < n; k++)
            if (islands[k].HasRules) CheckRules(islands[k], $"level.islands[{k}]", k, limits, problems);

        // Both tutorial anchors are start anchors of the first island, and the builder marks the
        // starting one only while it handles a rope of island 1 that begins there. Hence the
        // search among that island's ropes, made only once the index is known to be in range. In
        // other levels these two values are not checked.
        if (level.isTutorialLevel)
        {
            if (level.tutorialEndAnchor < 0 || level.tutorialEndAnchor >= limits.StartAnchors)
                problems.Add($"level.tutorialEndAnchor: anchor {level.tutorialEndAnchor} does not exist (start anchors are 0 to {limits.StartAnchors - 1})");
            if (level.tutorialStartAnchor < 0 || level.tutorialStartAnchor >= limits.StartAnchors)
                problems.Add($"level.tutorialStartAnchor: anchor {level.tutorialStartAnchor} does not exist (start anchors are 0 to {limits.StartAnchors - 1})");
            else if (!islands[1].ropes.Any(r => r.startHandle == level.tutorialStartAnchor))
                problems.Add($"level.tutorialStartAnchor: no rope of level.islands[1] starts at anchor {level.tutorialStartAnchor}, so the tutorial has no handle to point at");
        }

        // The replay below places no meeples of the last island, so this is the one place that
        // reports them.
        if (islands[n - 1].meeples.Count > 0)
            problems.Add($"level.islands[{n - 1}].meeples: the last island cannot hold meeples (they have no next island to go to)");

        // Replaying the meeples over an island that cannot be built would only add noise (and time).
        if (!tooManyRopes) SimulateMeeples(level, limits, problems);
    }

    /// <summary>Checks the rule fields of island <paramref name="k"/>: each names a rope and anchors that exist and
    /// colours of the island's own ropes, no rope starts on a closed anchor, a lock is not opened by its own rope's
    /// colour, nothing is named twice, and an order has at least two colours.</summary>
    static void CheckRules(Island island, string ip, int k, LevelLimits limits, List<string> problems)
    {
        // The builder hands the rules of island k to the island before it, where the ropes of k
        // begin, and the first island has none before it.
        if (k == 0)
        {
            problems.Add($"{ip}: the first island has no ropes of its own, so it cannot carry locks, closed anchors or a release order");
            return;
        }
        var ropes = island.ropes;
        // Looks only at the ropes recorded on this island; a rope of the same colour elsewhere in
        // the level does not count.
        bool HasColor(CustomEnums.COLORTAGS c)
        {
            foreach (var r in ropes) if (r.color == c) return true;
            return false;
        }
        // An index out of range skips the rest, because the colour test uses it to fetch the rope.
        // With ropes Color1 and Color2, a lock on rope 0 with key Color2 passes, with key Color1
        // it is refused as the rope's own colour, and with key Color3 it is refused because no
        // such rope is there.
        if (island.locks is { } locks)
            for (int i = 0; i < locks.Count; i++)
            {
                string lp = $"{ip}.locks[{i}]";
                var l = locks[i];
                if (l.rope < 0 || l.rope >= ropes.Count)
                {
                    problems.Add($"{lp}.rope: rope {l.rope} does not exist (the island's ropes are 0 to {ropes.Count - 1})");
                    continue;
                }
                if (!HasColor(l.key)) problems.Add($"{lp}.key: no {l.key} rope on {ip}.ropes, so the lock could never open");
                else if (ropes[l.rope].color == l.key) problems.Add($"{lp}.key: {l.key} is the colour of the locked rope itself, so the lock could never open");
                for (int q = 0; q < i; q++)
                    if (locks[q].rope == l.rope) problems.Add($"{lp}.rope: rope {l.rope} is already locked by {ip}.locks[{q}]");
            }
        // Anchor numbers mean the same row as startHandle, so they are compared with it directly.
        // An anchor without an opener passes the colour test, since there is no colour to look
        // for.
        if (island.closedAnchors is { } closed)
            for (int i = 0; i < closed.Count; i++)
            {
                string cp = $"{ip}.closedAnchors[{i}]";
                var c = closed[i];
                if (c.anchor < 0 || c.anchor >= limits.StartAnchors)
                {
                    problems.Add($"{cp}.anchor: anchor {c.anchor} does not exist (start anchors are 0 to {limits.StartAnchors - 1})");
                    continue;
                }
                for (int r = 0; r < ropes.Count; r++)
                    if (ropes[r].startHandle == c.anchor) problems.Add($"{cp}.anchor: {ip}.ropes[{r}] starts on anchor {c.anchor}, so it cannot be closed");
                if (c.opensWith is { } opener && !HasColor(opener)) problems.Add($"{cp}.opensWith: no {opener} rope on {ip}.ropes, so the anchor could never open");
                for (int q = 0; q < i; q++)
                    if (closed[q].anchor == c.anchor) problems.Add($"{cp}.anchor: anchor {c.anchor} is already closed by {ip}.closedAnchors[{q}]");
            }
        // An empty list passes without a problem, while a single colour is refused. Each colour
        // may be named once, even if several ropes carry it.
        if (island.releaseOrder is { } order)
        {
            if (order.Count == 1) problems.Add($"{ip}.releaseOrder: one colour makes no order (name two or more)");
            for (int i = 0; i < order.Count; i++)
            {
                string op = $"{ip}.releaseOrder[{i}]";
                if (!HasColor(order[i])) problems.Add($"{op}: no {order[i]} rope on {ip}.ropes to release");
                for (int q = 0; q < i; q++)
                    if (order[q] == order[i]) problems.Add($"{op}: {order[i]} is already named at {ip}.releaseOrder[{q}]");
            }
        }
    }

    /// <summary>
    /// One meeple in the replay. Island is where it stands now, which changes as it crosses, while
    /// Path keeps pointing at its record in the file so that a late problem still names the right
    /// entry.
    /// </summary>
    sealed class SimMeeple
    {
        public required string Path;
        public required CustomEnums.COLORTAGS Color;
        public int Island;
        /// <summary>
        /// Index of the spot held on the next island, Island + 1, not of the one it stands on; -1
        /// until a reservation succeeds.
        /// </summary>
        public int Spot = -1;
        /// <summary>
        /// Set once the meeple has no rope or no spot to go on with. It then stays on its island
        /// for the rest of the replay and is not reported again.
        /// </summary>
        public bool Failed;
    }

    /// <summary>
    /// Plays the level through on paper: place every meeple, let each reserve its first move, then
    /// cross island by island. Needs at least two islands, which CheckContent has ensured. The
    /// order of meeples decides who gets the last free spot, so it must follow the order in which
    /// the game hands spots out.
    /// </summary>
    static void SimulateMeeples(Level level, LevelLimits limits, List<string> problems)
    {
        var islands = level.islands;
        int n = islands.Count;
        var spots = limits.SpotColors;
        // Indexed by island, then by spot. Every island is given the same row of spot colours, the
        // last one included.
        var occupied = new bool[n][];
        for (int k = 0; k < n; k++) occupied[k] = new bool[spots.Count];

        // Takes the first free spot of the colour in list order, the same rule as
        // Destination.SelectSpot, but also marks it as taken. Returns -1 when none is left.
        int Reserve(int island, CustomEnums.COLORTAGS color)
        {
            for (int s = 0; s < spots.Count; s++)
                if (spots[s] == color && !occupied[island][s]) { occupied[island][s] = true; return s; }
            return -1;
        }

        bool HasRope(int island, CustomEnums.COLORTAGS color)
        {
            foreach (var r in islands[island].ropes) if (r.color == color) return true;
            return false;
        }

        // The builder puts every meeple on a free spot of its colour on its own island.
        var all = new List<SimMeeple>();
        // All meeples must be standing before any of them reserves ahead, so placing is a loop of
        // its own; otherwise a walker from island 0 could take a spot that a meeple of island 1
        // needs to start on.
        for (int k = 0; k < n - 1; k++)
        {
            var records = islands[k].meeples;
            for (int j = 0; j < records.Count; j++)
            {
                var m = new SimMeeple { Path = $"level.islands[{k}].meeples[{j}]", Color = records[j].colorTag, Island = k };
                // Only success matters here, so the index is dropped. The starting spot is
                // therefore not released later in the replay: with two Color1 spots, an island
                // that starts with one Color1 meeple has room for a single Color1 arrival at a
                // time.
                if (Reserve(k, m.Color) < 0)
                {
                    problems.Add($"{m.Path}: no free {m.Color} spot on island {k} to stand on (an island has {Count(spots, m.Color)} {m.Color} spots)");
                    continue;
                }
                all.Add(m);
            }
        }

        // When the level is announced every meeple takes its rope and reserves a spot on the next island.
        foreach (var m in all)
        {
            // The ropes a meeple leaves by are recorded on the next island, hence the + 1.
            if (!HasRope(m.Island + 1, m.Color))
            {
                problems.Add($"{m.Path}: no {m.Color} rope leads from island {m.Island} to island {m.Island + 1} (level.islands[{m.Island + 1}].ropes), so this meeple can never leave");
                m.Failed = true;
                continue;
            }
            m.Spot = Reserve(m.Island + 1, m.Color);
            if (m.Spot < 0)
            {
                problems.Add($"{m.Path}: no free {m.Color} spot left on island {m.Island + 1} to walk to");
                m.Failed = true;
            }
        }

        // Island by island, the meeples standing there cross, free their spot on arrival and, unless they reached the
        // last island, take the next rope and reserve a spot on the island after.
        for (int k = 0; k < n - 1; k++)
        {
            bool anyone = false;
            foreach (var m in all)
            {
                if (m.Island != k) continue;
                // Set before the test for failure, so a stranded meeple still counts as standing
                // here and its island is not reported a second time as empty.
                anyone = true;
                if (m.Failed) continue;
                // Arrival gives the reserved spot back, so meeples that come to this island in a
                // later reservation can use it. Spot must be read before it is overwritten with
                // the next reservation below.
                occupied[k + 1][m.Spot] = false;
                m.Island = k + 1;
                // On the last island the journey ends; there is no further rope or spot to look
                // for.
                if (k + 1 == n - 1) continue;
                if (!HasRope(k + 2, m.Color))
                {
                    problems.Add($"{m.Path}: on island {k + 1} it finds no {m.Color} rope to island {k + 2} (level.islands[{k + 2}].ropes)");
                    m.Failed = true;
                    continue;
                }
                m.Spot = Reserve(k + 2, m.Color);
                if (m.Spot < 0)
                {
                    problems.Add($"{m.Path}: on island {k + 1} it finds no free {m.Color} spot left on island {k + 2}");
                    m.Failed = true;
                }
            }
            // Island k can be populated by its own records or by arrivals from the round before. A
            // meeple that failed earlier does not arrive, so one missing rope can also leave a
            // later island empty and add this problem.
            if (!anyone)
                problems.Add($"level.islands[{k}]: no meeple stands on island {k} when it is played, so it can never be completed");
        }
    }

    /// <summary>
    /// Serves the message about a full island only: it counts all spots of the colour, taken or
    /// free, and gives 0 when the island has none.
    /// </summary>
    static int Count(IReadOnlyList<CustomEnums.COLORTAGS> spots, CustomEnums.COLORTAGS c)
    {
        int n = 0;
        foreach (var s in spots) if (s == c) n++;
        return n;
    }
}
