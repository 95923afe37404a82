using System.Collections.Concurrent;
using System.Text.Json;

namespace Kestrel.Engine.Templates;

/// <summary>Sets one named field of a component from template JSON; false when the field is unknown.</summary>
public delegate bool FieldSetter<in T>(T component, string field, JsonElement value) where T : Component;

/// <summary>
/// Makes components by their template type name. Each type registers once: a factory and, if it has
/// fields, a setter that switches on the field name, so building an object involves no reflection.
/// </summary>
public static class ComponentRegistry
{
    /// <summary>What the registry knows of one type: how to make it and how to set its fields.</summary>
    internal sealed class ComponentType(Func<Component> create, Func<Component, string, JsonElement, bool>? set)
    {
        public Component Create() => create();

        public bool SetField(Component component, string field, JsonElement value) => set != null && set(component, field, value);
    }

    static readonly ConcurrentDictionary<string, ComponentType> s_entries = new(StringComparer.Ordinal);

    static ComponentRegistry() => EngineComponents.Register();

    public static void Register<T>(string typeName, FieldSetter<T>? setter = null) where T : Component, new()
    {
        Func<Component, string, JsonElement, bool>? set = setter == null ? null : (c, f, v) => setter((T)c, f, v);
        s_entries[typeName] = new ComponentType(static () => new T(), set);
    }

    public static bool IsRegistered(string typeName) => s_entries.ContainsKey(typeName);

    internal static ComponentType? Find(string typeName) => s_entries.GetValueOrDefault(typeName);
}
