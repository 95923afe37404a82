using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Binds a scene object to a Lua class-instance table: forwards the object's life-cycle to the table's
/// named functions, keeps the Lua pointer listeners it registered on other objects, runs delayed Lua
/// calls, and on destruction gives back everything the object requested from the resource manager.
/// It owns the table and every function handle it keeps, and releases them all when destroyed.
/// </summary>
[LuaBind]
public partial class LuaBehaviour : BaseBehaviour
{
    protected Dictionary<int, List<LuaFunction>> luaFuncs = new();
    protected string luaClassName = "";
    protected bool isUpdate;
    protected bool isFixUpdate;
    protected LuaTable? luaClassIntance;

    // Tables replaced by a later binding: listeners registered before may still pass them.
    List<LuaTable>? m_replacedTables;
    readonly List<LuaFunction> m_delayed = new();
    // A copied object gets an unbound behaviour instead of sharing the original's handles.
    LuaBehaviour? m_stateOwner;

    public LuaBehaviour() => m_stateOwner = this;

    /// <summary>The bound table while it and its Lua state are alive.</summary>
    protected LuaTable? BoundTable
    {
        get
        {
            OwnState();
            return luaClassIntance is { IsAlive: true } t ? t : null;
        }
    }

    protected void OwnState()
    {
        if (ReferenceEquals(m_stateOwner, this)) return;
        m_stateOwner = this;
        luaFuncs = new();
        luaClassName = "";
        isUpdate = isFixUpdate = false;
        luaClassIntance = null;
        m_replacedTables = null;
        m_delayed.Clear();
    }

    /// <summary>Binds the table: "SetGameObject", "SetBehaviour" and "Awake" run at once; an error ends the binding there.</summary>
    public void BindLuaClass([LuaKeep] LuaTable table, string className)
    {
        OwnState();
        if (luaClassIntance != null && !ReferenceEquals(luaClassIntance, table)) (m_replacedTables ??= new()).Add(luaClassIntance);
        luaClassIntance = table;
        luaClassName = className ?? "";
        if (table == null) return;
        if (!LuaTableCalls.CallSelf(table, "SetGameObject", GameObject)) return;
        if (!LuaTableCalls.CallSelf(table, "SetBehaviour", this)) return;
        if (!LuaTableCalls.CallSelf(table, "Awake")) return;
        isUpdate = LuaTableCalls.HasField(table, "Update");
        isFixUpdate = LuaTableCalls.HasField(table, "FixedUpdate");
    }

#nullable disable annotations
    // Unannotated for the binding generator, which matches handle types by name. Null when unbound; the behaviour keeps the handle.
    public LuaTable GetLuaClass() => BoundTable;
#nullable restore annotations

    public string GetLuaClassName()
    {
        OwnState();
        return luaClassName;
    }

    protected override void Awake() => OwnState();

    protected override void Start()
    {
        if (BoundTable is { } t) LuaTableCalls.CallSelf(t, "Start");
    }

    protected override void Update()
    {
        if (isUpdate && BoundTable is { } t) LuaTableCalls.CallSelf(t, "Update");
    }

    protected override void FixedUpdate()
    {
        if (isFixUpdate && BoundTable is { } t) LuaTableCalls.CallSelf(t, "FixedUpdate");
    }

    // Only contacts with trigger volumes are reported.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other is { IsTrigger: true } && BoundTable is { } t) LuaTableCalls.CallSelf(t, "OnTriggerEnter", other.GameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other is { IsTrigger: true } && BoundTable is { } t) LuaTableCalls.CallSelf(t, "OnTriggerExit", other.GameObject);
    }

    /// <summary>Gives back every asset and clone requested with this object as requester.</summary>
    public void ReturnAllAssetsAndClones() => ResManager?.ReturnAllByRequester(GameObject, true, true);

    /// <summary>Calls the function with no arguments after the delay in game seconds, unless the object is disabled or destroyed first.</summary>
    public void LuaFunctionDelay([LuaKeep] LuaFunction func, float seconds)
    {
        if (func == null) return;
        OwnState();
        if (!IsActiveAndEnabled)
        {
            func.Dispose();
            return;
        }
        m_delayed.Add(func);
        StartRoutine(DelayedCall(func, seconds));
    }

    IEnumerator DelayedCall(LuaFunction func, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_delayed.Remove(func);
        if (func.IsAlive) func.Invoke();
        func.Dispose();
    }

    public Routine StartCSCoroutine(IEnumerator routine) => StartRoutine(routine);

    /// <summary>Asks the table to reset ("OnReset"), or without one removes this behaviour.</summary>
    public void ResetLuaInstance()
    {
        if (BoundTable is not { } t) return;
        if (LuaTableCalls.HasField(t, "OnReset")) LuaTableCalls.CallSelf(t, "OnReset");
        else EngineObject.Destroy(this);
    }

    protected override void OnDisable()
    {
        // Disabling stops the delayed calls' routines; their functions go with them.
        if (!ReferenceEquals(m_stateOwner, this)) return;
        foreach (var f in m_delayed) f.Dispose();
        m_delayed.Clear();
    }

    protected override void OnDestroy()
    {
        OwnState();
        ReturnAllAssetsAndClones();
        ClearTouchEvent();
        if (luaClassIntance is { IsAlive: true } t && LuaTableCalls.HasField(t, "OnDestroy") && !LuaTableCalls.CallSelf(t, "OnDestroy"))
            return;
        luaClassIntance?.Dispose();
        luaClassIntance = null;
        if (m_replacedTables != null)
        {
            foreach (var old in m_replacedTables) old.Dispose();
            m_replacedTables = null;
        }
        Debug.Log("~" + Name + " was destroy!");
    }
}
