using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>Template names and fields of the event system and the interactive controls.</summary>
public static class UIControls
{
    public static void Register()
    {
        ComponentRegistry.Register<EventSystem>("EventSystem", static (c, f, v) =>
        {
            if (f != "pixelDragThreshold") return false;
            c.PixelDragThreshold = v.GetInt32();
            return true;
        });
        ComponentRegistry.Register<GraphicRaycaster>("GraphicRaycaster", static (c, f, v) => f == "ignoreReversedGraphics" || f == "blockingObjects");
        ComponentRegistry.Register<Button>("Button", static (c, f, v) => Selectable.SetField(c, f, v));
        ComponentRegistry.Register<Toggle>("Toggle", Toggle.SetField);
        ComponentRegistry.Register<ToggleGroup>("ToggleGroup", static (c, f, v) =>
        {
            if (f != "allowSwitchOff") return false;
            c.AllowSwitchOff = v.GetBoolean();
            return true;
        });
        ComponentRegistry.Register<Slider>("Slider", Slider.SetField);
        ComponentRegistry.Register<InputField>("InputField", InputField.SetField);
        ComponentRegistry.Register<ScrollRect>("ScrollRect", ScrollRect.SetField);
        ComponentRegistry.Register<Scrollbar>("Scrollbar", Scrollbar.SetField);
        ComponentRegistry.Register<Dropdown>("Dropdown", Dropdown.SetField);
    }

    internal static string Path(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException("an object reference is a child path string");

    internal static T ParseEnum<T>(JsonElement v) where T : struct, Enum =>
        v.ValueKind == JsonValueKind.Number ? (T)Enum.ToObject(typeof(T), v.GetInt32())
        : Enum.TryParse<T>(v.GetString(), true, out var e) ? e : throw new FormatException($"'{v}' is not a {typeof(T).Name}");
}

/// <summary>
/// A reference to a component on another object, given as a child path relative to the owner
/// ("" is the owner itself, ".." its parent). A copied owner finds its own copy of the target, when
/// the target was copied along with it, and keeps the original target otherwise.
/// </summary>
internal struct ObjectRef<T> where T : class
{
    T? m_value;
    string? m_path;
    GameObject? m_copiedFrom;

    public T? Value
    {
        readonly get => m_value is EngineObject eo && eo.IsDestroyed ? null : m_value;
        set { m_value = value; m_path = null; m_copiedFrom = null; }
    }

    public void SetPath(string path)
    {
        m_path = path;
        m_value = null;
        m_copiedFrom = null;
    }

    /// <summary>Finds a pending path's target (one warning when it is missing), or a copy's own target.</summary>
    public void Resolve(Component owner, string field)
    {
        if (m_copiedFrom != null)
        {
            FindCopiedTarget(owner.Transform);
            m_copiedFrom = null;
            return;
        }
        if (m_path == null) return;
        var t = Find(owner.Transform, m_path);
        m_value = t == null ? null : Pick(t);
        if (m_value == null)
            EngineHost.Current?.Log.Warning($"{owner.GetType().Name} on '{owner.Name}': {field} '{m_path}' has no {typeof(T).Name}");
        m_path = null;
    }

    /// <summary>Marks a copy's reference to be looked up again once the copied tree is in place.</summary>
    public void Rebind(GameObject originalOwner)
    {
        if (m_path == null && m_value != null) m_copiedFrom = originalOwner;
    }

    static T? Pick(Transform t) => typeof(T) == typeof(GameObject) ? t.GameObject as T
        : typeof(T) == typeof(RectTransform) || typeof(T) == typeof(Transform) ? t as T
        : t.GameObject.GetComponent<T>();

    static Transform? TransformOf(object? o) => o switch { Component c when !c.IsDestroyed => c.Transform, GameObject g when !g.IsDestroyed => g.Transform, _ => null };

    void FindCopiedTarget(Transform copyOwner)
    {
        var target = TransformOf(m_value);
        var original = m_copiedFrom!.Transform;
        if (target == null) return;
        // The nearest ancestor of the original owner that holds the target, and how far up it is.
        var common = original;
        int up = 0;
        while (common != null && !target.IsChildOf(common)) { common = common.Parent; up++; }
        if (common == null) return;
        Transform? mine = copyOwner;
        for (int i = 0; i < up && mine != null; i++) mine = mine.Parent;
        // The same ancestor above the copy means the target lies outside what was copied.
        if (mine == null || ReferenceEquals(mine, common)) return;
        var names = new List<string>();
        for (var t = target; t != common; t = t.Parent!) names.Add(t.GameObject.Name);
        for (int i = names.Count - 1; i >= 0 && mine != null; i--) mine = mine.FindDirectChild(names[i]);
        if (mine != null && Pick(mine) is { } found) m_value = found;
    }

    // Child names separated by '/'; a leading ".." steps up to the parent, so a toggle can name its group's object.
    static Transform? Find(Transform from, string path)
    {
        Transform? t = from;
        int i = 0;
        while (t != null && i < path.Length)
        {
            int end = path.IndexOf('/', i);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(i, end - i);
            if (part.SequenceEqual("..")) t = t.Parent;
            else if (part.Length > 0 && !part.SequenceEqual(".")) t = t.FindDirectChild(part.ToString());
            i = end + 1;
        }
        return t;
    }
}
