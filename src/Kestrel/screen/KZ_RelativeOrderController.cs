using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Remembers the sorting orders of the sprites and canvases under an object once, and re-bases them all on a new
/// base order, so the group moves in front of or behind other UI as one.
/// </summary>
public class KZ_RelativeOrderController : ScriptBehaviour
{
    /// <summary>A renderer set in the scene with its order relative to the base.</summary>
    public sealed class KZ_RelativeBase
    {
        public SpriteRenderer? renderer;
        public int order;
    }

    public List<KZ_RelativeBase> meshRenderers = new();
    public List<SpriteRenderer> spRenderer = new();
    // The engine has no particle systems; the list stays empty and is kept for the scripts that read it.
    public List<SpriteRenderer> particleSystems = new();
    public List<Canvas> canvases = new();
    public Dictionary<int, int> offsets = new();
    public bool inited;

    protected override void Awake() => Init();

    /// <summary>Records the current orders once; a renderer recorded twice fails it, as each has one offset.</summary>
    public void Init()
    {
        if (inited) return;
        inited = true;
        spRenderer = GameObject.GetComponentsInChildren<SpriteRenderer>();
        canvases = GameObject.GetComponentsInChildren<Canvas>();
        foreach (var r in spRenderer) Record(r, r.SortingOrder);
        foreach (var r in particleSystems) Record(r, r.SortingOrder);
        foreach (var c in canvases) Record(c, c.SortingOrder);
        foreach (var m in meshRenderers)
            if (m.renderer != null) Record(m.renderer, m.order);
    }

    void Record(EngineObject o, int order)
    {
        if (offsets.TryAdd(o.InstanceId, order)) return;
        m_failed = true;
        Debug.LogError($"KZ_RelativeOrderController on '{Name}': '{o.Name}' is recorded twice");
    }

    bool m_failed;

    public void Refresh(int baseOrder)
    {
        Init();
        if (m_failed)
        {
            Debug.LogError($"KZ_RelativeOrderController on '{Name}': its orders could not be recorded, so it cannot re-base them");
            return;
        }
        foreach (var r in spRenderer)
            if (EngineObject.IsAlive(r)) r.SortingOrder = baseOrder + offsets[r.InstanceId];
        foreach (var r in particleSystems)
            if (EngineObject.IsAlive(r)) r.SortingOrder = baseOrder + offsets[r.InstanceId];
        foreach (var c in canvases)
            if (EngineObject.IsAlive(c)) c.SortingOrder = baseOrder + offsets[c.InstanceId];
        foreach (var m in meshRenderers)
            if (EngineObject.IsAlive(m.renderer)) m.renderer!.SortingOrder = baseOrder + offsets[m.renderer!.InstanceId];
    }
}
