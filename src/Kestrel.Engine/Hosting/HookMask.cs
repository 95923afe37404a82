using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrel.Engine;

[Flags]
internal enum Hooks : byte { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

/// <summary>Which per-frame hooks a behaviour type overrides, worked out once per type so the loop skips empty calls.</summary>
internal static class HookMask
{
    static readonly ConcurrentDictionary<Type, Hooks> s_byType = new();

    const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public static Hooks Of([DynamicallyAccessedMembers(Methods)] Type type)
    {
        // Worked out outside the dictionary's factory, which would lose the type's kept methods; a race computes twice.
        if (s_byType.TryGetValue(type, out var hooks)) return hooks;
        hooks = (Overrides(type, nameof(ScriptBehaviour.Update)) ? Hooks.Update : 0)
            | (Overrides(type, nameof(ScriptBehaviour.LateUpdate)) ? Hooks.LateUpdate : 0)
            | (Overrides(type, nameof(ScriptBehaviour.FixedUpdate)) ? Hooks.FixedUpdate : 0);
        return s_byType[type] = hooks;
    }

    static bool Overrides([DynamicallyAccessedMembers(Methods)] Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(ScriptBehaviour);
}
