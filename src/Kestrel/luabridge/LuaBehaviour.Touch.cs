using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// Lua pointer listeners this behaviour registered on target objects, kept per target.
public partial class LuaBehaviour
{
    // Handle types stay unannotated in script-visible signatures: the binding generator matches them by name.
#nullable disable annotations
    /// <summary>Registers the function as a listener of the kind on the target, once per target.</summary>
    public void AddTouchEvent(EventTriggerListenerType kind, GameObject target, [LuaKeep] LuaFunction func)
    {
        if (!EngineObject.IsAlive(target) || func == null) return;
        OwnState();
        int key = target!.InstanceId;
        if (!luaFuncs.TryGetValue(key, out var set))
        {
            set = new List<LuaFunction>();
            luaFuncs[key] = set;
        }
        else
        {
            set.RemoveAll(f => !f.IsAlive);
            var same = func.IsAlive ? set.Find(f => f.Equals(func)) : null;
            if (same != null)
            {
                if (!ReferenceEquals(same, func) && !Holds(func)) func.Dispose();
                return;
            }
        }
        set.Add(func);
        EventTriggerListener.AddListenerLuaFunc(kind, luaClassIntance, func, target, owned: false);
    }
#nullable restore annotations

    /// <summary>Releases this behaviour's listeners of the target, then clears every listener of the target.</summary>
    public void RemoveTouchEvent(GameObject? target)
    {
        if (!EngineObject.IsAlive(target)) return;
        OwnState();
        if (luaFuncs.Remove(target!.InstanceId, out var set))
        {
            // The same handle may stand on another target too; it lives on there.
            foreach (var f in set)
                if (!Holds(f)) f.Dispose();
        }
        EventTriggerListener.ClearAllListener(target);
    }

    /// <summary>Releases every function this behaviour registered; the targets' listeners are left as they are.</summary>
    public void ClearTouchEvent()
    {
        OwnState();
        foreach (var set in luaFuncs.Values)
            foreach (var f in set) f.Dispose();
        luaFuncs.Clear();
    }

    public void AddTouchEventScrollRect(GameObject? target, ScrollRect? scrollRect)
    {
        if (!EngineObject.IsAlive(target)) return;
        if (EventTriggerListener.Get(target) is { } listener) listener.scrollRect = scrollRect;
    }

    bool Holds(LuaFunction func)
    {
        foreach (var set in luaFuncs.Values)
            foreach (var f in set)
                if (ReferenceEquals(f, func)) return true;
        return false;
    }
}
