/*
 * Compares the generated reference with a live Lua state by turning its text lines into Lua
 * expressions and evaluating them. Sections reads the texts from assembly metadata, regular
 * expressions pick out functions and enum values, and mismatches are gathered so that one run
 * reports them all.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Kestrel.Tests.LuaBridge;

/// <summary>
/// The API reference's sections, as the binding generator stores them in the host assembly, name what a real
/// script state has: every class and enum under its Lua name, every static function and every enum value.
/// </summary>
[Collection("engine")]
public sealed class ApiReferenceTests : ScriptHost
{
    /// <summary>
    /// Cut off the metadata key to leave the Lua name: "Kestrel.Lua.Api:Kestrel.LuaHelper" gives
    /// "Kestrel.LuaHelper".
    /// </summary>
    const string Prefix = "Kestrel.Lua.Api:";

    static List<(string Name, string Text)> Sections() =>
        typeof(AppFacade).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Where(a => a.Key.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(a => (a.Key[Prefix.Length..], a.Value ?? "")).ToList();

    [Fact]
    public void Every_class_static_function_and_enum_value_of_the_reference_is_there_in_a_script()
    {
        StartScripts("");
        // Walks a dotted path from the globals and returns nil at a missing step, so a wrong name
        // is reported instead of raising an error.
        Run("""
            function Resolve(path)
                local t = _G
                for part in path:gmatch("[^.]+") do
                    if type(t) ~= "table" then return nil end
                    t = t[part]
                end
                return t
            end
            """);
        var sections = Sections();
        // Without any sections the loop below would find nothing wrong.
        Assert.Contains(sections, s => s.Name == "Kestrel.LuaHelper");
        var wrong = new List<string>();
        int functions = 0, values = 0;
        foreach (var (name, text) in sections)
        {
            if (Value($"type(Resolve('{name}'))") as string != "table")
            {
                wrong.Add(name + " is not a table");
                continue;
            }
            var escaped = Regex.Escape(name);
            // A line starting "- `A.B.Find(" in section A.B yields Find.
            foreach (Match m in Regex.Matches(text, "^- `" + escaped + @"\.(\w+)\(", RegexOptions.Multiline))
            {
                functions++;
                if (Value($"type(Resolve('{name}').{m.Groups[1].Value})") as string != "function")
                    wrong.Add($"{name}.{m.Groups[1].Value} is not a function");
            }
            // A table row "| `A.B.Red` | 2 |" yields Red and 2.
            foreach (Match m in Regex.Matches(text, @"^\| `" + escaped + @"\.(\w+)` \| (-?\d+) \|$", RegexOptions.Multiline))
            {
                values++;
                var expected = long.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                // Equals compares boxed values, so the script's number must arrive as a long; a
                // double 2.0 would not equal 2.
                if (!Equals(Value($"Resolve('{name}').{m.Groups[1].Value}"), expected))
                    wrong.Add($"{name}.{m.Groups[1].Value} is not {expected}");
            }
        }
        Assert.Empty(wrong);
        // The patterns above still find what the reference lists.
        Assert.True(functions > 100 && values > 50, $"{functions} static functions and {values} enum values checked");
    }
}
