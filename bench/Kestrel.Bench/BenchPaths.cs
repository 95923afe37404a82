namespace Kestrel.Bench;

/// <summary>Where the bench finds the repository and the programs it starts.</summary>
static class BenchPaths
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root (Kestrel.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The output folder of a project built in the bench's own configuration.</summary>
    public static string Output(string project) =>
        Path.Combine(Root, project, "bin", new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name, "net10.0");
}
