using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>A text or binary asset from a bundle: its raw bytes, and the same bytes read as UTF-8.</summary>
public sealed class TextAsset
{
    string? m_text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => m_text ??= System.Text.Encoding.UTF8.GetString(Bytes);
    public override string ToString() => Text;
}

/// <summary>A scene-object template from a bundle.</summary>
public sealed class TemplateAsset
{
    public TemplateAsset(string name, TemplateDocument document)
    {
        Name = name;
        Document = document;
    }

    public string Name { get; }
    public TemplateDocument Document { get; }
}

/// <summary>An asset load that finishes on a later frame; <see cref="asset"/> and <see cref="allAssets"/> are set once it is done.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    volatile bool m_done;
    int m_loaded;

    internal int Total = 1;

    public override bool IsDone => m_done;

    /// <summary>Reaches 0.9 when every asset is decoded, and 1 once the result is handed over on the main thread.</summary>
    public override float Progress => m_done ? 1f : 0.9f * Volatile.Read(ref m_loaded) / Math.Max(1, Total);

    public object? asset { get; private set; }
    public object[] allAssets { get; private set; } = [];

    internal void Step() => Interlocked.Increment(ref m_loaded);

    internal void Finish(object[] all)
    {
        allAssets = all;
        asset = all.Length > 0 ? all[0] : null;
        m_done = true;
    }
}
