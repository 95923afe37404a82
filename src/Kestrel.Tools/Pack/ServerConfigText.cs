namespace Kestrel.Tools.Pack;

/// <summary>
/// ServerConfig.conf: one line of "|"-separated pieces. The host ignores the first piece, so it is a version marker;
/// every later piece is "key,value".
/// </summary>
public static class ServerConfigText
{
    public static string Write(string version, string lowestVersion, string hotUpdateUrl, IReadOnlyDictionary<string, string> extra)
    {
        var pieces = new List<string> { "Version:" + version, "LowestVersion," + lowestVersion, "HotUpdateUrl," + hotUpdateUrl };
        if (!extra.ContainsKey("HotUpdate")) pieces.Add("HotUpdate,1");
        foreach (var key in extra.Keys.Order(StringComparer.Ordinal)) pieces.Add(key + "," + extra[key]);
        return string.Join('|', pieces);
    }

    /// <summary>Null when the text can stand as a key or value; otherwise why not.</summary>
    public static string? Problem(string text) =>
        text.IndexOfAny(['|', ',', '\r', '\n']) >= 0 ? "it must not contain '|', ',' or a line break" : null;
}
