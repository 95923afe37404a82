namespace Kestrel.Engine.Templates;

/// <summary>
/// Builds objects from a template off-scene, then places them, so every creation hook sees
/// the whole tree. An unknown type, an unknown field or a bad value is one warning naming the
/// template and what it could not use (once per document); the rest still loads.
/// </summary>
public static class TemplateInstantiator
{
    /// <summary>Instantiates every root of the document under a parent, or at the root of a scene.</summary>
    public static List<GameObject> Instantiate(TemplateDocument doc, Transform? parent, Scene? scene = null)
    {
        var host = EngineHost.Require();
        var built = new List<GameObject>(doc.Roots.Count);
        foreach (var node in doc.Roots) built.Add(Build(node, doc, node.Name, host.Log));
        scene ??= parent == null ? host.Scenes.SceneForNewObjects : null;
        foreach (var go in built) go.AttachBuilt(parent, scene);
        return built;
    }

    internal static GameObject Build(TemplateNode node, TemplateDocument doc, string path, EngineLog log)
    {
        var template = doc.Name;
        var go = new GameObject(node.Name, null, node.Active, ui: node.Rect != null) { Tag = node.Tag };
        foreach (var problem in node.Problems) doc.Warn(log, $"template '{template}': {problem} on '{path}'");
        if (node.Rect is { } rect && go.RectTransform is { } rt)
        {
            rt.AnchorMin = rect.AnchorMin;
            rt.AnchorMax = rect.AnchorMax;
            rt.Pivot = rect.Pivot;
            rt.AnchoredPosition = rect.Position;
            rt.SizeDelta = rect.Size;
        }
        if (node.Layer != null)
        {
            int layer = int.TryParse(node.Layer, out var n) ? n : LayerMask.NameToLayer(node.Layer);
            if (layer < 0) doc.Warn(log, $"template '{template}': unknown layer '{node.Layer}' on '{path}'");
            else go.Layer = layer;
        }
        if (node.Position is { } p) go.Transform.LocalPosition = p;
        if (node.Rotation is { } r) go.Transform.LocalEulerAngles = r;
        if (node.Scale is { } s) go.Transform.LocalScale = s;

        foreach (var tc in node.Components)
        {
            var type = ComponentRegistry.Find(tc.Type);
            if (type == null)
            {
                doc.Warn(log, $"template '{template}': unknown component type '{tc.Type}' on '{path}'");
                continue;
            }
            var component = type.Create();
            foreach (var (field, value) in tc.Fields)
            {
                bool ok;
                // A setter that trips over a value spoils that field only.
                try { ok = type.SetField(component, field, value); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    doc.Warn(log, $"template '{template}': bad value for field '{field}' of '{tc.Type}' on '{path}': {e.Message}");
                    continue;
                }
                if (!ok) doc.Warn(log, $"template '{template}': unknown field '{field}' of '{tc.Type}' on '{path}'");
            }
            go.AddComponentSuspended(component);
        }

        foreach (var child in node.Children)
            Build(child, doc, path + "/" + child.Name, log).Transform.AttachRaw(go.Transform);
        return go;
    }
}
