namespace Kestrel.Tools.Pack;

/// <summary>
/// A pack is built in a staging folder inside the output folder and moved into place only once it is complete, so a
/// failed pack leaves a previous output as it was. Staging folders that killed packs left behind are removed by the next
/// pack into the same output folder; those of packs still running are left alone.
/// </summary>
sealed class OutputFolder : IDisposable
{
    public static readonly string[] Parts = ["package", "www"];

    readonly string m_out;
    bool m_committed;

    public OutputFolder(string outDir)
    {
        m_out = Path.GetFullPath(outDir);
        Directory.CreateDirectory(m_out);
        RemoveStale(m_out);
        Stage = Path.Combine(m_out, StageOwner.NewName());
        Directory.CreateDirectory(Stage);
    }

    static void RemoveStale(string outDir)
    {
        foreach (var stage in Directory.EnumerateDirectories(outDir, StageOwner.Prefix + "*"))
        {
            if (!StageOwner.IsStale(Path.GetFileName(stage))) continue;
            try
            {
                // Killed in the middle of a commit (the stage holds "previous" only then, once it is complete): a part
                // already moved out of place is replaced by the staged one, so the output stays whole.
                if (Directory.Exists(Path.Combine(stage, "previous")))
                    foreach (var part in Parts)
                    {
                        var target = Path.Combine(outDir, part);
                        if (Directory.Exists(target)) continue;
                        var staged = Path.Combine(stage, part);
                        var previous = Path.Combine(stage, "previous", part);
                        if (Directory.Exists(staged)) Directory.Move(staged, target);
                        else if (Directory.Exists(previous)) Directory.Move(previous, target);
                    }
                Directory.Delete(stage, true);
            }
            // Another pack may be removing the same folder; what is left goes on a later pack.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public string Stage { get; }

    public string StagePath(string part) => Path.Combine(Stage, part);

    /// <summary>Replaces OUT/package and OUT/www by the staged ones; a move that fails puts the previous ones back.</summary>
    public void Commit()
    {
        var old = Path.Combine(Stage, "previous");
        Directory.CreateDirectory(old);
        var moved = new List<string>();
        try
        {
            foreach (var part in Parts)
            {
                var target = Path.Combine(m_out, part);
                if (Directory.Exists(target)) Directory.Move(target, Path.Combine(old, part));
                moved.Add(part);
                Directory.Move(StagePath(part), target);
            }
            m_committed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var part in moved)
            {
                var target = Path.Combine(m_out, part);
                var previous = Path.Combine(old, part);
                try
                {
                    if (Directory.Exists(target) && Directory.Exists(previous)) Directory.Delete(target, true);
                    if (Directory.Exists(previous)) Directory.Move(previous, target);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            }
            throw new PackException($"{m_out}: could not put the new output in place ({e.Message}); the previous output is kept");
        }
    }

    public void Dispose()
    {
        try { if (Directory.Exists(Stage)) Directory.Delete(Stage, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { if (m_committed) return; }
    }
}
