using System.Diagnostics;
using KZTools;
using Kestrel.Engine;
using Kestrel.Tests.Shared;
using System.Text;
using Kestrel.Tools.Serve;
using Kestrel.Tools.Pack;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>
/// The whole boot road, headless: the host's first scene and launch page from a package in a temp
/// folder, a persistent folder, and a hot-update tree that a test serves with `kestrel serve`'s
/// server or with nginx. Frames run on a fixed clock, a couple of real milliseconds apart; the
/// check's requests and downloads wait on the real clock whatever the step.
/// </summary>
public abstract class BootFlowHost : IAsyncLifetime, IDisposable
{
    protected const string UpdateComplete = "UpdateMessage: the update phase is complete";
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    readonly TestHostBuilder m_hosts = new("kestrel-flow-") { Persistent = "persistent" };
    protected readonly List<string> Opened = new();
    protected readonly UpdateTree Tree;
    protected EngineHost Host = null!;
    StaticServer? m_serve;
    NginxServer? m_nginx;
    ShapedServer? m_shaped;

    protected BootFlowHost()
    {
        m_hosts.UrlOpener = url => { lock (Opened) Opened.Add(url); return true; };
        Tree = new UpdateTree(Path.Combine(Root, "package"), Path.Combine(Root, "www"));
        CopyDir(Path.Combine(AppContext.BaseDirectory, "package"), Tree.PackageDir);
        File.Delete(Path.Combine(Tree.PackageDir, "StreamingVersion.txt"));
        Reset();
    }

    protected string Root => m_hosts.Root;

    protected CapturedLog Logged => m_hosts.Log;

    protected string DataDir => Path.Combine(Root, "persistent", "vantor");

    protected string DataFile(string relative) => Path.Combine(DataDir, relative);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        Host?.Dispose();
        if (m_serve != null) await m_serve.DisposeAsync();
        m_nginx?.Dispose();
        m_shaped?.Dispose();
        Reset();
    }

    // Last, after DisposeAsync (xUnit's order): the servers serve from the folder.
    public void Dispose()
    {
        m_hosts.Dispose();
        GC.SuppressFinalize(this);
    }

    static void Reset()
    {
        // What a new process would not have: loaded bundles and the process-wide instances.
        foreach (var bundle in AssetBundle.AllLoadedAssetBundles) bundle.Unload(true);
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        ResourcesChecker.ResetForTests();
        KZTools.ResourceManager.ResetForTests();
        GameManager.initialize = false;
    }

    /// <summary>The URL the tree's configuration should name: "{origin}" for serve and shaped, nginx's own address for nginx.</summary>
    protected string OriginFor(string server) => server == "nginx" ? "http://127.0.0.1:" + (m_nginxPort ??= NginxServer.FreePort()) : StaticServer.OriginMark;

    int? m_nginxPort;

    /// <summary>The server of <see cref="Serve"/> ("shaped"), whose answers a test can bend.</summary>
    protected ShapedServer Shaped => m_shaped ?? throw new InvalidOperationException("the tree is not served by the shaped server");

    /// <summary>Serves the tree ("serve", "nginx" or "shaped") and points the version server address at it; returns the base URL.</summary>
    protected async Task<string> Serve(string server, string? faults = null)
    {
        if (server == "shaped")
        {
            Assert.Null(faults);
            m_shaped = ShapedServer.Start(Tree.WwwDir);
            return UseConfigServer(m_shaped.BaseUrl);
        }
        if (server == "nginx")
        {
            Assert.True(NginxServer.Installed, "nginx-light is not installed; ./kestrel test installs it");
            m_nginx = NginxServer.Start(Tree.WwwDir, Path.Combine(Root, "nginx"), m_nginxPort ??= NginxServer.FreePort());
            return UseConfigServer(m_nginx.BaseUrl);
        }
        Assert.True(FaultPlan.TryParse(faults, out var plan, out var error), error);
        m_serve = await StaticServer.StartAsync(Tree.WwwDir, 0, plan);
        return UseConfigServer(m_serve.BaseUrl);
    }

    string UseConfigServer(string baseUrl)
    {
        AppConst.IsOpenConfigSever = true;
        AppConst.ServerConfigURL = baseUrl + "/ServerConfig.conf";
        return baseUrl;
    }

    /// <summary>Starts the host and the first scene; the chain and the check begin on the first frame.</summary>
    protected void Boot(Action? beforeStart = null, double frameStep = 0.02)
    {
        // A boot of a new process: only the choice of version server carries over.
        (bool open, string url) = (AppConst.IsOpenConfigSever, AppConst.ServerConfigURL);
        Reset();
        (AppConst.IsOpenConfigSever, AppConst.ServerConfigURL) = (open, url);
        (m_hosts.Package, m_hosts.Clock) = (Tree.PackageDir, new FixedClock(frameStep));
        Host = m_hosts.Build();
        beforeStart?.Invoke();
        HostComponents.Register();
        Assert.True(HostBoot.Start(Host));
        Host.Step();
        Assert.NotNull(FirstPage.Instance);
    }

    protected FirstPage Page => FirstPage.Instance!;

    /// <summary>Runs frames until the condition holds; fails with the log when it never does.</summary>
    protected void RunUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Limit || Host.QuitRequested && !condition())
                Assert.Fail($"never saw {what}; log:\n{string.Join("\n", Lines().TakeLast(40))}");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    protected void RunUntilComplete() => RunUntil(() => Lines(LogLevel.Info).Contains(UpdateComplete), "the end of the update phase");

    protected void RunUntilDialog() => RunUntil(() => Page.DialogShown, "the dialog");

    protected void ClickOK()
    {
        Assert.True(Page.DialogShown);
        Page.OnClickOK();
    }

    protected List<string> Lines(params LogLevel[] levels) => Logged.Lines(levels);

    protected int Count(string text) => Lines().Count(l => l == text);

    /// <summary>The relative paths the check downloaded, in order.</summary>
    protected List<string> Downloaded() =>
        Lines(LogLevel.Info).Where(l => l.StartsWith("正在下载文件", StringComparison.Ordinal))
            .Select(l => l["正在下载文件".Length..l.IndexOf('?', StringComparison.Ordinal)])
            .Select(u => u[(u.IndexOf("/Android/CN/", StringComparison.Ordinal) + "/Android/CN/".Length)..]).ToList();

    /// <summary>What an earlier install left in the data folder: the host's manifest and shaders bundle.</summary>
    protected void InstallBaseFiles()
    {
        foreach (string path in UpdateTree.BaseFiles)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DataFile(path))!);
            File.Copy(Path.Combine(Tree.PackageDir, path), DataFile(path), overwrite: true);
        }
    }

    protected static string InstalledVersion => PlayerPrefs.GetString(AppConst.LocalVersionKey, "");

    protected static byte[] B(string text) => Encoding.UTF8.GetBytes(text);

    // Installed 1.0.0.1 from the package (a, b); the server's 1.0.0.2 keeps a, changes b and adds c.
    protected async Task ServeUpdate(string server, string? faults = null, params (string Key, string Value)[] config)
    {
        Tree.Package("1.0.0.1", ("a.txt", "same"), ("lua/b.nimbo3d", "old b"));
        Tree.Config(OriginFor(server), config);
        Tree.Server("1.0.0.2", ("a.txt", B("same")), ("lua/b.nimbo3d", B("new b")), ("sub/dir/c.bin", B("new c")));
        await Serve(server, faults);
    }

    protected void AssertUpdated()
    {
        Assert.Equal("same", File.ReadAllText(DataFile("a.txt")));
        Assert.Equal("new b", File.ReadAllText(DataFile("lua/b.nimbo3d")));
        Assert.Equal("new c", File.ReadAllText(DataFile("sub/dir/c.bin")));
        Assert.Equal("1.0.0.2", InstalledVersion);
        var installed = File.ReadAllText(DataFile("filelist.txt")).Split('\n');
        Assert.Subset(installed.ToHashSet(),
            new[] { UpdateTree.Line("a.txt", B("same")), UpdateTree.Line("lua/b.nimbo3d", B("new b")), UpdateTree.Line("sub/dir/c.bin", B("new c")) }.ToHashSet());
        Assert.DoesNotContain(installed, l => l.StartsWith("lua/b.nimbo3d|", StringComparison.Ordinal) && l != UpdateTree.Line("lua/b.nimbo3d", B("new b")));
        Assert.False(Directory.Exists(DataFile(InstallFile.StagingFolder)), "temporary files are left");
        Assert.Equal(1, Count(UpdateComplete));
    }

    protected static readonly string Fixture = GamePack.Fixture;

    protected PackResult Pack(string gameDir, string version, string url) => GamePack.Pack(Root, gameDir, version, url);

    protected static void CopyTree(string from, string to) => GamePack.CopyTree(from, to);

    static void CopyDir(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
