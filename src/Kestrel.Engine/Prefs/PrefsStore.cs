/*
 * Keeps string and integer settings in two in-memory maps backed by one JSON file. The constructor
 * loads the file once, and reads are then answered from memory. Each setter changes its map first
 * and then calls SaveLocked, which rewrites the whole file; the outcome tells the setter whether
 * to keep the change or put the old value back. A file that does not parse is moved aside, and the
 * store starts empty. One lock covers both the maps and the save, so a reader may wait for a disk
 * write.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Stored preferences: string and integer values in one JSON file. Every change is written at once
/// and atomically (temp file in the same folder, flushed, then renamed over the file). A save that fails
/// keeps the last good file and logs one error per kind of failure until a save succeeds again; when the
/// file system refuses it the values stay in memory for the next save, and when a change cannot be written
/// at all (a key too long for JSON) that change is undone, so it cannot spoil later writes.
/// </summary>
public sealed class PrefsStore
{
    private const string StringsProperty = "strings";
    private const string IntsProperty = "ints";
    // Long values go out in pieces: the JSON writer refuses a single value of more than about 166 M characters,
    // and it would buffer the whole value, three bytes a character, before writing it.
    private const int ValuePieceChars = 1 << 20;

    /// <summary>
    /// Unwritable means an I/O or access failure, after which the new value stays in memory.
    /// Refused means any other exception, after which the setters undo their change.
    /// </summary>
    private enum SaveOutcome { Saved, Unwritable, Refused }

    /// <summary>
    /// Guards the maps and m_reportedFailures; SaveLocked must be called with it held.
    /// </summary>
    private readonly object m_gate = new();
    private readonly string m_filePath;
    private readonly EngineLog m_log;
    /// <summary>
    /// The two maps are independent: one key can hold a string and an integer at once, so HasKey
    /// and DeleteKey look in both.
    /// </summary>
    private readonly Dictionary<string, string> m_strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_ints = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds outcome plus exception type, such as "Unwritable System.IO.IOException"; a successful
    /// save empties it, so the same failure is logged again later.
    /// </summary>
    private readonly HashSet<string> m_reportedFailures = new(StringComparer.Ordinal);

    public PrefsStore(string filePath, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        m_filePath = Path.GetFullPath(filePath);
        m_log = log;
        // Runs without the lock, as no other thread can have the object yet.
        Load();
    }

    public string FilePath => m_filePath;

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_gate)
            return m_strings.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (m_gate)
        {
            // Remembers whether the key existed as well as its value, so that undoing a new key
            // removes it instead of leaving an entry behind.
            bool had = m_strings.TryGetValue(key, out string? previous);
            m_strings[key] = value;
            if (SaveLocked(key) != SaveOutcome.Refused)
                return;
            if (had)
                m_strings[key] = previous!;
            else
                m_strings.Remove(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_gate)
            return m_ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_gate)
        {
            // Same undo scheme as SetString: a refused save restores the old number or removes the
            // new key.
            bool had = m_ints.TryGetValue(key, out int previous);
            m_ints[key] = value;
            if (SaveLocked(key) != SaveOutcome.Refused)
                return;
            if (had)
                m_ints[key] = previous;
            else
                m_ints.Remove(key);
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_gate)
            return m_strings.ContainsKey(key) || m_ints.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_gate)
        {
            // The single | runs both removals; || would skip the integer when a string was
            // removed.
            bool removed = m_strings.Remove(key) | m_ints.Remove(key);
            // A null key says there is no single change to name in the log; a deletion is kept in
            // memory whatever the outcome.
            if (removed)
                SaveLocked(null);
        }
    }

    public void DeleteAll()
    {
        lock (m_gate)
        {
            // Saves even if the maps were already empty, which leaves a file with two empty
            // sections.
            m_strings.Clear();
            m_ints.Clear();
            SaveLocked(null);
        }
    }

    /// <summary>Writes the current values; a failure is logged and the values stay in memory.</summary>
    public void Save()
    {
        lock (m_gate)
            SaveLocked(null);
    }

    private SaveOutcome SaveLocked(string? changedKey)
    {
        string? folder = Path.GetDirectoryName(m_filePath);
        // The temp file sits beside the target so that the final move is a rename within one
        // folder, and the GUID keeps its name from clashing with a leftover.
        string tempPath = $"{m_filePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // The stream must be closed before the move, since FileShare.None would block renaming
            // the open file on Windows.
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream);
                // Data goes to disk before the rename; otherwise a crash could leave the real name
                // on incomplete content.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, m_filePath, overwrite: true);
            m_reportedFailures.Clear();
            return SaveOutcome.Saved;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the store must not throw into the game nor leave its temp file behind.
            TryDelete(tempPath);
            bool unwritable = ex is IOException or UnauthorizedAccessException;
            var outcome = unwritable ? SaveOutcome.Unwritable : SaveOutcome.Refused;
            // Add returns false for a kind already logged, so repeated saves on a full disk give
            // one error.
            if (m_reportedFailures.Add($"{outcome} {ex.GetType().FullName}"))
            {
                string what = unwritable || changedKey is null
                    ? "the values stay in memory for the next save"
                    : $"the change of \"{Shorten(changedKey)}\" is undone";
                m_log.Error($"prefs: could not save {m_filePath} ({what}): {ex.Message}");
            }
            return outcome;
        }
    }

    private static string Shorten(string key) => key.Length <= 64 ? key : string.Concat(key.AsSpan(0, 64), "...");

    private void WriteJson(Stream stream)
    {
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // Declared after the stream, disposed before it is flushed: disposal pushes the writer's
        // last bytes into the stream but leaves the stream open.
        using var writer = new Utf8JsonWriter(stream, options);
        writer.WriteStartObject();
        writer.WriteStartObject(StringsProperty);
        // Dictionary order is not guaranteed; sorting gives equal values the same file text.
        foreach (var pair in m_strings.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            writer.WritePropertyName(pair.Key);
            WriteValue(writer, pair.Value);
        }
        writer.WriteEndObject();
        writer.WriteStartObject(IntsProperty);
        foreach (var pair in m_ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            writer.WriteNumber(pair.Key, pair.Value);
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, string value)
    {
        if (value.Length <= ValuePieceChars)
        {
            writer.WriteStringValue(value);
            return;
        }
        ReadOnlySpan<char> rest = value;
        // A value of 2,500,000 characters goes out as two pieces of 1,048,576 and a final one of
        // 402,848. The strict comparison keeps the last piece non-empty, even at an exact
        // multiple.
        while (rest.Length > ValuePieceChars)
        {
            // A piece may end inside a surrogate pair; the writer joins it with the next piece.
            writer.WriteStringValueSegment(rest[..ValuePieceChars], isFinalSegment: false);
            // Empties the writer's buffer into the stream, so it holds about one piece at a time.
            writer.Flush();
            rest = rest[ValuePieceChars..];
        }
        writer.WriteStringValueSegment(rest, isFinalSegment: true);
    }

    private void Load()
    {
        byte[] content;
        try
        {
            content = File.ReadAllBytes(m_filePath);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            // No file yet is the normal first start: the maps stay empty and nothing is logged.
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_log.Warning($"prefs: could not read {m_filePath}, using defaults: {ex.Message}");
            // The content was never seen, so the file is not treated as malformed or moved aside.
            return;
        }

        string? problem = TryParse(content);
        if (problem is null)
            return;
        // TryParse fills the maps as it reads, so a fault halfway leaves earlier entries in them.
        m_strings.Clear();
        m_ints.Clear();
        MoveAside(problem);
    }

    /// <summary>
    /// Returns null on success, otherwise a description of the first problem. Either section may be
    /// missing, a repeated key takes its last value, and other sections are ignored and so vanish
    /// at the next save.
    /// </summary>
    private string? TryParse(byte[] content)
    {
        try
        {
            using var document = JsonDocument.Parse(content, new JsonDocumentOptions { AllowTrailingCommas = true });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"the top level is {Describe(root.ValueKind)}, not an object";
            foreach (JsonProperty section in root.EnumerateObject())
            {
                if (section.NameEquals(StringsProperty))
                {
                    if (section.Value.ValueKind != JsonValueKind.Object)
                        return $"\"{StringsProperty}\" is {Describe(section.Value.ValueKind)}, not an object";
                    foreach (JsonProperty entry in section.Value.EnumerateObject())
                    {
                        if (entry.Value.ValueKind != JsonValueKind.String)
                            return $"string value \"{entry.Name}\" is {Describe(entry.Value.ValueKind)}";
                        m_strings[entry.Name] = entry.Value.GetString()!;
                    }
                }
                else if (section.NameEquals(IntsProperty))
                {
                    if (section.Value.ValueKind != JsonValueKind.Object)
                        return $"\"{IntsProperty}\" is {Describe(section.Value.ValueKind)}, not an object";
                    foreach (JsonProperty entry in section.Value.EnumerateObject())
                    {
                        // The kind is tested first because TryGetInt32 throws on a non-number; for
                        // 1.5 or 3000000000 it returns false.
                        if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int value))
                            return $"integer value \"{entry.Name}\" is not a 32-bit integer";
                        m_ints[entry.Name] = value;
                    }
                }
            }
            return null;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }

    private void MoveAside(string problem)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string badPath = $"{m_filePath}.bad-{stamp}";
        // The stamp counts whole seconds, so a second bad file within one gets "-2", the next
        // "-3".
        for (int n = 2; File.Exists(badPath); n++)
            badPath = $"{m_filePath}.bad-{stamp}-{n}";
        try
        {
            File.Move(m_filePath, badPath);
            m_log.Warning($"prefs: {m_filePath} is malformed ({problem}); moved it to {badPath} and started with defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The malformed file then stays in place until a successful save replaces it.
            m_log.Warning($"prefs: {m_filePath} is malformed ({problem}) and could not be moved to {badPath} ({ex.Message}); started with defaults");
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    /// <summary>
    /// Deleting a missing file does not throw, so this also suits a save that failed before
    /// creating one.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
