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
/// ("" is the owner itself). A copied owner finds its own copy of the target again by the same path.
/// </summary>
internal struct ObjectRef<T> where T : class
{
    T? m_value;
    string? m_path;

    public T? Value
    {
        readonly get => m_value is EngineObject eo && eo.IsDestroyed ? null : m_value;
        set { m_value = value; m_path = null; }
    }

    public void SetPath(string path)
    {
        m_path = path;
        m_value = null;
    }

    /// <summary>Finds a pending path's target; one warning when it is missing.</summary>
    public void Resolve(Component owner, string field)
    {
        if (m_path == null) return;
        var t = m_path.Length == 0 || m_path == "." ? owner.Transform : owner.Transform.Find(m_path);
        m_value = t == null ? null : typeof(T) == typeof(GameObject) ? t.GameObject as T : t.GameObject.GetComponent<T>();
        if (m_value == null)
            EngineHost.Current?.Log.Warning($"{owner.GetType().Name} on '{owner.Name}': {field} '{m_path}' has no {typeof(T).Name}");
        m_path = null;
    }

    /// <summary>For a copy: a target inside the original's subtree becomes a path to find in the copy.</summary>
    public void Rebind(GameObject originalOwner)
    {
        if (m_path != null || m_value == null) return;
        var target = m_value switch { Component c => c.Transform, GameObject g => g.Transform, _ => null };
        if (target == null || target.IsDestroyed || !target.IsChildOf(originalOwner.Transform)) return;
        var parts = new List<string>();
        for (var t = target; t != originalOwner.Transform; t = t.Parent!) parts.Add(t.GameObject.Name);
        parts.Reverse();
        m_path = string.Join('/', parts);
        m_value = null;
    }
}
