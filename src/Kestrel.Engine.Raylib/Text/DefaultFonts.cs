namespace Kestrel.Engine.Raylib;

/// <summary>
/// Finds the default UI font, which must draw Chinese and Latin. Debian ships Noto Sans CJK only as a
/// collection, which the rasteriser cannot read, so its SC face is extracted once and kept in the
/// persistent folder; later starts read that file.
/// </summary>
public static class DefaultFonts
{
    public const string FaceFileName = "NotoSansCJKsc-Regular.otf";
    public const string Family = "Noto Sans CJK SC";

    /// <summary>Where Debian's fonts-noto-cjk puts the collection.</summary>
    public static readonly string[] CollectionPaths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
    ];

    /// <summary>The cached face under <paramref name="persistentPath"/>, extracting it first when missing; null (logged as an error) when there is no font.</summary>
    public static Font? Load(string persistentPath, EngineLog? log = null, IReadOnlyList<string>? collectionPaths = null)
    {
        log ??= EngineHost.Current?.Log;
        var cached = Path.Combine(persistentPath, "fonts", FaceFileName);
        try
        {
            if (File.Exists(cached))
            {
                if (MapFace(cached) is { } mapped) return mapped;
                log?.Warning($"default font: {cached} is not a '{Family}' face; extracting it again");
            }
            foreach (var path in collectionPaths ?? CollectionPaths)
            {
                if (!File.Exists(path)) continue;
                var face = TrueTypeCollection.ExtractFace(File.ReadAllBytes(path), Family, log);
                if (face == null) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
                // Write beside it and move, so a crash never leaves half a font for the next start.
                var partial = cached + ".part";
                File.WriteAllBytes(partial, face);
                File.Move(partial, cached, overwrite: true);
                log?.Info($"default font: extracted '{Family}' from {path} into {cached}");
                return MapFace(cached) ?? new Font(Family, face);
            }
            log?.Error($"default font: no '{Family}' found (looked in {string.Join(", ", collectionPaths ?? CollectionPaths)}); install fonts-noto-cjk. Chinese text will not show.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"default font: {e.Message}");
        }
        return null;
    }

    // Mapped rather than read: the face is 16 MB and drawing touches only the tables and glyphs it shows.
    static Font? MapFace(string path)
    {
        if (new FileInfo(path).Length < 12) return null;
        var file = MappedFile.Open(path);
        if (TrueTypeCollection.FamilyName(file.Span) == Family) return new Font(Family, file);
        file.Dispose();
        return null;
    }
}
