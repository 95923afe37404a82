/*
 * Runs the built command as a child process and checks both modes of `api`: writing the reference
 * into a directory, and comparing a directory with what the bindings give. One test only reads the
 * committed docs; the others work under a randomly named temp directory. The test framework makes
 * a new instance for each test, so that directory is not shared between them, and Dispose removes
 * it afterwards.
 */
namespace Kestrel.Cli.Tests;

/// <summary>`kestrel api` writes the Lua API reference from the host's bindings; the committed copy keeps in step.</summary>
public sealed class ApiCommandTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; a test or the command creates the directory when it needs one.
    /// </summary>
    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-api-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test of the committed docs never creates the directory, so Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(m_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string Committed => Path.Combine(CliProcess.RepositoryRoot, "docs", "api");

    [Fact]
    public void The_committed_reference_is_what_the_bindings_give()
    {
        // Without --out the command checks docs/api of the repository it was built in.
        using var check = CliProcess.Run(null, "api", "--check");
        Assert.True(check.ExitCode == 0,
            $"docs/api is not what the bindings give; run ./kestrel api in the repository root to refresh it.\n{check.Stdout}{check.Stderr}");
    }

    [Fact]
    public void The_reference_names_members_with_their_lua_types_and_overloads()
    {
        // Neither this directory nor its parent exists yet, so the command has to create the whole
        // path.
        var out1 = Path.Combine(m_root, "api");
        using var write = CliProcess.Run(null, "api", "--out", out1);
        Assert.True(write.ExitCode == 0, write.Stdout + write.Stderr);
        var kestrel = File.ReadAllText(Path.Combine(out1, "Kestrel.md"));
        var globals = File.ReadAllText(Path.Combine(out1, "globals.md"));
        Assert.Contains("## Kestrel.LuaHelper", kestrel, StringComparison.Ordinal);
        Assert.Contains("- `Kestrel.LuaHelper.SetButtonClick(", kestrel, StringComparison.Ordinal);
        // A generic method takes the class first and gives an object of it; overloads are each a line of their own.
        Assert.Contains("- `gameObject:GetComponent(class: class)` → object of that class", globals, StringComparison.Ordinal);
        Assert.Contains("- `gameObject:AddComponent(component: Component)` → Component", globals, StringComparison.Ordinal);
        // Constructors, properties with their access, and out parameters as further results.
        Assert.Contains("- `GameObject.New(", globals, StringComparison.Ordinal);
        Assert.Contains("| `gameObject.Tag` | string | read, write |", globals, StringComparison.Ordinal);
        Assert.Contains("| `gameObject.Transform` | Transform | read |", globals, StringComparison.Ordinal);
        Assert.Contains("- `Color.TryParseHex(text: string)` → boolean, color: Color", globals, StringComparison.Ordinal);
        // The link's anchor is the heading in lower case without its dots: Kestrel.LuaHelper
        // becomes kestrelluahelper.
        Assert.Contains("[Kestrel.LuaHelper](Kestrel.md#kestrelluahelper)", File.ReadAllText(Path.Combine(out1, "README.md")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_drifted_copy_is_named_by_check_and_mended_by_writing()
    {
        var copy = Path.Combine(m_root, "api");
        Directory.CreateDirectory(copy);
        // Starting from the committed pages leaves the three edits below as the only drift, as
        // long as the committed copy is itself in step.
        foreach (var f in Directory.GetFiles(Committed)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        // One page is changed, one is extra and one is missing, so each kind of drift occurs once.
        File.AppendAllText(Path.Combine(copy, "Kestrel.md"), "\n## Kestrel.Gone\n");
        File.WriteAllText(Path.Combine(copy, "Old.md"), "# Old\n");
        File.Delete(Path.Combine(copy, "KZTools.md"));

        using var check = CliProcess.Run(null, "api", "--check", "--out", copy);
        Assert.Equal(1, check.ExitCode);
        // The terminal's width may wrap the list anywhere between words.
        var said = string.Join(' ', check.Stdout.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));
        foreach (var part in new[] { "Kestrel.md", "KZTools.md (missing)", "Old.md (left over)", "run ./kestrel api" })
            Assert.Contains(part, said, StringComparison.Ordinal);
        // A check only reports: the extra page must still be there with its text.
        Assert.Equal("# Old\n", File.ReadAllText(Path.Combine(copy, "Old.md")));

        // Writing has to restore the missing page, rewrite the changed one and delete the extra
        // one. The second check and the File.Exists assertion confirm it.
        using var write = CliProcess.Run(null, "api", "--out", copy);
        Assert.True(write.ExitCode == 0, write.Stdout + write.Stderr);
        using var again = CliProcess.Run(null, "api", "--check", "--out", copy);
        Assert.True(again.ExitCode == 0, again.Stdout + again.Stderr);
        Assert.False(File.Exists(Path.Combine(copy, "Old.md")));
    }
}
