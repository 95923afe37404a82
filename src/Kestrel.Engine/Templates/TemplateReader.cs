using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine.Templates;

/// <summary>
/// Reads template JSON. A document is either {"objects": [node...]} or a single node.
/// A node: name, tag, layer, active, position, rotation (Euler degrees), scale, rect (UI objects:
/// anchorMin, anchorMax, pivot, position, size), components [{type, fields}] and children.
/// </summary>
public static class TemplateReader
{
    public static TemplateDocument ReadFile(string path)
    {
        var name = System.IO.Path.GetFileName(path);
        using var stream = File.OpenRead(path);
        return Read(stream, name);
    }

    public static TemplateDocument Read(Stream json, string name)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Read(doc.RootElement, name);
    }

    public static TemplateDocument Parse(string json, string name)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Read(doc.RootElement, name);
    }

    static TemplateDocument Read(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"template '{name}': the document must be a JSON object");
        var result = new TemplateDocument { Name = name };
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new FormatException($"template '{name}': \"objects\" must be an array");
            foreach (var o in objects.EnumerateArray()) result.Roots.Add(ReadNode(o, name));
        }
        else result.Roots.Add(ReadNode(root, name));
        return result;
    }

    static TemplateNode ReadNode(JsonElement e, string template)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"template '{template}': every object must be a JSON object");
        var node = new TemplateNode();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": node.Name = p.Value.GetString() ?? node.Name; break;
                case "tag": node.Tag = p.Value.GetString() ?? node.Tag; break;
                case "layer": node.Layer = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32().ToString() : p.Value.GetString(); break;
                case "active": node.Active = p.Value.GetBoolean(); break;
                case "position": node.Position = ReadVector(p.Value, template); break;
                case "rotation": node.Rotation = ReadVector(p.Value, template); break;
                case "scale": node.Scale = ReadVector(p.Value, template); break;
                case "rect": node.Rect = ReadRect(p.Value, template); break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray()) node.Components.Add(ReadComponent(c, template));
                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ReadNode(c, template));
                    break;
            }
        }
        return node;
    }

    static TemplateComponent ReadComponent(JsonElement e, string template)
    {
        var type = e.ValueKind == JsonValueKind.String ? e.GetString() : e.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(type)) throw new FormatException($"template '{template}': a component has no type");
        var fields = new Dictionary<string, JsonElement>();
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object)
            foreach (var p in f.EnumerateObject()) fields[p.Name] = p.Value.Clone();
        return new TemplateComponent { Type = type, Fields = fields };
    }

    static TemplateRect ReadRect(JsonElement e, string template)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"template '{template}': \"rect\" must be an object");
        var rect = new TemplateRect();
        foreach (var p in e.EnumerateObject())
        {
            var v = ReadVector(p.Value, template);
            var xy = new Vector2(v.X, v.Y);
            switch (p.Name)
            {
                case "anchorMin": rect.AnchorMin = xy; break;
                case "anchorMax": rect.AnchorMax = xy; break;
                case "pivot": rect.Pivot = xy; break;
                case "position": rect.Position = xy; break;
                case "size": rect.Size = xy; break;
                default: throw new FormatException($"template '{template}': unknown rect field '{p.Name}'");
            }
        }
        return rect;
    }

    static Vector3 ReadVector(JsonElement e, string template)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 3)
            throw new FormatException($"template '{template}': a vector must be an array of 2 or 3 numbers");
        float x = e[0].GetSingle(), y = e[1].GetSingle(), z = e.GetArrayLength() == 3 ? e[2].GetSingle() : 0f;
        return new Vector3(x, y, z);
    }
}
