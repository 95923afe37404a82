using System.Globalization;

namespace Kestrel.Tools.Serve;

/// <summary>What a fault does to one answer.</summary>
public enum FaultKind
{
    /// <summary>Headers and part of the body go out, then the connection is cut.</summary>
    Drop,
    /// <summary>The answer carries this status code and a short HTML page.</summary>
    Status,
    /// <summary>The answer waits this many milliseconds before it starts.</summary>
    Delay,
    /// <summary>One byte of the body is flipped; the length stays right.</summary>
    Corrupt,
    /// <summary>The body is cut to this many bytes (default half) and announced with the shorter length.</summary>
    Truncate,
    /// <summary>An HTML error page goes out with status 200 instead of the file.</summary>
    Html,
}

public readonly record struct FaultAction(FaultKind Kind, int Value);

/// <summary>
/// One rule: a glob over the path below the served folder, an optional "every N-th matching
/// request" (@N) or "only the first N matching requests" (#N), and the actions to apply.
/// </summary>
public sealed class FaultRule
{
    long m_seen;

    public FaultRule(string glob, int every, int firstOnly, IReadOnlyList<FaultAction> actions)
    {
        Glob = glob;
        Every = every;
        FirstOnly = firstOnly;
        Actions = actions;
    }

    public string Glob { get; }
    public int Every { get; }
    public int FirstOnly { get; }
    public IReadOnlyList<FaultAction> Actions { get; }

    public bool Matches(string path) => PathGlob.IsMatch(Glob, path);

    /// <summary>Counts a matching request; true when this one gets the fault.</summary>
    public bool Hits()
    {
        long n = Interlocked.Increment(ref m_seen);
        if (FirstOnly > 0) return n <= FirstOnly;
        return Every <= 1 || n % Every == 0;
    }
}

/// <summary>
/// Faults for the static server, parsed from a compact text: rules separated by ";", each
/// "GLOB[@N|#N]=ACTION[,ACTION...]". The first rule whose glob matches a request's path counts it
/// and decides; later rules are not consulted for that request.
/// </summary>
public sealed class FaultPlan
{
    // Plain text without brackets, so that it can stand in command-line help as it is.
    public const string Syntax =
        "rules separated by ';', each GLOB=ACTIONS, GLOB@N=ACTIONS or GLOB#N=ACTIONS.\n" +
        "GLOB: a path below DIR; * matches any run of characters (also /), ? one character; " +
        "a glob without / also matches the file name alone. " +
        "@N: only every N-th request that matches; #N: only the first N that match. " +
        "ACTIONS, separated by ',': drop (cut the connection half-way through the body), " +
        "status:CODE (answer CODE with an HTML page), delay:MS (wait MS before answering), " +
        "corrupt (flip one byte), truncate or truncate:BYTES (send half, or BYTES, with a matching length), " +
        "html (an HTML error page with status 200). The first rule whose glob matches decides.\n" +
        "Example: \"Android/CN/filelist.txt#2=status:500;*.nimbo3d@3=drop;*=delay:50\"";

    public static readonly FaultPlan None = new([]);

    FaultPlan(IReadOnlyList<FaultRule> rules) => Rules = rules;

    public IReadOnlyList<FaultRule> Rules { get; }

    /// <summary>The actions for a request of this path (relative, "/" separated); empty for none.</summary>
    public IReadOnlyList<FaultAction> ActionsFor(string path)
    {
        foreach (var rule in Rules)
            if (rule.Matches(path))
                return rule.Hits() ? rule.Actions : [];
        return [];
    }

    /// <summary>Parses a plan; false with a message that names the faulty part.</summary>
    public static bool TryParse(string? text, out FaultPlan plan, out string error)
    {
        plan = None;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) return true;
        var rules = new List<FaultRule>();
        foreach (string raw in text.Split(';'))
        {
            string part = raw.Trim();
            if (part.Length == 0) continue;
            if (!TryParseRule(part, out FaultRule? rule, out error))
            {
                error = $"fault rule '{part}': {error}";
                return false;
            }
            rules.Add(rule!);
        }
        plan = new FaultPlan(rules);
        return true;
    }

    static bool TryParseRule(string part, out FaultRule? rule, out string error)
    {
        rule = null;
        int eq = part.LastIndexOf('=');
        if (eq <= 0 || eq == part.Length - 1)
        {
            error = "expected GLOB=ACTION";
            return false;
        }
        string selector = part[..eq].Trim();
        int every = 0, firstOnly = 0;
        int mark = selector.LastIndexOfAny(['@', '#']);
        if (mark >= 0)
        {
            if (!TryPositive(selector[(mark + 1)..], out int n))
            {
                error = $"'{selector[mark..]}' needs a whole number above 0";
                return false;
            }
            if (selector[mark] == '@') every = n; else firstOnly = n;
            selector = selector[..mark];
        }
        if (selector.Length == 0)
        {
            error = "the glob is empty (use * for every path)";
            return false;
        }
        var actions = new List<FaultAction>();
        foreach (string a in part[(eq + 1)..].Split(','))
        {
            if (!TryParseAction(a.Trim(), out FaultAction action, out error)) return false;
            actions.Add(action);
        }
        rule = new FaultRule(selector.TrimStart('/'), every, firstOnly, actions);
        error = "";
        return true;
    }

    static bool TryParseAction(string text, out FaultAction action, out string error)
    {
        action = default;
        error = "";
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        string name = (colon < 0 ? text : text[..colon]).ToLowerInvariant();
        string? arg = colon < 0 ? null : text[(colon + 1)..];
        switch (name)
        {
            case "drop" or "corrupt" or "html" when arg == null:
                action = new(name switch { "drop" => FaultKind.Drop, "corrupt" => FaultKind.Corrupt, _ => FaultKind.Html }, 0);
                return true;
            case "truncate" when arg == null:
                action = new(FaultKind.Truncate, -1);
                return true;
            case "truncate" when int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int keep):
                action = new(FaultKind.Truncate, keep);
                return true;
            case "status" when int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int code) && code is >= 100 and <= 599:
                action = new(FaultKind.Status, code);
                return true;
            case "delay" when int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out int ms):
                action = new(FaultKind.Delay, ms);
                return true;
            default:
                error = $"unknown action '{text}' (drop, status:CODE, delay:MS, corrupt, truncate[:BYTES], html)";
                return false;
        }
    }

    static bool TryPositive(string s, out int n) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;
}
