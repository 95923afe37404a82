using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>Resolves invoke-by-name targets once per type and method into compiled calls.</summary>
static class InvokeTable
{
    static readonly ConcurrentDictionary<(Type, string), Action<ScriptBehaviour>?> s_calls = new();

    public static Action<ScriptBehaviour>? Find(Type type, string method) =>
        s_calls.GetOrAdd((type, method), static key => Compile(key.Item1, key.Item2));

    static Action<ScriptBehaviour>? Compile(Type type, string name)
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
