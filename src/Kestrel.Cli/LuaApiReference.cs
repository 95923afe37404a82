using System.Reflection;
using System.Text;

namespace Kestrel.Cli;

/// <summary>
/// The Lua API reference, from the sections the binding generator stores in the host assembly: one page per top-level
/// Lua namespace (Kestrel, KZTools, the globals) and an index.
/// </summary>
public static class LuaApiReference
{
    const string Prefix = "Kestrel.Lua.Api:";
    public const string RefreshCommand = "./kestrel api";

    /// <summary>File name → text, "\n" line ends.</summary>
    public static SortedDictionary<string, string> Pages(Assembly bound)
    {
        var sections = bound.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Where(a => a.Key.StartsWith(Prefix, StringComparison.Ordinal) && a.Value != null)
            .Select(a => (Name: a.Key[Prefix.Length..], Text: a.Value!))
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .GroupBy(s => PageOf(s.Name), StringComparer.Ordinal)
            .ToList();

        var pages = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var index = new StringBuilder();
        index.Append("# Lua API reference\n\n");
        index.Append("Every class, struct and enum that scripts can reach, with its fields, properties and functions, their\n");
        index.Append("argument and result types and every overload. Written from the bindings by `").Append(RefreshCommand)
            .Append("`; do not edit by hand.\n\n");
        index.Append("An argument written `name?` may be left out. `obj:F(...)` is called on an object, `Class.F(...)` on the class table;\n");
        index.Append("`Class.New(...)` makes an object. Results after the first are the values of `out` and `ref` parameters.\n");
        foreach (var page in sections)
        {
            var file = page.Key + ".md";
            var text = new StringBuilder();
            text.Append("# ").Append(Title(page.Key)).Append("\n\n");
            text.Append("Written by `").Append(RefreshCommand).Append("` from the bindings; see [the index](README.md).\n");
            index.Append("\n## [").Append(Title(page.Key)).Append("](").Append(file).Append(")\n\n");
            foreach (var (name, section) in page)
            {
                text.Append('\n').Append(section.ReplaceLineEndings("\n"));
                index.Append("- [").Append(name).Append("](").Append(file).Append('#').Append(Anchor(name)).Append(")\n");
            }
            pages[file] = text.ToString();
        }
        index.Append("\n## [pb](pb.md)\n\n");
        index.Append("The protobuf module and its submodules (`require \"pb\"`, `\"pb.buffer\"`, `\"pb.slice\"`, `\"pb.conv\"`, `\"pb.io\"`,\n");
        index.Append("`\"pb.unsafe\"`).\n");
        pages["pb.md"] = Kestrel.Lua.Pb.PbReference.Page(RefreshCommand);
        pages["README.md"] = index.ToString();
        return pages;
    }

    static string PageOf(string luaName)
    {
        var dot = luaName.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? "globals" : luaName[..dot];
    }

    static string Title(string page) => page == "globals" ? "Globals" : page;

    /// <summary>The anchor a Markdown renderer gives the heading "## Kestrel.LuaHelper": "kestrelluahelper".</summary>
    static string Anchor(string heading) =>
        new(heading.ToLowerInvariant().Where(c => char.IsLetterOrDigit(c) || c is '-' or '_').ToArray());

    /// <summary>The files of <paramref name="dir"/> that differ from the pages, are missing or are left over.</summary>
    public static List<string> Differences(string dir, SortedDictionary<string, string> pages)
    {
        var found = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.md").Select(Path.GetFileName).OfType<string>().ToHashSet(StringComparer.Ordinal)
            : [];
        var differ = new List<string>();
        foreach (var (file, text) in pages)
            if (!found.Contains(file)) differ.Add(file + " (missing)");
            else if (File.ReadAllText(Path.Combine(dir, file)).ReplaceLineEndings("\n") != text) differ.Add(file);
        differ.AddRange(found.Where(f => !pages.ContainsKey(f)).Order(StringComparer.Ordinal).Select(f => f + " (left over)"));
        return differ;
    }

    /// <summary>Writes the pages into <paramref name="dir"/> and removes pages of namespaces that are gone.</summary>
    public static void Write(string dir, SortedDictionary<string, string> pages)
    {
        Directory.CreateDirectory(dir);
        foreach (var stale in Directory.GetFiles(dir, "*.md").Where(f => !pages.ContainsKey(Path.GetFileName(f))))
            File.Delete(stale);
        foreach (var (file, text) in pages)
            File.WriteAllText(Path.Combine(dir, file), text);
    }
}
