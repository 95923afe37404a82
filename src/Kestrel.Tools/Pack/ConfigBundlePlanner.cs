namespace Kestrel.Tools.Pack;

/// <summary>
/// Configuration bundles: each file of the configs folder, "items.json" say, becomes "config/items.nimbo3d" holding
/// the file's bytes unchanged as the text asset "items.s"; "configsfiles.txt" lists those bundles.
/// </summary>
public static class ConfigBundlePlanner
{
    public const string ListFile = "configsfiles.txt";

    public static List<BundlePlan> Plan(GameDefinition game)
    {
        var plans = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);
        if (game.Configs == null) return [];
        foreach (var (relative, full) in DataPaths.Files(game.Configs))
        {
            var stem = Path.GetFileNameWithoutExtension(relative);
            if (stem != stem.ToLowerInvariant()) throw new PackException($"{full}: configuration file names must be lower-case (the host looks '{stem.ToLowerInvariant()}' up)");
            if (!BundleNames.IsRelativePath(stem)) throw new PackException($"{full}: '{stem}' cannot be a configuration name");
            var name = "config/" + stem + BundleNames.Suffix;
            if (plans.TryGetValue(name, out var other))
                throw new PackException($"{full}: configuration '{stem}' is also {other.Assets[0].Source}; each name may be used once");
            var plan = new BundlePlan(name);
            plan.Add(new PlannedAsset(stem + ".s", full));
            plans[name] = plan;
        }
        return plans.Values.ToList();
    }
}
