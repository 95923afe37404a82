using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrel;

/// <summary>
/// Finds the public constructor of T that takes a given argument list, once per list of argument
/// types, and keeps a ready invoker for it, so pools make objects without a search per object.
/// </summary>
static class ObjectConstructor<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicConstructors)] T> where T : class
{
    static readonly List<(Type?[] Types, ConstructorInvoker? Invoker)> s_found = new();

    /// <summary>A maker of new instances from args; it gives null when T has no such constructor.</summary>
    public static Func<T?> For(object?[] args)
    {
        var invoker = Find(args);
        if (invoker == null) return static () => null;
        if (args.Length == 0) return () => (T)invoker.Invoke();
        var copy = (object?[])args.Clone();
        return () => (T)invoker.Invoke(new Span<object?>(copy));
    }

    static ConstructorInvoker? Find(object?[] args)
    {
        var types = Array.ConvertAll(args, a => a?.GetType());
        lock (s_found)
        {
            foreach (var (known, invoker) in s_found)
                if (known.AsSpan().SequenceEqual(types)) return invoker;
            var ctor = typeof(T).IsAbstract ? null : Array.Find(typeof(T).GetConstructors(), c => Accepts(c, args));
            var made = ctor == null ? null : ConstructorInvoker.Create(ctor);
            s_found.Add((types, made));
            return made;
        }
    }

    static bool Accepts(ConstructorInfo ctor, object?[] args)
    {
        var parameters = ctor.GetParameters();
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = parameters[i].ParameterType;
            if (args[i] == null ? p.IsValueType && Nullable.GetUnderlyingType(p) == null : !p.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }
}
