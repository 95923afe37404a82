namespace Kestrel.Tools.Pack;

/// <summary>
/// A later version of a game kept as the few files it changes: a folder inside the game whose files stand in for
/// the game's own at the same relative paths. Composing writes the whole game with them in place, ready to pack.
/// </summary>
public static class GameOverlay
{
    /// <summary>The sample game's second version, which `kestrel run --demo-update` serves.</summary>
    public const string DemoFolder = "demo-update";

    /// <summary>
    /// Writes gameDir into target (emptied first, so a file dropped from either side does not linger), then the
    /// overlay's files over it; the overlay folder itself is left out when it lies inside the game.
    /// </summary>
    public static void Compose(string gameDir, string overlayDir, string target)
    {
        gameDir = Path.GetFullPath(gameDir);
        overlayDir = Path.GetFullPath(overlayDir);
        if (!File.Exists(Path.Combine(gameDir, GameDefinition.FileName)))
            throw new PackException($"{gameDir}: no {GameDefinition.FileName}; the overlay needs the game it changes");
        if (!Directory.Exists(overlayDir)) throw new PackException($"{overlayDir}: no such folder");
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        var inside = Path.TrimEndingDirectorySeparator(overlayDir) + Path.DirectorySeparatorChar;
        Copy(gameDir, target, f => !f.StartsWith(inside, StringComparison.Ordinal));
        Copy(overlayDir, target, _ => true);
    }

    static void Copy(string from, string to, Func<string, bool> take)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Where(take))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }
}
