using Kestrel.Engine;

namespace Kestrel.Tools.Pack;

/// <summary>
/// The asset bundles of game.json: every file of a bundle's sources becomes an asset under its path relative to the
/// source folder (a file given itself: its file name). Names must be lower-case, of a known asset type, and each
/// source file may belong to one bundle only. A bundle "shaders.nimbo3d" always exists, empty when none is declared.
/// </summary>
public static class AssetBundlePlanner
{
    public const string ShadersBundle = "shaders.nimbo3d";

    public static List<BundlePlan> Plan(GameDefinition game)
    {
        var plans = new List<BundlePlan>();
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var def in game.Bundles)
        {
            var plan = new BundlePlan(def.Name);
            foreach (var source in def.Sources)
            {
                var files = Directory.Exists(source) ? DataPaths.Files(source) : [(Path.GetFileName(source), source)];
                foreach (var (relative, full) in files)
                {
                    if (owner.TryGetValue(full, out var first))
                        throw new PackException($"{full}: the asset is in two bundles, '{first}' and '{def.Name}'; give each file one bundle");
                    owner[full] = def.Name;
                    if (relative != relative.ToLowerInvariant())
                        throw new PackException($"{full}: asset names must be lower-case ('{relative}' in bundle '{def.Name}')");
                    if (!BundleNames.IsRelativePath(relative))
                        throw new PackException($"{full}: '{relative}' cannot be an asset name");
                    if (AssetBundle.KindOf(relative) == null)
                        throw new PackException($"{full}: '{Path.GetExtension(relative)}' is no asset type (known: .bytes .s .txt .json .png .wav .ogg .mp3 .prefab.json .mat.json .glsl .ttf .otf)");
                    plan.Add(new PlannedAsset(relative, full));
                }
            }
            foreach (var d in def.Dependencies) plan.Depend(d, Path.Combine(game.GameDir, GameDefinition.FileName));
            plans.Add(plan);
        }
        if (!plans.Any(p => p.Name == ShadersBundle)) plans.Add(new BundlePlan(ShadersBundle));
        return plans;
    }
}
