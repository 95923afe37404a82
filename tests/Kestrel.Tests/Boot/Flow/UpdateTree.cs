using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>A packaged version file and a hot-update server tree, written as plain files.</summary>
public sealed class UpdateTree
{
    public UpdateTree(string packageDir, string wwwDir)
    {
        PackageDir = packageDir;
        WwwDir = wwwDir;
    }

    public string PackageDir { get; }
    public string WwwDir { get; }
    public string LangDir => Path.Combine(WwwDir, "Android", "CN");

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string Line(string path, byte[] bytes, int? size = null) => $"{path}|{Md5(bytes)}|{size ?? bytes.Length}";

    /// <summary>The host's own script bundle, bundle manifest and shaders bundle, which every package lists after its files.</summary>
    public static readonly string[] BaseFiles = ["lua/lua.nimbo3d", "StreamingAssets", "shaders.nimbo3d"];

    /// <summary>The host's first scripts, which run at the end of the update phase.</summary>
    public static byte[] HostScripts => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "package", "lua", "lua.nimbo3d"));

    /// <summary>Package files and the "StreamingVersion.txt" that lists them and the base files.</summary>
    public void Package(string version, params (string Path, string Text)[] files)
    {
        var lines = new List<string> { "Version:" + version };
        foreach (var (path, text) in files)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            Write(Path.Combine(PackageDir, path), bytes);
            lines.Add(Line(path, bytes));
        }
        foreach (string path in BaseFiles) lines.Add(Line(path, File.ReadAllBytes(Path.Combine(PackageDir, path))));
        File.WriteAllText(Path.Combine(PackageDir, "StreamingVersion.txt"), string.Join("\n", lines));
    }

    /// <summary>"ServerConfig.conf": a header piece, then key,value records.</summary>
    public void Config(string origin, params (string Key, string Value)[] records)
    {
        var all = new List<(string, string)> { ("HotUpdate", "1"), ("LowestVersion", "1.0.0.0"), ("HotUpdateUrl", origin), ("LogType", "3") };
        foreach (var r in records)
        {
            all.RemoveAll(a => a.Item1 == r.Key);
            all.Add(r);
        }
        Directory.CreateDirectory(WwwDir);
        File.WriteAllText(Path.Combine(WwwDir, "ServerConfig.conf"), "1.0|" + string.Join("|", all.Select(a => a.Item1 + "," + a.Item2)) + "\r\n");
    }

    /// <summary>The server's files and its "filelist.txt" (no trailing empty line).</summary>
    public void Server(string version, params (string Path, byte[] Bytes)[] files) =>
        ServerList(version, files, files.Select(f => Line(f.Path, f.Bytes)).ToArray());

    /// <summary>The server's files, listed by the given lines.</summary>
    public void ServerList(string version, (string Path, byte[] Bytes)[] files, string[] lines)
    {
        foreach (var (path, bytes) in files) Write(Path.Combine(LangDir, path), bytes);
        Directory.CreateDirectory(LangDir);
        File.WriteAllText(Path.Combine(LangDir, "filelist.txt"), string.Join("\n", ["Version:" + version, .. lines]));
    }

    public void UpgradeDetail(string text) => Write(Path.Combine(LangDir, "UpgradeDetail_CN.txt"), Encoding.UTF8.GetBytes(text));

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
