using System.Collections;
using System.Numerics;
using System.Text.Json;
using Kestrel;
using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>
/// Pops a page in (grow and fade in, settle) each time it is shown; its "btn_close" shrinks and fades it out and
/// then asks the page's script to close it, falling back to closing it by name when the page is still up a frame later.
/// </summary>
[LuaBind]
public class PageEffect : ScriptBehaviour
{
    public float upRate = 1.05f;
    public float secRate = 1f;
    public float downRate = 0.4f;
    public float alphaTo = 1f;
    public float alphadownTo = 0f;
    public float upTime = 0.2f;
    public float downTime = 0.2f;
    public float sceTime = 0.15f;
    public float sceUpTime = 0.15f;
    public CanvasGroup? alphaComp;
    public Common common_ = Common.GetInstance;
    // Owned: taken from the page's table at start, released with the component.
    LuaFunction? closeFunc;
    LuaFunction? closeFuncTemp;
    public GameObject? btn_close;
    public LuaBehaviour? lua;
    Action? m_close;

    internal const string CloseButtonName = "btn_close";

    // A copy of a shown page finds its own group, table, functions and button.
    protected override void Awake()
    {
        closeFunc = closeFuncTemp = null;
        m_close = null;
        btn_close = null;
        alphaComp = null;
        lua = null;
    }

    protected override void Start()
    {
        alphaComp = GetComponent<CanvasGroup>();
        lua = GetComponent<LuaBehaviour>();
        if (lua?.GetLuaClass() is { } table)
        {
            closeFunc = table.GetFunction("OnBtn_Close") ?? table.GetFunction("EffectHidePage");
            closeFuncTemp = table.GetFunction("EffectHidePageByName");
        }
        btn_close = common_.FindChildGameObjectByName(GameObject, CloseButtonName);
        if (btn_close == null || lua == null)
        {
            Debug.LogError("没有找到关闭按钮");
            btn_close = null;
            return;
        }
        // The page's own listeners on the button give way to the close effect.
        lua.RemoveTouchEvent(btn_close);
        AddcloseEvent();
    }

    void AddcloseEvent()
    {
        if (!EngineObject.IsAlive(btn_close) || btn_close!.GetComponent<Button>() is not { } button) return;
        button.OnClick.AddListener(m_close ??= () =>
        {
            if (!IsActiveAndEnabled) return;
            StopAllRoutines();
            StartRoutine(CloseEffect());
        });
    }

    protected override void OnEnable()
    {
        if (IsActiveAndEnabled)
        {
            StopAllRoutines();
            StartRoutine(OpenEffect());
        }
        if (btn_close != null) AddcloseEvent();
    }

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(btn_close)) btn_close!.GetComponent<Button>()?.OnClick.RemoveAllListeners();
    }

    IEnumerator OpenEffect()
    {
        Common.SetScale(Transform, downRate);
        alphaComp ??= GetComponent<CanvasGroup>();
        if (alphaComp != null) alphaComp.Alpha = alphadownTo;
        yield return alphaAndScaleChange(alphaComp, Transform, alphaTo, upRate, upTime, true);
        yield return common_.IEScaleDown(Transform, secRate, sceTime);
        yield return common_.IEScaleUp(Transform, 1f, sceUpTime);
    }

    IEnumerator CloseEffect()
    {
        yield return alphaAndScaleChange(alphaComp, Transform, alphadownTo, downRate, downTime, false);
        if (closeFunc is { IsAlive: true } close && lua?.GetLuaClass() is { } table) close.Invoke(table);
        yield return null;
        // Still shown: the script's close did not take the page away.
        if (!IsActiveAndEnabled) yield break;
        Debug.LogError("出现报错，调用其他关闭方法");
        if (closeFuncTemp is { IsAlive: true } byName) byName.Invoke(Name);
    }

    /// <summary>Moves the group's opacity to <paramref name="alpha"/> and the x/y scale to <paramref name="scale"/> over the duration, growing or shrinking.</summary>
    public IEnumerator alphaAndScaleChange(CanvasGroup? group, Transform? t, float alpha, float scale, float duration, bool up)
    {
        if (!EngineObject.IsAlive(group) || !EngineObject.IsAlive(t)) yield break;
        float dt = Time.DeltaTime;
        float elapsed = 0;
        float alphaStep = (group!.Alpha - alpha) / duration * dt;
        float scaleStep = MathF.Abs(scale - t!.LocalScale.X) / duration * dt;
        var change = new Vector3(up ? scaleStep : -scaleStep, up ? scaleStep : -scaleStep, 0);
        while (Time.DeltaTime < duration - elapsed)
        {
            elapsed += Time.DeltaTime;
            group.Alpha -= alphaStep;
            t.LocalScale += change;
            yield return null;
            if (!EngineObject.IsAlive(group) || !EngineObject.IsAlive(t)) yield break;
        }
        group.Alpha = alpha;
        Common.SetScale(t, scale);
    }

    protected override void OnDestroy()
    {
        closeFunc?.Dispose();
        closeFuncTemp?.Dispose();
        closeFunc = closeFuncTemp = null;
    }

    /// <summary>The timings and rates a page's template may set.</summary>
    internal static bool SetField(PageEffect c, string field, JsonElement v)
    {
        switch (field)
        {
            case nameof(upRate): c.upRate = v.GetSingle(); return true;
            case nameof(secRate): c.secRate = v.GetSingle(); return true;
            case nameof(downRate): c.downRate = v.GetSingle(); return true;
            case nameof(alphaTo): c.alphaTo = v.GetSingle(); return true;
            case nameof(alphadownTo): c.alphadownTo = v.GetSingle(); return true;
            case nameof(upTime): c.upTime = v.GetSingle(); return true;
            case nameof(downTime): c.downTime = v.GetSingle(); return true;
            case nameof(sceTime): c.sceTime = v.GetSingle(); return true;
            case nameof(sceUpTime): c.sceUpTime = v.GetSingle(); return true;
            default: return false;
        }
    }
}
