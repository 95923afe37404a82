using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine.Templates;

/// <summary>One object of a template: what it is called, how it sits, what it carries.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "GameObject";
    public string Tag { get; set; } = GameObject.Untagged;
    public string? Layer { get; set; }
    public bool Active { get; set; } = true;
    public Vector3? Position { get; set; }
    public Vector3? Rotation { get; set; }
    public Vector3? Scale { get; set; }

    /// <summary>Present for UI objects, which get a <see cref="RectTransform"/>.</summary>
    public TemplateRect? Rect { get; set; }
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    /// <summary>What the reader could not use on this object, reported when it is built.</summary>
    public List<string> Problems { get; } = new();

    internal void Note(string problem) => Problems.Add(problem);
}

public sealed class TemplateComponent
{
    public required string Type { get; init; }
    public Dictionary<string, JsonElement> Fields { get; init; } = new();
}

/// <summary>A parsed template file: a scene's root objects, or a prefab's single root.</summary>
public sealed class TemplateDocument
{
    readonly HashSet<string> m_warned = new(StringComparer.Ordinal);

    public required string Name { get; init; }
    public List<TemplateNode> Roots { get; } = new();

    /// <summary>Logs a problem of this document once, however often the document is instantiated.</summary>
    internal void Warn(EngineLog log, string message)
    {
        lock (m_warned)
            if (!m_warned.Add(message)) return;
        log.Warning(message);
    }
}

/// <summary>A UI object's anchors, pivot, anchored position and size delta.</summary>
public sealed class TemplateRect
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
}
