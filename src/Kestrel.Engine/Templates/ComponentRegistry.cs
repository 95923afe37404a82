using System.Collections.Concurrent;
using System.Text.Json;

namespace Kestrel.Engine.Templates;

/// <summary>Sets one named field of a component from template JSON; false when the field is unknown.</summary>
public delegate bool FieldSetter<in T>(T component, string field, JsonElement value) where T : Component;

/// <summary>Makes components by their template type name. Each type registers a factory and, if it has fields, a setter.</summary>
public static class ComponentRegistry
{
    sealed record Entry(Func<Component> Create, Func<Component, string, JsonElement, bool>? Set);

    static readonly ConcurrentDictionary<string, Entry> s_entries = new(StringComparer.Ordinal);

    static ComponentRegistry() => EngineComponents.Register();

    public static void Register<T>(string typeName, FieldSetter<T>? setter = null) where T : Component, new()
    {
        Func<Component, string, JsonElement, bool>? set = setter == null ? null : (c, f, v) => setter((T)c, f, v);
        s_entries[typeName] = new Entry(static () => new T(), set);
    }

    public static bool IsRegistered(string typeName) => s_entries.ContainsKey(typeName);

    internal static Component? Create(string typeName) => s_entries.TryGetValue(typeName, out var e) ? e.Create() : null;

    internal static bool SetField(string typeName, Component component, string field, JsonElement value) =>
        s_entries.TryGetValue(typeName, out var e) && e.Set != null && e.Set(component, field, value);
}
