/*
 * Turns a game folder into a package and a served tree by running the real packer over the host
 * package beside the test binaries, and copies such trees into place for the flow tests.
 */
using Kestrel.Tools.Pack;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>The sample game folder packed as `kestrel pack` packs it, over the host's own package.</summary>
public static class GamePack
{
    public static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "game");

    /// <summary>
    /// The output folder is named by version alone, so packing the same version twice under one
    /// root targets the same folder.
    /// </summary>
    public static PackResult Pack(string root, string gameDir, string version, string url = "{origin}") => Packer.Pack(new PackOptions
    {
        GameDir = gameDir,
        OutDir = Path.Combine(root, "out-" + version),
        Version = version,
        Url = url,
        BasePackage = Path.Combine(AppContext.BaseDirectory, "package"),
    });

    /// <summary>
    /// Overwrites files that exist but deletes none, so files missing from the source stay in the
    /// target.
    /// </summary>
    public static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
