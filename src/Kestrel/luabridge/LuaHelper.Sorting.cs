using Kestrel.Engine;

namespace Kestrel;

public static partial class LuaHelper
{
    /// <summary>Every direct child with a sprite renderer goes to sorting layer 0 at the order.</summary>
    public static void GetRenders(object? parent, object? order)
    {
        const string member = nameof(GetRenders);
        if (!SceneObject(parent, member, out var obj) || !ScriptArgs.Integer(order, member, "an order", out var o)) return;
        foreach (var child in obj.Transform.Children)
            if (child.GameObject.GetComponent<SpriteRenderer>() is { } renderer)
            {
                renderer.SortingLayerId = 0;
                renderer.SortingOrder = o;
            }
    }

    /// <summary>The object and all its descendants go to the UI layer.</summary>
    public static void SetObjInUILayer(object? go)
    {
        if (SceneObject(go, nameof(SetObjInUILayer), out var obj)) SetLayer(obj, UILayer);
    }

    /// <summary>The object and all its descendants go to the named layer; an unknown name is layer -1, as the engine reports it.</summary>
    public static void SetObjLayerHierarchy(object? go, object? layerName)
    {
        const string member = nameof(SetObjLayerHierarchy);
        if (SceneObject(go, member, out var obj) && ScriptArgs.Text(layerName, member, "a layer name", out var name))
            SetLayer(obj, LayerMask.NameToLayer(name));
    }

    /// <summary>The object's own UI depth order; 0 without one.</summary>
    public static int GetUIOrder(object? go) =>
        SceneObject(go, nameof(GetUIOrder), out var obj) && obj.GetComponent<UIDepth>() is { } depth ? depth.order : 0;

    /// <summary>The order of the nearest UI depth on the object or above it; 0 without one.</summary>
    public static int GetUIOrderInParent(object? go) =>
        SceneObject(go, nameof(GetUIOrderInParent), out var obj) && obj.GetComponentInParent<UIDepth>() is { } depth ? depth.order : 0;

    /// <summary>Sorts a UI element at the order through its own canvas; the same order again changes nothing.</summary>
    public static void SetUIOrder(object? go, object? order)
    {
        const string member = nameof(SetUIOrder);
        if (!SceneObject(go, member, out var obj) || !ScriptArgs.Integer(order, member, "an order", out var o)) return;
        Reorder(obj.GetComponent<UIDepth>() ?? obj.AddComponent<UIDepth>(), o);
    }

    /// <summary>Puts a world object in the UI layer and sorts it at the order, through its relative order controller when it has one.</summary>
    public static void SetObjUIOrder(object? go, object? order)
    {
        const string member = nameof(SetObjUIOrder);
        if (!SceneObject(go, member, out var obj) || !ScriptArgs.Integer(order, member, "an order", out var o)) return;
        SetLayer(obj, UILayer);
        if (obj.GetComponent<KZ_RelativeOrderController>() is { } controller)
        {
            controller.Refresh(o);
            return;
        }
        var depth = obj.GetComponent<UIDepth>();
        if (depth == null)
        {
            depth = obj.AddComponent<UIDepth>();
            depth.isUI = false;
        }
        Reorder(depth, o);
    }

    /// <summary>
    /// Re-bases the object's relative order controller on the order; given a UI image, on the offset plus the
    /// sorting order of the image's canvas.
    /// </summary>
    public static void RefreshRelativeOrder(object? target, object? order)
    {
        const string member = nameof(RefreshRelativeOrder);
        if (!SceneObject(target, member, out var obj) || !ScriptArgs.Integer(order, member, "an order", out var o)) return;
        if (obj.GetComponent<KZ_RelativeOrderController>() is not { } controller) return;
        if (target is Image image) o += image.Canvas?.SortingOrder ?? 0;
        controller.Refresh(o);
    }

    static void Reorder(UIDepth depth, int order)
    {
        if (depth.order == order) return;
        depth.order = order;
        depth.UpdateOrder();
    }

    static void SetLayer(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayer(child.GameObject, layer);
    }
}
