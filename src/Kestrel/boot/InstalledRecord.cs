using Kestrel.Engine;

namespace KZTools;

/// <summary>The files a check installed or found, by path, in the order they were first recorded.</summary>
sealed class InstalledRecord
{
    readonly Dictionary<string, ResFileInfo> m_byPath = new(StringComparer.Ordinal);
    readonly List<string> m_order = new();

    public int Count => m_order.Count;

    public void Set(ResFileInfo entry)
    {
        if (!m_byPath.ContainsKey(entry.fileName)) m_order.Add(entry.fileName);
        m_byPath[entry.fileName] = entry;
    }

    public bool Contains(string path) => m_byPath.ContainsKey(path);

    public bool TryGetMd5(string path, out string md5)
    {
        bool known = m_byPath.TryGetValue(path, out var entry);
        md5 = known ? entry!.md5 : "";
        return known;
    }

    /// <summary>Replaces the installed list file, one "path|md5|size" line per file.</summary>
    public void Write(string file)
    {
        string text = FileListText.Write(null, m_order.Select(p => m_byPath[p]));
        if (!InstallFile.TryWrite(file, FileListText.Bytes(text)))
            Debug.LogError("could not write the installed file list " + file);
    }
}
