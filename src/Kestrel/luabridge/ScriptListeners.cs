using System.Runtime.CompilerServices;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The Lua functions that listeners of a control's event hold. An event cannot release what its listeners hold,
/// so the helpers note the functions here and release them when they clear the event.
/// </summary>
internal static class ScriptListeners
{
    static readonly ConditionalWeakTable<object, List<LuaFunction>> s_held = new();

    public static void Add(UIEvent e, LuaFunction function, Action listener)
    {
        e.AddListener(listener);
        s_held.GetOrCreateValue(e).Add(function);
    }

    public static void Add<T>(UIEvent<T> e, LuaFunction function, Action<T> listener)
    {
        e.AddListener(listener);
        s_held.GetOrCreateValue(e).Add(function);
    }

    /// <summary>Removes every listener of the event, those set up in the asset too, and releases the functions they held.</summary>
    public static void Clear<TListener>(UIEventBase<TListener> e) where TListener : Delegate
    {
        e.RemoveAllListeners();
        if (!s_held.TryGetValue(e, out var held)) return;
        s_held.Remove(e);
        foreach (var f in held) f.Dispose();
    }
}
