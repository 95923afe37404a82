using Kestrel.Tools.Pack;

namespace Kestrel.Tests;

/// <summary>The sample game folder packed as `kestrel pack` packs it, over the host's own package.</summary>
public static class GamePack
{
    public static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "game");

    public static PackResult Pack(string root, string gameDir, string version, string url = "{origin}") => Packer.Pack(new PackOptions
    {
        GameDir = gameDir,
        OutDir = Path.Combine(root, "out-" + version),
        Version = version,
        Url = url,
        BasePackage = Path.Combine(AppContext.BaseDirectory, "package"),
    });

    /// <summary>Packs a fixture without the host's package, as the loader tests need it.</summary>
    public static PackResult PackAlone(string root, string gameDir, string version = "1.0.0.1") =>
        Packer.Pack(new PackOptions { GameDir = gameDir, OutDir = Path.Combine(root, "out"), Version = version });

    /// <summary>Copies the files the pack lists into a data folder, as a first install does.</summary>
    public static void InstallListed(PackResult result, string dataFolder)
    {
        foreach (var f in result.Files)
        {
            var target = Path.Combine(dataFolder, f.fileName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(result.PackageDir, f.fileName), target);
        }
    }

    public static void CopyTree(string from, string to) => Shared.FileTree.Copy(from, to);
}
