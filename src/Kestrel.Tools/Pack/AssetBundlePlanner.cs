using Kestrel.Engine;

namespace Kestrel.Tools.Pack;

/// <summary>
/// The asset bundles of game.json: every file of a bundle's sources becomes an asset under its path relative to the
/// source folder (a file given itself: its file name). Names must be lower-case, of a known asset type, and each
/// source file may belong to one bundle only. A bundle "shaders.nimbo3d" always exists, empty when none is declared.
/// A ".proto" source becomes its descriptor set "&lt;path&gt;.pb.bytes": the script bundles hold one too, but scripts
/// read bytes only through the resource manager, and that cannot open a bundle the script loader holds.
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
                    if (relative.EndsWith(".proto", StringComparison.Ordinal))
                    {
                        plan.Add(new PlannedAsset(relative[..^".proto".Length] + ".pb.bytes", full, Descriptor(game, source, relative, full)));
                        continue;
                    }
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

    /// <summary>Imports resolve below the game's protos folder when the file lies in it, else below its source folder.</summary>
    static byte[] Descriptor(GameDefinition game, string source, string relative, string full)
    {
        string root = Directory.Exists(source) ? source : Path.GetDirectoryName(source)!;
        if (game.Protos != null && DataPaths.Files(game.Protos).Any(f => f.Full == full))
        {
            root = game.Protos;
            relative = Path.GetRelativePath(game.Protos, full).Replace('\\', '/');
        }
        try { return ProtoCompiler.CompileDescriptorSet(root, [relative]); }
        catch (ProtoCompileException e) { throw new PackException($"{full}: protoc failed:\n{e.Message}"); }
    }
}
