using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>Resolves invoke-by-name targets once per type and method into compiled calls.</summary>
static class InvokeTable
{
    static readonly ConcurrentDictionary<(Type, string), Action<ScriptBehaviour>?> s_calls = new();

    const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public static Action<ScriptBehaviour>? Find([DynamicallyAccessedMembers(Methods)] Type type, string method)
    {
        if (s_calls.TryGetValue((type, method), out var call)) return call;
        return s_calls[(type, method)] = Compile(type, method);
    }

    // The walk up from a behaviour type meets behaviour types, kept alike by ScriptBehaviour's annotation, then the
    // engine's own bases, which are not trimmed.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "behaviour bases keep their methods; engine types are not trimmed")]
    static Action<ScriptBehaviour>? Compile([DynamicallyAccessedMembers(Methods)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        MethodInfo? method = null;
        for (var t = type; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (method == null) return null;
        var p = Expression.Parameter(typeof(ScriptBehaviour));
        Expression call = Expression.Call(Expression.Convert(p, type), method);
        return Expression.Lambda<Action<ScriptBehaviour>>(call, p).Compile();
    }
}
