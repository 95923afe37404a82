using System.Text;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Assets;

/// <summary>
/// A headless host whose data folder holds test bundles, with the root object "GameManager" (tagged so) and
/// a fresh bundle manager. Logged lines are collected.
/// </summary>
public abstract class AssetHost : IDisposable
{
    protected static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQv8BD/kD/YURmXYAAAAASUVORK5CYII=");
    protected const string Glsl = "#version 330\n#pragma fragment\nout vec4 c;\nvoid main() { c = vec4(1); }\n";

    readonly TestHostBuilder m_hosts = new("kestrel-assets-") { Persistent = "persistent", Data = "app", Clock = new FixedClock(0.025) };
    // Built by m_hosts, which disposes every host it built.
    protected EngineHost Host { get; }
    protected readonly GameObject ManagerRoot;

    protected AssetHost()
    {
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        KZTools.ResourceManager.ResetForTests();
        m_hosts.Folder(m_hosts.Package);
        Host = m_hosts.Build();
        ManagerRoot = new GameObject("GameManager") { Tag = "GameManager" };
        Directory.CreateDirectory(DataFolder);
    }

    protected string Root => m_hosts.Root;

    protected CapturedLog Logged => m_hosts.Log;

    protected static string DataFolder => Util.DataPathForResManager;

    protected string ManifestPath => Path.Combine(DataFolder, "StreamingAssets");

    /// <summary>Writes a bundle of the data folder; asset names are paths with extensions.</summary>
    protected static string WriteBundle(string name, params (string Name, byte[] Bytes)[] assets)
    {
        var path = Path.Combine(DataFolder, name);
        AssetBundleWriter.Write(path, assets.Select(a => new BundleEntry(a.Name, a.Bytes)));
        return path;
    }

    /// <summary>Writes the manifest bundle "StreamingAssets": bundle names in order, each with its direct dependencies.</summary>
    protected static void WriteManifest(params (string Bundle, string[] Deps)[] bundles)
    {
        var json = JsonSerializer.Serialize(new { bundles = bundles.ToDictionary(b => b.Bundle, b => b.Deps) });
        AssetBundleWriter.Write(Path.Combine(DataFolder, "StreamingAssets"),
            [new BundleEntry("AssetBundleManifest", Encoding.UTF8.GetBytes(json), "manifest")]);
    }

    protected static byte[] Prefab(string name) => Encoding.UTF8.GetBytes($$"""{"objects":[{"name":"{{name}}"}]}""");

    protected static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A shaders bundle and a small graph: ui -> common -> base, with ui holding a texture, a text and a template.</summary>
    protected void WriteGame()
    {
        WriteBundle("shaders.nimbo3d", ("glow.glsl", Text(Glsl)));
        WriteBundle("base.nimbo3d", ("base.txt", Text("base")));
        WriteBundle("common.nimbo3d", ("common.txt", Text("common")), ("Frame.png", Png));
        WriteBundle("ui.nimbo3d", ("ui/Icon.png", Png), ("ui/Note.txt", Text("note")), ("ui/Cell.prefab.json", Prefab("Cell")));
        WriteManifest(("shaders.nimbo3d", []), ("base.nimbo3d", []), ("common.nimbo3d", ["base.nimbo3d", "shaders.nimbo3d"]),
            ("ui.nimbo3d", ["common.nimbo3d"]), ("lua/lua_main.nimbo3d", []));
    }

    /// <summary>A manager over the current manifest, initialised.</summary>
    protected KZTools.ResourceManager StartManager()
    {
        var mgr = KZTools.ResourceManager.CreateInstance(ManagerRoot, ManifestPath)!;
        Assert.True(mgr.Init(), string.Join("\n", Lines()));
        return mgr;
    }

    protected static KZTools.AssetBundleInfoNode Node(KZTools.ResourceManager mgr, string key) => mgr.m_assetBundleInfoNodes[key];

    /// <summary>The node's pending requests and the requesters holding it.</summary>
    protected static (int Pending, int Holders) Counts(KZTools.AssetBundleInfoNode node) => (node.m_assetsRequest.Count, node.m_originalAssetRequesters.Count);

    /// <summary>The loaded bundles of the data folder, by file name.</summary>
    protected static string[] LoadedBundles() =>
        AssetBundle.AllLoadedAssetBundles.Select(b => b.Name).Order(StringComparer.Ordinal).ToArray();

    /// <summary>Runs frames until the condition holds; asset loads finish on worker threads.</summary>
    protected void FramesUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 1000 && !condition(); i++)
        {
            Host.Step();
            if (!condition()) Thread.Sleep(2);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    protected List<string> Lines(params LogLevel[] levels) => Logged.Lines(levels);

    protected void ClearLog() => Logged.Clear();

    public virtual void Dispose()
    {
        m_hosts.Dispose();
        KZTools.ResourceManager.ResetForTests();
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
    }
}
