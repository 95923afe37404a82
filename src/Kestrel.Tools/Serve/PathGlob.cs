namespace Kestrel.Tools.Serve;

/// <summary>Globs over "/"-separated paths: * is any run of characters, ? is one character.</summary>
public static class PathGlob
{
    /// <summary>A glob without "/" also matches the last segment alone, so "*.txt" finds "a/b.txt".</summary>
    public static bool IsMatch(string glob, string path)
    {
        if (Match(glob, path)) return true;
        if (glob.Contains('/', StringComparison.Ordinal)) return false;
        int slash = path.LastIndexOf('/');
        return slash >= 0 && Match(glob, path[(slash + 1)..]);
    }

    static bool Match(string glob, string text)
    {
        int g = 0, t = 0, star = -1, resume = 0;
        while (t < text.Length)
        {
            if (g < glob.Length && (glob[g] == '?' || glob[g] == text[t]))
            {
                g++;
                t++;
            }
            else if (g < glob.Length && glob[g] == '*')
            {
                star = g++;
                resume = t;
            }
            else if (star >= 0)
            {
                g = star + 1;
                t = ++resume;
            }
            else return false;
        }
        while (g < glob.Length && glob[g] == '*') g++;
        return g == glob.Length;
    }
}
