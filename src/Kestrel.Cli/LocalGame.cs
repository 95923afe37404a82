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
    const string StampFile = "sources.md5";

    readonly StaticServer m_server;
    readonly GameServer m_game;

    LocalGame(string packageDir, StaticServer server, GameServer game)
    {
        PackageDir = packageDir;
        m_server = server;
        m_game = game;
    }

    public string PackageDir { get; }

    /// <summary>The version server's address, as <c>--server</c> takes it.</summary>
    public string ServerUrl => m_server.BaseUrl;

    /// <summary>The game's name: its folder's, which keys its data and pack cache so games never share them.</summary>
    public static string NameOf(string gameDir) => Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameDir)));

    public static async Task<LocalGame> StartAsync(string gameDir, string cacheDir, string? hostPackage, Action<string> log)
    {
        var outDir = PackIfChanged(gameDir, cacheDir, hostPackage, log);
        var server = await StaticServer.StartAsync(Path.Combine(outDir, "www"), 0, null, log).ConfigureAwait(false);
        var game = new GameServer();
        server.GameServerAddress = game.Start(IPAddress.Loopback).ToString();
        log($"serving {Path.Combine(outDir, "www")} at {server.BaseUrl}; game server at {server.GameServerAddress}");
        return new LocalGame(Path.Combine(outDir, "package"), server, game);
    }

    /// <summary>Packs into cacheDir/out unless the stamp there matches the sources; gives the output folder.</summary>
    public static string PackIfChanged(string gameDir, string cacheDir, string? hostPackage, Action<string> log)
    {
        var outDir = Path.Combine(cacheDir, "out");
        var stamp = Path.Combine(cacheDir, StampFile);
        var digest = SourceDigest(gameDir, hostPackage);
        if (File.Exists(stamp) && File.ReadAllText(stamp) == digest && Directory.Exists(Path.Combine(outDir, "package")))
            return outDir;
        log($"packing {gameDir}");
        Directory.CreateDirectory(cacheDir);
        Packer.Pack(new PackOptions { GameDir = gameDir, OutDir = outDir, Version = Version, BasePackage = hostPackage });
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
