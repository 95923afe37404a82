using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestrel.Tests.Shared;
using Xunit.Abstractions;

namespace Kestrel.Cli.Tests;

/// <summary>
/// A hot update killed again and again in the middle of its downloads: whatever is in the data folder
/// under a listed name is a file some list names, and the version moves only over verified files.
/// </summary>
public sealed class KilledUpdateTests : IDisposable
{
    const int Kills = 20;
    const string OldVersion = "1.0.0.1", NewVersion = "1.0.0.2";
    const string DownloadLine = "[INFO] 正在下载文件";
    const string Complete = "[INFO] UpdateMessage: the update phase is complete";

    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-killed-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper m_output;

    public KilledUpdateTests(ITestOutputHelper output) => m_output = output;

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    string Data => Path.Combine(m_root, "data");
    string GameData => Path.Combine(Data, "vantor");

    [Fact]
    public void Twenty_kills_during_downloads_with_broken_answers_never_leave_a_wrong_file_and_the_next_boot_completes_the_update()
    {
        var (package, www) = PackOldAndNew();
        var packaged = ReadList(Path.Combine(package, "StreamingVersion.txt"));
        var served = ReadList(Path.Combine(www, "Android", "CN", "filelist.txt"));
        Assert.True(served.Count > 60, $"the new version lists only {served.Count} files");

        // Every third answer for four groups of ten files is broken in one of the ways a network breaks one;
        // the rest wait a little on the server, so that a kill lands among the downloads.
        const string faults = "*m1?.nimbo3d@3=drop;*m2?.nimbo3d@3=corrupt;*m3?.nimbo3d@3=truncate;*m4?.nimbo3d@3=status:500;*.nimbo3d=delay:25";
        using var serve = CliProcess.Start(null, "serve", www, "--port", "0", "--faults", faults);
        serve.WaitForOutput("(Ctrl+C stops)");
        string url = Regex.Match(serve.Stdout, @"http://127\.0\.0\.1:\d+").Value;
        string[] run = ["run", "--headless", "--package", package, "--server", url, "--data", Data];

        string version = "";
        int completedBeforeKill = 0, failedFetches = 0;
        for (int i = 0; i < Kills; i++)
        {
            // Every other kill waits for a file being written beside its target, to land inside a download.
            int lines = 1 + i % 3;
            bool midFile = i % 2 == 1;
            using var boot = CliProcess.Start(null, [.. run, "--frames", "1000000"]);
            boot.WaitForOutput(o => Count(o, DownloadLine) >= lines && (!midFile || TempFiles().Count > 0) || o.Contains(Complete, StringComparison.Ordinal),
                midFile ? $"{lines} download lines and a temporary file" : $"{lines} download lines");
            boot.Kill();
            if (boot.Stdout.Contains(Complete, StringComparison.Ordinal)) completedBeforeKill++;
            failedFetches += Count(boot.Stdout, "[ERROR] 请求文件") + Count(boot.Stdout, "[ERROR] 文件下载成功，md5不相同为：");

            string now = InstalledVersion();
            AssertConsistent(packaged, served, now, $"after kill {i + 1}");
            Assert.True(Rank(now) >= Rank(version), $"the installed version went back from '{version}' to '{now}' at kill {i + 1}");
            version = now;
            m_output.WriteLine($"kill {i + 1} after {lines} download line(s){(midFile ? " and a temporary file" : "")}: version '{now}', {VerifiedCount(served)} of {served.Count} new files in place, " +
                $"{TempFiles().Count} temporary file(s)");
        }

        using var last = CliProcess.Start(null, [.. run, "--frames", "400"]);
        last.WaitForExit();
        Assert.True(last.ExitCode == 0, last.Stdout + last.Stderr);
        Assert.Contains(Complete, last.Stdout, StringComparison.Ordinal);
        failedFetches += Count(last.Stdout, "[ERROR] 请求文件") + Count(last.Stdout, "[ERROR] 文件下载成功，md5不相同为：");
        m_output.WriteLine($"last boot downloaded {Count(last.Stdout, DownloadLine)} file(s); {completedBeforeKill} killed boot(s) had completed first; " +
            $"{failedFetches} broken answers refused in all");

        Assert.Equal(NewVersion, InstalledVersion());
        AssertConsistent(packaged, served, NewVersion, "after the last boot");
        Assert.Equal(served.Select(e => $"{e.Key}|{e.Value}").Order(), File.ReadAllText(Path.Combine(GameData, "filelist.txt")).Split('\n')
            .Select(l => string.Join('|', l.Split('|')[..2])).Order());
        Assert.Empty(TempFiles());
    }

    /// <summary>
    /// Each listed name holds the packaged or the served file; the version names a list whose every
    /// file is in place and verified (a packaged file may already have its served successor).
    /// </summary>
    void AssertConsistent(Dictionary<string, string> packaged, Dictionary<string, string> served, string version, string when)
    {
        foreach (var path in packaged.Keys.Union(served.Keys))
        {
            string file = Path.Combine(GameData, path);
            if (!File.Exists(file)) continue;
            string md5 = Md5(file);
            bool known = packaged.GetValueOrDefault(path) == md5 || served.GetValueOrDefault(path) == md5;
            Assert.True(known, $"{when}: {path} holds {md5}, which neither list names");
        }
        var required = version == NewVersion ? served : version == OldVersion ? packaged : [];
        foreach (var (path, md5) in required)
        {
            string file = Path.Combine(GameData, path);
            Assert.True(File.Exists(file), $"{when}: version {version} is installed but {path} is missing");
            string got = Md5(file);
            Assert.True(got == md5 || version == OldVersion && served.GetValueOrDefault(path) == got,
                $"{when}: version {version} is installed but {path} holds {got} instead of {md5}");
        }
    }

    (string Package, string Www) PackOldAndNew()
    {
        string oldGame = Path.Combine(m_root, "game-old"), newGame = Path.Combine(m_root, "game-new");
        FileTree.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "game"), oldGame);
        FileTree.Copy(oldGame, newGame);
        // 60 new script folders (a bundle each) and one changed script; about 60 KB in all, under the size that asks for consent.
        var random = new Random(11);
        for (int i = 0; i < 60; i++)
        {
            var bytes = new byte[600];
            random.NextBytes(bytes);
            string dir = Path.Combine(newGame, "lua", "gen", $"m{i:D2}");
            Directory.CreateDirectory(dir);
            File.WriteAllLines(Path.Combine(dir, $"M{i:D2}.lua"), Convert.ToBase64String(bytes).Chunk(100).Select(c => "-- " + new string(c)));
        }
        File.AppendAllText(Path.Combine(newGame, "lua", "ui", "page", "Shop.lua"), "\n-- changed in the new version\n");

        foreach (var (game, version) in new[] { (oldGame, OldVersion), (newGame, NewVersion) })
        {
            using var pack = CliProcess.Run(null, "pack", game, "--out", game + "-out", "--version", version);
            Assert.True(pack.ExitCode == 0, pack.Stdout + pack.Stderr);
        }
        return (Path.Combine(oldGame + "-out", "package"), Path.Combine(newGame + "-out", "www"));
    }

    static Dictionary<string, string> ReadList(string file) =>
        File.ReadAllLines(file).Skip(1).Where(l => l.Length > 0).Select(l => l.Split('|')).ToDictionary(f => f[0], f => f[1]);

    string InstalledVersion()
    {
        string prefs = Path.Combine(Data, "prefs.json");
        if (!File.Exists(prefs)) return "";
        using var json = JsonDocument.Parse(File.ReadAllText(prefs));
        return json.RootElement.GetProperty("strings").TryGetProperty("LOCAL_VERSION_KEY", out var v) ? v.GetString() ?? "" : "";
    }

    static int Rank(string version) => version switch { NewVersion => 2, OldVersion => 1, _ => 0 };

    int VerifiedCount(Dictionary<string, string> served) =>
        served.Count(e => File.Exists(Path.Combine(GameData, e.Key)) && Md5(Path.Combine(GameData, e.Key)) == e.Value);

    // Files are written in the data folder's staging folder before they replace their targets.
    List<string> TempFiles() => Directory.Exists(Path.Combine(GameData, ".kestrel-staging"))
        ? Directory.EnumerateFiles(Path.Combine(GameData, ".kestrel-staging"), "*", SearchOption.AllDirectories).ToList()
        : [];

    static int Count(string text, string line) => Regex.Matches(text, Regex.Escape(line)).Count;

    static string Md5(string file) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
}
