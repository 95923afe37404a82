/*
 * Drives the Lua binding generator in memory over small C# sources and compares what it emits with
 * committed files. Each row gives a snapshot folder name and a source; Run compiles the source,
 * runs the generator and returns its files in name order, and the test then requires the result to
 * compile without warnings. After that it either rewrites the folder, if the environment variable
 * asks for it, or compares the file names and then each text. A mismatch is reported with its
 * first differing line.
 */
using System.Runtime.CompilerServices;
using Kestrel.Lua.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Kestrel.Lua.Tests.Generator;

/// <summary>
/// What the binding generator writes for small inputs, against the files under Snapshots/ next to this file,
/// so that a change of generated code shows in review. KESTREL_UPDATE_SNAPSHOTS=1 rewrites the files instead.
/// </summary>
public sealed class GeneratorSnapshotTests
{
    /// <summary>
    /// Only the exact value 1 turns on rewriting; with another value, or none, the test compares.
    /// </summary>
    const string UpdateVariable = "KESTREL_UPDATE_SNAPSHOTS";

    /// <summary>
    /// The first string becomes a folder name, so it must be unique among the rows and usable in a
    /// path; two rows sharing one would overwrite each other's files. The second is a whole source
    /// file that must compile without warnings.
    /// </summary>
    public static TheoryData<string, string> Inputs => new()
    {
        { "class", """
            using Kestrel.Lua;
            namespace Kestrel;
            [LuaBind]
            public sealed class Gauge
            {
                public const int Max = 10;
                public static int Made;
                public float Level;
                public string Name { get; set; } = "";
                public bool Full => Level >= Max;
                public void Fill() => Level = Max;
                public void Fill(float amount) => Level += amount;
                public static Gauge Of(string name, float level = 1) => new() { Name = name, Level = level };
            }
            """ },
        { "enum", """
            using Kestrel.Lua;
            namespace Kestrel;
            [LuaBind]
            public enum Mood : byte { Calm, Cross = 4, Glad }
            """ },
        { "generic-method", """
            using Kestrel.Lua;
            namespace Kestrel;
            [LuaBind]
            public class Shelf
            {
                public T? Find<T>(string name) where T : class => null;
                public int CountOf<T>(bool exact) => 0;
            }
            """ },
        { "types-and-delegate", """
            using System;
            using Kestrel.Lua;
            namespace Kestrel;
            [LuaBind]
            public static class Wiring
            {
                public static string Names(Type[] types) => string.Join(",", (object[])types);
                public static int Apply(Func<int, int, int> f, int a, int b) => f(a, b);
                public static void Each(Action<string> callback) => callback("x");
            }
            """ },
        { "api-shapes", """
            using Kestrel.Lua;
            namespace Kestrel;
            [LuaBind]
            public enum Tone { Low, High = 3 }
            [LuaBind]
            public sealed class Dial
            {
                public Tone Tone { get; set; }
                public int? Limit { get; }
                public string[] Marks = [];
                public bool TryTurn(int by, out int reached) { reached = by; return true; }
                public void Nudge(ref float at) { }
                public static int Sum(params int[] values) => 0;
                public static Dial operator +(Dial a, Dial b) => a;
            }
            """ },
        { "keep", """
            using Kestrel.Lua;
            namespace Kestrel;
            [LuaBind]
            public sealed class Hook
            {
                LuaFunction? m_kept;
                public void Keep([LuaKeep] LuaFunction f) => m_kept = f;
                public void Call(LuaFunction f) { }
                public void Store([LuaKeep] object value) { }
            }
            """ },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_generated_source_matches_its_snapshot(string name, string source)
    {
        var generated = Run(source, out var compiled);
        Assert.NotEmpty(generated);
        // The compilation holds the input and the generated files together, so a warning in either
        // fails here. This comes before the update branch, so output that does not compile is not
        // written as a snapshot.
        Assert.Empty(compiled.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning).Select(d => d.ToString()));

        var folder = Path.Combine(SnapshotRoot(), name);
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            // Deleting the folder first drops files the generator no longer emits, which would
            // otherwise break the name comparison on the next run.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            foreach (var (file, text) in generated) File.WriteAllText(Path.Combine(folder, file), text);
            return;
        }

        var hint = $"run the tests with {UpdateVariable}=1 to rewrite {folder} if the change is meant";
        // SequenceEqual depends on order, so the names are sorted ordinally like the keys of the
        // dictionary from Run. A missing folder counts as no files and fails below, because the
        // generated set is not empty.
        var committed = Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray() : [];
        Assert.True(committed.SequenceEqual(generated.Keys), $"the generated files ({string.Join(", ", generated.Keys)}) differ from the snapshots ({string.Join(", ", committed)}); {hint}");
        foreach (var (file, text) in generated)
        {
            // The generated text already has "\n" line ends, so a checkout with CRLF files must be
            // brought to the same form.
            var expected = File.ReadAllText(Path.Combine(folder, file)).ReplaceLineEndings("\n");
            Assert.True(expected == text, $"{file} differs from its snapshot; {hint}\n{FirstDifference(expected, text)}");
        }
    }

    /// <summary>The generator's files by name (in order, "\n" line ends), and the compilation with them added.</summary>
    static SortedDictionary<string, string> Run(string source, out Compilation compiled)
    {
        var input = CSharpCompilation.Create("Snapshot",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // Checked before the generator runs, so that a mistake in a test source is not mistaken
        // for a generator fault.
        Assert.Empty(input.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString()));

        var driver = CSharpGeneratorDriver.Create(new LuaBindGenerator()).RunGeneratorsAndUpdateCompilation(input, out compiled, out var diagnostics);
        Assert.Empty(diagnostics.Select(d => d.ToString()));
        var result = driver.GetRunResult().Results.Single();
        Assert.Null(result.Exception);
        // Hint names are unique within one generator's output, so they can serve as dictionary
        // keys and as the snapshot file names.
        return new SortedDictionary<string, string>(
            result.GeneratedSources.ToDictionary(s => s.HintName, s => s.SourceText.ToString().ReplaceLineEndings("\n")), StringComparer.Ordinal);
    }

    /// <summary>The runtime's assemblies and Kestrel.Lua, as a project referencing it compiles against.</summary>
    static IEnumerable<MetadataReference> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Append(typeof(LuaState).Assembly.Location)
        .Select(path => MetadataReference.CreateFromFile(path));

    /// <summary>The folder beside this source file; a build that maps source paths away reads the copy in the output.</summary>
    static string SnapshotRoot([CallerFilePath] string here = "")
    {
        // The compiler fills in the path of the calling source file, so the caller must leave the
        // argument out.
        var folder = Path.GetDirectoryName(here);
        // The check is for the source folder, not for Snapshots inside it, so an update run can
        // create the first snapshots there.
        return Directory.Exists(folder) ? Path.Combine(folder, "Snapshots") : Path.Combine(AppContext.BaseDirectory, "Generator", "Snapshots");
    }

    static string FirstDifference(string expected, string actual)
    {
        var (e, a) = (expected.Split('\n'), actual.Split('\n'));
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            var (x, y) = (i < e.Length ? e[i] : "<end>", i < a.Length ? a[i] : "<end>");
            if (x != y) return $"line {i + 1}:\n  snapshot:  {x}\n  generated: {y}";
        }
        return "";
    }
}
