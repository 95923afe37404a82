namespace Kestrel.Tools.Pack;

/// <summary>
/// ServerConfig.conf: one line of "|"-separated pieces. The host ignores the first piece, so it is a version marker;
/// every later piece is "key,value".
/// </summary>
public static class ServerConfigText
{
    /// <summary>The log filter level a game gets when its game.json leaves "LogType" out: everything but exceptions.</summary>
    public const string DefaultLogType = "3";

    public static string Write(string version, string lowestVersion, string hotUpdateUrl, IReadOnlyDictionary<string, string> extra)
    {
        var pieces = new List<string> { "Version:" + version, "LowestVersion," + lowestVersion, "HotUpdateUrl," + hotUpdateUrl };
        if (!extra.ContainsKey("HotUpdate")) pieces.Add("HotUpdate,1");
        // Without it the host filters the log down to errors, and a script's print never reaches the terminal.
        var rest = new SortedDictionary<string, string>(StringComparer.Ordinal) { ["LogType"] = DefaultLogType };
        foreach (var (key, value) in extra) rest[key] = value;
        foreach (var (key, value) in rest) pieces.Add(key + "," + value);
        return string.Join('|', pieces);
    }

    /// <summary>Null when the text can stand as a key or value; otherwise why not.</summary>
    public static string? Problem(string text) =>
        text.IndexOfAny(['|', ',', '\r', '\n']) >= 0 ? "it must not contain '|', ',' or a line break" : null;
}
