namespace Kestrel.Tools.Pack;

/// <summary>
/// Script bundles, laid out the way the host's script loader reads them: a script "ui/page/Shop.lua" is the asset
/// "Shop.lua.bytes" of "lua/lua_ui_page.nimbo3d", a top-level "Launcher.lua" is "Launcher.lua.bytes" of "lua/lua.nimbo3d".
/// Each .proto file becomes a descriptor set (imports included) "&lt;name&gt;.pb.bytes" in the script bundle of its folder,
/// by the same rule, for scripts to hand to pb.load.
/// </summary>
public static class ScriptBundlePlanner
{
    public static readonly string[] FirstScripts = ["DefineConfig.lua", "Launcher.lua"];

    /// <summary>"ui/page" → "lua/lua_ui_page.nimbo3d"; "" → "lua/lua.nimbo3d".</summary>
    public static string BundleFor(string folder) =>
        "lua/" + (folder.Length == 0 ? "lua" : "lua_" + folder.ToLowerInvariant().Replace('/', '_')) + BundleNames.Suffix;

    public static List<BundlePlan> Plan(GameDefinition game, Action<string>? compiling = null)
    {
        var plans = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);
        BundlePlan For(string relative)
        {
            var slash = relative.LastIndexOf('/');
            var name = BundleFor(slash > 0 ? relative[..slash] : "");
            if (!plans.TryGetValue(name, out var plan)) plans[name] = plan = new BundlePlan(name);
            return plan;
        }

        var scripts = DataPaths.Files(game.Lua).Where(f => f.Relative.EndsWith(".lua", StringComparison.Ordinal)).ToList();
        foreach (var first in FirstScripts)
            if (!scripts.Any(s => s.Relative == first))
                throw new PackException($"{Path.Combine(game.Lua, first)}: missing; the host runs {string.Join(" and ", FirstScripts)} first");
        foreach (var (relative, full) in scripts)
        {
            CheckPath(relative, full);
            For(relative).Add(new PlannedAsset(Path.GetFileName(relative) + ".bytes", full));
        }
        ScriptSyntaxCheck.Check(scripts);

        if (game.Protos != null)
            foreach (var (relative, full) in DataPaths.Files(game.Protos).Where(f => f.Relative.EndsWith(".proto", StringComparison.Ordinal)))
            {
                CheckPath(relative, full);
                compiling?.Invoke(relative);
                byte[] set;
                try { set = ProtoCompiler.CompileDescriptorSet(game.Protos, [relative]); }
                catch (ProtoCompileException e) { throw new PackException($"{full}: protoc failed:\n{e.Message}"); }
                catch (FileNotFoundException e) { throw new PackException($"{full}: {e.Message}"); }
                var stem = Path.GetFileName(relative)[..^".proto".Length];
                For(relative).Add(new PlannedAsset(stem + ".pb.bytes", full, set));
            }
        return plans.Values.ToList();
    }

    static void CheckPath(string relative, string full)
    {
        if (!BundleNames.IsRelativePath(relative)) throw new PackException($"{full}: '{relative}' cannot be packed under that name");
    }
}
