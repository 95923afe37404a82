/*
 * Turns template JSON into a TemplateDocument that TemplateInstantiator later builds objects from.
 * ReadFile, Read and Parse all end in the private Read, which picks the document form and calls
 * ReadNode; that recurses through children and hands components, rectangles and vectors to the
 * helpers. Errors take two routes: a bad property becomes a note on its node and reading goes on,
 * while a broken structure throws and yields no document.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine.Templates;

/// <summary>
/// Reads template JSON. A document is either {"objects": [node...]} or a single node.
/// A node: name, tag, layer, active, position, rotation (Euler degrees), scale, rect (UI objects:
/// anchorMin, anchorMax, pivot, position, size), components [{type, fields}] and children. A field value
/// may name a bundle asset as {"bundle": "ui/common.nimbo3d", "asset": "icon.png"}. What a node cannot use
/// is kept in its <see cref="TemplateNode.Problems"/>; only a document that is not a tree of objects fails.
/// </summary>
public static class TemplateReader
{
    public static TemplateDocument ReadFile(string path)
    {
        // The file name, extension included, becomes the document name that later warnings quote.
        var name = System.IO.Path.GetFileName(path);
        using var stream = File.OpenRead(path);
        return Read(stream, name);
    }

    public static TemplateDocument Read(Stream json, string name)
    {
        // The parsed document is disposed on return, so no JsonElement may be kept from it without
        // a Clone. Malformed JSON throws JsonException from here.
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
        // The presence of "objects" alone decides the form: with it, the root's other properties
        // are not read; without it, the root itself is the single node.
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new FormatException($"template '{name}': \"objects\" must be an array");
            foreach (var o in objects.EnumerateArray()) result.Roots.Add(ReadNode(o, name));
        }
        else result.Roots.Add(ReadNode(root, name));
        return result;
    }

    /// <summary>
    /// Properties are handled in document order, so a repeated "name" or "position" overwrites the
    /// earlier one, while repeated "components" or "children" add to the lists.
    /// </summary>
    static TemplateNode ReadNode(JsonElement e, string template)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"template '{template}': every object must be a JSON object");
        var node = new TemplateNode();
        foreach (var p in e.EnumerateObject())
        {
            // A bad or unknown property is noted for the instantiator to report; the rest of the object still loads.
            try
            {
                switch (p.Name)
                {
                    // A JSON null keeps the default name, whereas a number or object makes
                    // GetString throw and ends up as a note.
                    case "name": node.Name = p.Value.GetString() ?? node.Name; break;
                    case "tag": node.Tag = p.Value.GetString() ?? node.Tag; break;
                    // A layer may be an index or a name, and both are stored as text: 5 becomes
                    // "5", which the instantiator parses back to a number before trying names. A
                    // fraction such as 2.5 makes GetInt32 throw and is noted.
                    case "layer": node.Layer = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetInt32().ToString(CultureInfo.InvariantCulture) : p.Value.GetString(); break;
                    case "active": node.Active = p.Value.GetBoolean(); break;
                    case "position": node.Position = ReadVector(p.Value); break;
                    case "rotation": node.Rotation = ReadVector(p.Value); break;
                    case "scale": node.Scale = ReadVector(p.Value); break;
                    // Assigned only if ReadRect returns, so one bad vector inside discards the
                    // whole rectangle, and a node left without one is built without a
                    // RectTransform.
                    case "rect": node.Rect = ReadRect(p.Value, node); break;
                    case "components":
                        foreach (var c in p.Value.EnumerateArray())
                            if (ReadComponent(c) is { } component) node.Components.Add(component);
                            else node.Note($"a component without a type ({c.GetRawText()})");
                        break;
                    case "children":
                        // A child that is not an object throws through every enclosing ReadNode,
                        // since the filter below lets exceptions from "children" pass.
                        foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ReadNode(c, template));
                        break;
                    default: node.Note($"unknown field '{p.Name}'"); break;
                }
            }
            catch (Exception x) when (x is InvalidOperationException or FormatException && p.Name is not ("components" or "children"))
            {
                // Not reached for "components" or "children": if either is not an array, the
                // exception leaves the reader and the whole document fails.
                node.Note($"bad value for '{p.Name}': {x.Message}");
            }
        }
        return node;
    }

    static TemplateComponent? ReadComponent(JsonElement e)
    {
        // A bare string is shorthand, so "Camera" reads the same as {"type": "Camera"}. Any other
        // shape gives null, which the caller turns into a note.
        var type = e.ValueKind == JsonValueKind.String ? e.GetString()
            : e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (string.IsNullOrEmpty(type)) return null;
        var fields = new Dictionary<string, JsonElement>();
        // Each value is cloned because it is used at instantiation, after the JsonDocument behind
        // it is disposed. Missing or non-object "fields" leave the dictionary empty, and a
        // repeated field keeps its last value.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("fields", out var f) && f.ValueKind == JsonValueKind.Object)
            foreach (var p in f.EnumerateObject()) fields[p.Name] = p.Value.Clone();
        return new TemplateComponent { Type = type, Fields = fields };
    }

    static TemplateRect ReadRect(JsonElement e, TemplateNode node)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("\"rect\" must be an object");
        var rect = new TemplateRect();
        foreach (var p in e.EnumerateObject())
        {
            // Unknown names are filtered out before the vector is read, so their values are never
            // parsed and cannot spoil the rectangle.
            if (p.Name is not ("anchorMin" or "anchorMax" or "pivot" or "position" or "size"))
            {
                node.Note($"unknown rect field '{p.Name}'");
                continue;
            }
            var v = ReadVector(p.Value);
            var xy = new Vector2(v.X, v.Y);
            switch (p.Name)
            {
                case "anchorMin": rect.AnchorMin = xy; break;
                case "anchorMax": rect.AnchorMax = xy; break;
                case "pivot": rect.Pivot = xy; break;
                case "position": rect.Position = xy; break;
                // Only "size" can get here, given the name check above.
                default: rect.Size = xy; break;
            }
        }
        return rect;
    }

    static Vector3 ReadVector(JsonElement e)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. [10,
        // 20] gives (10, 20, 0), and ReadRect drops the third number of a longer array.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 3)
            throw new FormatException("a vector must be an array of 2 or 3 numbers");
        float x = e[0].GetSingle(), y = e[1].GetSingle(), z = e.GetArrayLength() == 3 ? e[2].GetSingle() : 0f;
        return new Vector3(x, y, z);
    }
}
