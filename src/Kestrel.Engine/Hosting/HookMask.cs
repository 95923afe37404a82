using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Engine;

[Flags]
internal enum Hooks : byte { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

/// <summary>Which per-frame hooks a behaviour type overrides, worked out once per type so the loop skips empty calls.</summary>
internal static class HookMask
{
    static readonly ConcurrentDictionary<Type, Hooks> s_byType = new();

    public static Hooks Of(Type type) => s_byType.GetOrAdd(type, static t =>
        (Overrides(t, nameof(ScriptBehaviour.Update)) ? Hooks.Update : 0)
        | (Overrides(t, nameof(ScriptBehaviour.LateUpdate)) ? Hooks.LateUpdate : 0)
        | (Overrides(t, nameof(ScriptBehaviour.FixedUpdate)) ? Hooks.FixedUpdate : 0));

    static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(ScriptBehaviour);
}
