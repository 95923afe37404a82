namespace Kestrel.Tools.Serve;

/// <summary>
/// The real path of a path: every symbolic link on the way resolved, as realpath(3) does, except that a missing tail is
/// kept as it is written (a missing file is for the caller to report).
/// </summary>
static class RealPath
{
    // As the kernel's own limit on links followed in one look-up.
    const int MaxLinks = 40;

    /// <summary>The real path of the rooted <paramref name="path"/>; null for a loop of links.</summary>
    public static string? Of(string path)
    {
        var pending = new Stack<string>(Components(path).Reverse());
        string resolved = "/";
        int links = 0;
        while (pending.TryPop(out var part))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                resolved = Path.GetDirectoryName(resolved) ?? "/";
                continue;
            }
            string next = Path.Join(resolved, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                resolved = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            foreach (var t in Components(target).Reverse()) pending.Push(t);
            if (Path.IsPathRooted(target)) resolved = "/";
        }
        return resolved;
    }

    static string[] Components(string path) => path.Split('/');
}
