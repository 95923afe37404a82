using System.Security.Cryptography;
using System.Text;
using System.Net;
using Kestrel.Tools.GameServer;
using Kestrel.Tools.Pack;
using Kestrel.Tools.Serve;

namespace Kestrel.Cli;

/// <summary>
/// What `kestrel run` boots by default: the game folder packed into a cache (again only when its sources
/// changed), its hot-update tree served on a free loopback port, and the sample game server beside it, whose
/// address replaces "{gameserver}" in the served ServerConfig.conf.
/// </summary>
public sealed class LocalGame : IAsyncDisposable
{
    public const string Version = "1.0.0.1";

    /// <summary>The version of the game with its demo-update folder laid over it.</summary>
    public const string DemoVersion = "1.0.0.2";
    const string StampFile = "sources.md5";

    readonly StaticServer m_server;
    readonly GameServer m_game;
    readonly string m_gameDir, m_cacheDir;
    readonly string? m_hostPackage;

    LocalGame(string gameDir, string cacheDir, string? hostPackage, string outDir, string wwwDir, StaticServer server, GameServer game)
    {
        m_gameDir = gameDir;
        m_cacheDir = cacheDir;
        m_hostPackage = hostPackage;
        PackageDir = Path.Combine(outDir, "package");
        WwwDir = wwwDir;
        m_server = server;
        m_game = game;
    }

    public string GameDir => m_gameDir;

    public string PackageDir { get; }

    /// <summary>The served hot-update tree.</summary>
    public string WwwDir { get; }

    /// <summary>The version server's address, as <c>--server</c> takes it.</summary>
    public string ServerUrl => m_server.BaseUrl;

    /// <summary>The game's name: its folder's, which keys its data and pack cache so games never share them.</summary>
    public static string NameOf(string gameDir) => Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameDir)));

    /// <param name="demoUpdate">
    /// Serve the second version (the game's demo-update folder laid over it, as <see cref="DemoVersion"/>) to the
    /// first version's package, so that the boot downloads just the files it changes.
    /// </param>
    public static async Task<LocalGame> StartAsync(string gameDir, string cacheDir, string? hostPackage, Action<string> log, bool demoUpdate = false)
    {
        var outDir = PackIfChanged(gameDir, cacheDir, hostPackage, log);
        var wwwDir = Path.Combine(demoUpdate ? PackDemo(gameDir, cacheDir, hostPackage, log) : outDir, "www");
        var server = await StaticServer.StartAsync(wwwDir, 0, null, log).ConfigureAwait(false);
        var game = new GameServer();
        server.GameServerAddress = game.Start(IPAddress.Loopback).ToString();
        log($"serving {wwwDir} at {server.BaseUrl}; game server at {server.GameServerAddress}");
        return new LocalGame(gameDir, cacheDir, hostPackage, outDir, wwwDir, server, game);
    }

    static string PackDemo(string gameDir, string cacheDir, string? hostPackage, Action<string> log)
    {
        var overlay = Path.Combine(gameDir, GameOverlay.DemoFolder);
        if (!Directory.Exists(overlay))
            throw new PackException($"{Path.GetFullPath(overlay)}: missing; --demo-update serves the game with the files of this folder in place of its own");
        var composed = Path.Combine(cacheDir, "demo-src");
        GameOverlay.Compose(gameDir, overlay, composed);
        return PackIfChanged(composed, Path.Combine(cacheDir, "demo"), hostPackage, log, DemoVersion);
    }

    /// <summary>
    /// Packs the game folder again into the served tree when its sources changed; true when the served files are
    /// then different. A <see cref="PackException"/> leaves the served tree as it was.
    /// </summary>
    public bool PackAgain(Action<string> log)
    {
        var before = Listing(WwwDir);
        PackIfChanged(m_gameDir, m_cacheDir, m_hostPackage, log);
        return !Listing(WwwDir).SequenceEqual(before, StringComparer.Ordinal);
    }

    // The file lists name every served file with its digest, and the server configuration sits at the top: when
    // these are equal there is nothing new for the game to take.
    static List<string> Listing(string www) => !Directory.Exists(www) ? []
        : Directory.EnumerateFiles(www, "*", SearchOption.TopDirectoryOnly)
            .Concat(Directory.EnumerateFiles(www, Packer.FileListFile, SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal).Select(f => f + "\n" + File.ReadAllText(f)).ToList();

    /// <summary>Packs into cacheDir/out unless the stamp there matches the sources; gives the output folder.</summary>
    public static string PackIfChanged(string gameDir, string cacheDir, string? hostPackage, Action<string> log, string version = Version)
    {
        var outDir = Path.Combine(cacheDir, "out");
        var stamp = Path.Combine(cacheDir, StampFile);
        var digest = version + "\n" + SourceDigest(gameDir, hostPackage);
        if (File.Exists(stamp) && File.ReadAllText(stamp) == digest && Directory.Exists(Path.Combine(outDir, "package")))
            return outDir;
        log($"packing {gameDir}");
        Directory.CreateDirectory(cacheDir);
        Packer.Pack(new PackOptions { GameDir = gameDir, OutDir = outDir, Version = version, BasePackage = hostPackage });
        File.WriteAllText(stamp, digest);
        return outDir;
    }

    /// <summary>MD5 over every source file's relative path and bytes, in ordinal order.</summary>
    static string SourceDigest(string gameDir, string? hostPackage)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (var root in new[] { gameDir, hostPackage })
        {
            if (root == null || !Directory.Exists(root)) continue;
            var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal);
            foreach (var rel in files)
            {
                md5.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
                md5.AppendData(File.ReadAllBytes(Path.Combine(root, rel)));
            }
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    public ValueTask DisposeAsync()
    {
        m_game.Dispose();
        return m_server.DisposeAsync();
    }
}
