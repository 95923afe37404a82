using Kestrel.Engine;

namespace Kestrel;

public static partial class Util
{
    /// <summary>The descendant at a slash-separated path, or null.</summary>
    public static GameObject? Child(GameObject go, string subnode) => go ? Child(go.Transform, subnode) : null;

    public static GameObject? Child(Transform go, string subnode)
    {
        if (!go || subnode == null) return null;
        Transform? t = go.Find(subnode);
        return t ? t!.GameObject : null;
    }

    /// <summary>The object at a path that starts at the object's parent, or null.</summary>
    public static GameObject? Peer(GameObject go, string subnode) => go ? Peer(go.Transform, subnode) : null;

    public static GameObject? Peer(Transform go, string subnode)
    {
        if (!go || go.Parent == null) return null;
        return Child(go.Parent, subnode);
    }

    public static T? Get<T>(GameObject go, string subnode) where T : Component => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform go, string subnode) where T : Component => Child(go, subnode)?.GetComponent<T>();

    /// <summary>Replaces every T component of the object with one fresh T.</summary>
    public static T? Add<T>(GameObject go) where T : Component, new()
    {
        if (!go) return null;
        // Removed at once, so that the object's T is the fresh one straight away.
        foreach (T old in go.GetComponents<T>())
            EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform go) where T : Component, new() => go ? Add<T>(go.GameObject) : null;

    /// <summary>Destroys every direct child at the end of the frame, last child first.</summary>
    public static void ClearChild(GameObject go)
    {
        if (go) ClearChild(go.Transform);
    }

    public static void ClearChild(Transform go)
    {
        if (!go) return;
        IReadOnlyList<Transform> children = go.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            EngineObject.Destroy(children[i].GameObject);
    }
}
