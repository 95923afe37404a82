namespace Kestrel.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so a cached reference to something torn down reads as gone.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;

    protected EngineObject() => InstanceId = NextId();

    internal static int NextId() => Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; internal set; }

    /// <summary>A game object keeps its own; a component answers with its object's.</summary>
    public abstract string Name { get; set; }

    /// <summary>True once the object was destroyed (or is marked for end-of-frame destruction and already torn down).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = !IsAlive(a), bGone = !IsAlive(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    // Identity, so collections never confuse two torn-down objects; only == treats a destroyed object as null.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj!.PendingDestroy) return;
        obj.PendingDestroy = true;
        EngineHost.Require().Loop.QueueDestroy(obj);
    }

    /// <summary>Destroys the object before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    internal abstract void DestroyNow();

    /// <summary>Keeps a root object (or the root of the given object) alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (!IsAlive(go)) return;
        EngineHost.Require().Scenes.MoveToPersistent(go!.Transform.Root.GameObject);
    }

    /// <summary>Copies a template object (and its subtree) under an optional parent.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Templates.ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Templates.ObjectCloner.Clone(original.GameObject, parent, false);
        var index = ((List<Component>)original.GameObject.Components).IndexOf(original);
        return (T)copy.Components[index];
    }
}
