using System.Text.Json;

namespace Kestrel.Tools.Pack;

/// <summary>
/// Asset references inside templates (.prefab.json, .scene.json): any JSON object with a string "bundle" and a string
/// "asset", for example a field {"bundle": "common", "asset": "icons/coin.png"}. Each one makes the template's bundle
/// depend on the named bundle, which must exist and hold that asset.
/// </summary>
public static class TemplateReferences
{
    public static bool IsTemplate(string name) =>
        name.EndsWith(".prefab.json", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase);

    /// <summary>The (bundle, asset) pairs a template names, in document order; throws naming the file when it is not JSON.</summary>
    public static List<(string Bundle, string Asset)> Read(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var found = new List<(string, string)>();
            Walk(doc.RootElement, found);
            return found;
        }
        catch (JsonException e)
        {
            throw new PackException($"{file}: the template is not valid JSON ({e.Message})");
        }
    }

    static void Walk(JsonElement e, List<(string, string)> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String
                    && e.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                    found.Add((b.GetString()!, a.GetString()!));
                foreach (var p in e.EnumerateObject()) Walk(p.Value, found);
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Walk(item, found);
                break;
        }
    }

    /// <summary>Adds the dependencies that the templates of every plan name.</summary>
    public static void Link(IReadOnlyList<BundlePlan> plans)
    {
        var byName = plans.ToDictionary(p => p.Name, StringComparer.Ordinal);
        foreach (var plan in plans)
            foreach (var asset in plan.Assets)
            {
                if (asset.Source == null || !IsTemplate(asset.Name)) continue;
                foreach (var (bundle, name) in Read(asset.Source))
                {
                    var key = BundleNames.Check(bundle, $"{asset.Source}: reference to bundle");
                    if (!byName.TryGetValue(key, out var target))
                        throw new PackException($"{asset.Source}: names bundle '{bundle}', which game.json does not declare");
                    if (!target.Assets.Any(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase)))
                        throw new PackException($"{asset.Source}: names asset '{name}' of bundle '{key}', which has no such asset");
                    plan.Depend(key, asset.Source);
                }
            }
    }
}
