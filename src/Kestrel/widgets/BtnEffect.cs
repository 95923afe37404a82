using System.Collections;
using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>
/// Bounces its button on a click (up, down, back to the scale it had at start) and then calls the script's
/// <see cref="funClickCallback"/>. A click during a bounce starts it again from where the scale is.
/// </summary>
[LuaBind]
public class BtnEffect : ScriptBehaviour
{
    public float upRate = 1.1f;
    public float upTime = 0.03f;
    public float downRate = 0.9f;
    public float downTime = 0.15f;
    public float reconveryTime = 0.2f;
    public float ori_scale = 1f;
    public Button? bt;
    LuaFunction? m_callback;
    Action? m_click;
    // A copied object has its own button and no function until a script gives it one.
    BtnEffect m_owner;

    public BtnEffect() => m_owner = this;

    void Own()
    {
        if (ReferenceEquals(m_owner, this)) return;
        m_owner = this;
        m_callback = null;
        m_click = null;
        bt = null;
    }

    /// <summary>Called with no arguments after each finished bounce; the component keeps (and releases) what it is given.</summary>
#nullable disable annotations
    public LuaFunction funClickCallback
#nullable restore annotations
    {
        get
        {
            Own();
            return m_callback;
        }
        set
        {
            Own();
            if (ReferenceEquals(m_callback, value)) return;
            m_callback?.Dispose();
            m_callback = value;
        }
    }

    protected override void Awake() => Own();

    protected override void Start()
    {
        ori_scale = Transform.LocalScale.X;
        bt = GetComponent<Button>();
        if (bt != null) addEffEvent();
    }

    void addEffEvent()
    {
        if (!EngineObject.IsAlive(bt)) return;
        bt!.OnClick.AddListener(m_click ??= () =>
        {
            if (!IsActiveAndEnabled) return;
            StopAllRoutines();
            StartRoutine(Bounce());
        });
    }

    IEnumerator Bounce()
    {
        var common = Common.GetInstance;
        yield return common.IEScaleUp(Transform, upRate, upTime);
        yield return common.IEScaleDown(Transform, downRate, downTime);
        yield return common.IEScaleUp(Transform, ori_scale, reconveryTime);
        if (m_callback is { IsAlive: true } callback) callback.Invoke();
    }

    protected override void OnEnable()
    {
        // Shown again: the bounce comes back a moment later.
        if (bt != null) Invoke(nameof(addEffEvent), 0.2f);
    }

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(bt)) bt!.OnClick.RemoveAllListeners();
    }

    protected override void OnDestroy()
    {
        Own();
        m_callback?.Dispose();
        m_callback = null;
    }

    /// <summary>The timings and rates a button's template may set.</summary>
    internal static bool SetField(BtnEffect c, string field, JsonElement v)
    {
        switch (field)
        {
            case nameof(upRate): c.upRate = v.GetSingle(); return true;
            case nameof(upTime): c.upTime = v.GetSingle(); return true;
            case nameof(downRate): c.downRate = v.GetSingle(); return true;
            case nameof(downTime): c.downTime = v.GetSingle(); return true;
            case nameof(reconveryTime): c.reconveryTime = v.GetSingle(); return true;
            default: return false;
        }
    }
}
