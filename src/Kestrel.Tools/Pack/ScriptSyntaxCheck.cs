using System.Text.RegularExpressions;
using Kestrel.Lua;

namespace Kestrel.Tools.Pack;

/// <summary>
/// Every script is compiled by the host's own Lua core before it is packed, so a syntax error is refused here with its
/// file and line rather than found by the player when the script first loads.
/// </summary>
static partial class ScriptSyntaxCheck
{
    /// <summary>Throws one <see cref="PackException"/> naming every script that does not compile.</summary>
    public static void Check(IReadOnlyList<(string Relative, string Full)> scripts)
    {
        if (scripts.Count == 0) return;
        var errors = new List<string>();
        using (var lua = new LuaState())
            foreach (var (relative, full) in scripts)
            {
                // A short chunk name: Lua cuts long ones to 60 bytes in its messages, and the full path is put back below.
                var chunk = "@" + relative;
                if (lua.CompileError(File.ReadAllBytes(full), chunk) is { } error)
                    errors.Add(WithFullPath(error, relative, full));
            }
        if (errors.Count == 0) return;
        throw new PackException(errors.Count == 1
            ? errors[0] + " (a syntax error: the script does not compile)"
            : $"{errors.Count} scripts do not compile (syntax errors):\n" + string.Join("\n", errors));
    }

    static string WithFullPath(string error, string relative, string full)
    {
        var m = Located().Match(error);
        return m.Success && m.Groups["name"].Value == relative
            ? $"{full}:{m.Groups["line"].Value}: {m.Groups["what"].Value}"
            : $"{full}: {error}";
    }

    [GeneratedRegex(@"^(?<name>.+?):(?<line>\d+): (?<what>.*)$", RegexOptions.Singleline)]
    private static partial Regex Located();
}
