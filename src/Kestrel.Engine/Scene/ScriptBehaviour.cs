using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Kestrel.Engine;

/// <summary>
/// A behaviour with life-cycle hooks. The frame loop keeps live behaviours in a list and calls
/// the virtual hooks directly, so no per-frame lookup is involved.
/// </summary>
// Kept on every behaviour type for the hook check and invoke-by-name, which find methods by name.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class ScriptBehaviour : Behaviour
{
    internal bool Awoken;
    internal bool Started;
    internal bool Live;
    internal HookSlots HookIndex = HookSlots.None;
    /// <summary>The newest of its running routines; each links to the next.</summary>
    internal Routine? FirstRoutine;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnRenderImage(RenderTarget source, RenderTarget destination) { }
    protected internal virtual void OnDrawGizmos(IGizmoDrawer gizmos) { }

    internal override void OnActivated()
    {
        if (IsDestroyed) return;
        var host = EngineHost.Require();
        if (!Awoken)
        {
            Awoken = true;
            host.Guard(this, static b => b.Awake());
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (Enabled && !Live)
        {
            Live = true;
            host.Loop.Register(this);
            host.Guard(this, static b => b.OnEnable());
        }
    }

    internal override void OnDeactivated()
    {
        if (!Live) return;
        Live = false;
        var host = EngineHost.Require();
        host.Loop.Unregister(this);
        StopAllRoutines();
        host.Guard(this, static b => b.OnDisable());
    }

    internal override void OnDestroyed()
    {
        OnDeactivated();
        if (Awoken) EngineHost.Require().Guard(this, static b => b.OnDestroy());
    }

    internal override void OnEnabledChanged()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        if (Enabled) OnActivated(); else OnDeactivated();
    }

    internal override void ResetForClone()
    {
        Awoken = Started = Live = false;
        HookIndex = HookSlots.None;
        FirstRoutine = null;
    }

    /// <summary>Runs the routine's first step now, then once a frame as its yields allow.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var host = EngineHost.Require();
        if (!IsActiveAndEnabled)
        {
            host.Log.Warning($"routine not started: '{Name}' is inactive or disabled");
            return Routine.Finished;
        }
        return host.Loop.Routines.Start(routine, this);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (FirstRoutine != null) RoutineScheduler.StopAll(this);
    }

    /// <summary>Calls a parameterless method of this behaviour by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var host = EngineHost.Require();
        var call = InvokeTable.Find(GetType(), methodName);
        if (call == null)
        {
            host.Log.Warning($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        if (!IsActiveAndEnabled) return;
        host.Loop.Routines.Start(DelayedCall(call, delaySeconds), this, methodName);
    }

    public void CancelInvoke() => RoutineScheduler.StopTagged(this, null);

    public void CancelInvoke(string methodName) => RoutineScheduler.StopTagged(this, methodName);

    public bool IsInvoking(string methodName) => RoutineScheduler.HasTagged(this, methodName);

    IEnumerator DelayedCall(Action<ScriptBehaviour> call, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        call(this);
    }
}
