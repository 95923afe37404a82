/*
 * Clones in two phases. Copy recursively builds the whole subtree detached, adding components
 * suspended, and only then does Clone place the finished root with AttachBuilt, so nothing is
 * attached to the target half built.
 */
namespace Kestrel.Engine.Templates;

/// <summary>Copies a live object and its subtree; components are shallow copies with fresh engine state.</summary>
static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var host = EngineHost.Require();
        var copy = Copy(original);
        // A scene is picked only when there is no parent; otherwise null is passed.
        copy.AttachBuilt(parent, parent == null ? host.Scenes.SceneForNewObjects : null, worldPositionStays);
        return copy;
    }

    static GameObject Copy(GameObject source)
    {
        // The ui flag has to match the source here, because the rectangle values below are copied
        // only when both objects have a RectTransform.
        var go = new GameObject(source.Name, null, source.ActiveSelf, ui: source.Transform is RectTransform) { Tag = source.Tag, Layer = source.Layer };
        var t = source.Transform;
        if (t is RectTransform from && go.RectTransform is { } to)
        {
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
            to.Pivot = from.Pivot;
            to.AnchoredPosition = from.AnchoredPosition;
            to.SizeDelta = from.SizeDelta;
        }
        go.Transform.LocalPosition = t.LocalPosition;
        go.Transform.LocalRotation = t.LocalRotation;
        go.Transform.LocalScale = t.LocalScale;
        // The new object already has its own transform, so the source's is skipped.
        foreach (var c in source.Components)
            if (c is not Transform && !c.IsDestroyed) go.AddComponentSuspended(c.CloneFor(go));
        foreach (var child in t.Children)
            Copy(child.GameObject).Transform.AttachRaw(go.Transform);
        return go;
    }
}
