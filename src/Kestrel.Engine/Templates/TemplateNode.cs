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
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
}

public sealed class TemplateComponent
{
    public required string Type { get; init; }
    public Dictionary<string, JsonElement> Fields { get; init; } = new();
}

/// <summary>A parsed template file: a scene's root objects, or a prefab's single root.</summary>
public sealed class TemplateDocument
{
    public required string Name { get; init; }
    public List<TemplateNode> Roots { get; } = new();
}
