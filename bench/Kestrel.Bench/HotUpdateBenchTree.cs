using System.Security.Cryptography;
using Kestrel.Engine;
using Kestrel.Tests.Boot.Flow;
using KZTools;

namespace Kestrel.Bench;

/// <summary>
/// Game time at 250 times real time, frames back to back, so that no game-time wait of the boot routines
/// weighs on the figures; the check's requests and downloads wait on the real clock whatever this one says.
/// </summary>
sealed class FastForwardClock : IFrameClock
{
    const double Factor = 250;
    readonly RealClock m_real = new();

    public double NextDelta() => m_real.NextDelta() * Factor;
    public double Elapsed => m_real.Elapsed * Factor;
    public bool Paced => false;
}

/// <summary>
/// A hot-update tree of generated files (by default 2,000 making 100 MB) served by a loopback nginx, and a headless
/// host whose data folder the boot routines fill. The host is the process's only one.
/// </summary>
sealed class HotUpdateBenchTree : IDisposable
{
    public const int DefaultFiles = 2000, DefaultTotalBytes = 100 * 1000 * 1000;
    public const string Version = "1.0.0.2";

    public readonly string Root = Path.Combine(Path.GetTempPath(), "kestrel-bench-update-" + Guid.NewGuid().ToString("N"));
    public readonly List<ResFileInfo> Entries = [];
    public readonly EngineHost Host;
    readonly NginxServer m_nginx;

    public HotUpdateBenchTree(int files = DefaultFiles, int totalBytes = DefaultTotalBytes)
    {
        string lang = Path.Combine(Www, "Android", "CN");
        var random = new Random(7);
        var lines = new List<string> { "Version:" + Version };
        for (int i = 0; i < files; i++)
        {
            // Sizes vary from half to one and a half of the mean, adding up to about totalBytes.
            var bytes = new byte[totalBytes / files / 2 + random.Next(totalBytes / files)];
            random.NextBytes(bytes);
            var entry = new ResFileInfo($"art/b{i % 20:00}/asset{i:0000}.nimbo3d", Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.Length);
            string path = Path.Combine(lang, entry.fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            Entries.Add(entry);
            lines.Add(entry.Desc);
        }
        File.WriteAllText(Path.Combine(lang, "filelist.txt"), string.Join("\n", lines));

        m_nginx = NginxServer.Start(Www, Path.Combine(Root, "nginx"), NginxServer.FreePort());
        File.WriteAllText(Path.Combine(Www, "ServerConfig.conf"), $"1.0|HotUpdate,1|LowestVersion,1.0.0.0|HotUpdateUrl,{m_nginx.BaseUrl}|LogType,3\r\n");
        Directory.CreateDirectory(Path.Combine(Root, "package"));
        Host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(Root, "persistent"),
            PackagePath = Path.Combine(Root, "package"),
            Clock = new FastForwardClock(),
        });
        AppConst.ResetForTests();
        AppConst.IsOpenConfigSever = true;
        AppConst.ServerConfigURL = m_nginx.BaseUrl + "/ServerConfig.conf";
        AppConst.UpdateUrl = m_nginx.BaseUrl;
        Checker = ResourcesChecker.CreateInstance(new GameObject("GameManager"), Host.Http)!;
    }

    public string Www => Path.Combine(Root, "www");
    public string BaseUrl => m_nginx.BaseUrl;
    public ResourcesChecker Checker { get; }

    /// <summary>The served address of an entry, as the host's routine asks for it.</summary>
    public string UrlOf(ResFileInfo entry) => AppConst.HotUpdateUrl + entry.fileName;

    /// <summary>Runs a routine on the checker, frame by frame, until it ends.</summary>
    public void RunToEnd(System.Collections.IEnumerator routine)
    {
        bool done = false;
        Checker.StartRoutine(Then(routine, () => done = true));
        while (!done) Host.Step();
    }

    static System.Collections.IEnumerator Then(System.Collections.IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }

    public void Dispose()
    {
        Host.Dispose();
        m_nginx.Dispose();
        ResourcesChecker.ResetForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
