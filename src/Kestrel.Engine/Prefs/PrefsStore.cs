using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Stored preferences: string and integer values in one JSON file. Every change is written at once
/// and atomically (temp file in the same folder, flushed, then renamed over the file).
/// </summary>
public sealed class PrefsStore
{
    private const string StringsProperty = "strings";
    private const string IntsProperty = "ints";

    private readonly object m_gate = new();
    private readonly string m_filePath;
    private readonly EngineLog m_log;
    private readonly Dictionary<string, string> m_strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_ints = new(StringComparer.Ordinal);

    public PrefsStore(string filePath, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        m_filePath = Path.GetFullPath(filePath);
        m_log = log;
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
            m_strings[key] = value;
            SaveLocked();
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
            m_ints[key] = value;
            SaveLocked();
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
            bool removed = m_strings.Remove(key) | m_ints.Remove(key);
            if (removed)
                SaveLocked();
        }
    }

    public void DeleteAll()
    {
        lock (m_gate)
        {
            m_strings.Clear();
            m_ints.Clear();
            SaveLocked();
        }
    }

    /// <summary>Writes the current values; a failure is logged and the values stay in memory.</summary>
    public void Save()
    {
        lock (m_gate)
            SaveLocked();
    }

    private void SaveLocked()
    {
        string? folder = Path.GetDirectoryName(m_filePath);
        string tempPath = $"{m_filePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteJson(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, m_filePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            m_log.Warning($"prefs: could not save {m_filePath}: {ex.Message}");
        }
    }

    private void WriteJson(Stream stream)
    {
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using var writer = new Utf8JsonWriter(stream, options);
        writer.WriteStartObject();
        writer.WriteStartObject(StringsProperty);
        foreach (var pair in m_strings.OrderBy(p => p.Key, StringComparer.Ordinal))
            writer.WriteString(pair.Key, pair.Value);
        writer.WriteEndObject();
        writer.WriteStartObject(IntsProperty);
        foreach (var pair in m_ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            writer.WriteNumber(pair.Key, pair.Value);
        writer.WriteEndObject();
        writer.WriteEndObject();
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
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            m_log.Warning($"prefs: could not read {m_filePath}, using defaults: {ex.Message}");
            return;
        }

        string? problem = TryParse(content);
        if (problem is null)
            return;
        m_strings.Clear();
        m_ints.Clear();
        MoveAside(problem);
    }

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
        for (int n = 2; File.Exists(badPath); n++)
            badPath = $"{m_filePath}.bad-{stamp}-{n}";
        try
        {
            File.Move(m_filePath, badPath);
            m_log.Warning($"prefs: {m_filePath} is malformed ({problem}); moved it to {badPath} and started with defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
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
