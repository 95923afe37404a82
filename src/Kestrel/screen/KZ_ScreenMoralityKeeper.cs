using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Lays the UI root out for the screen once, at the boot manager's start: a fixed reference area centred on
/// the screen (plan A), or, for aspect ratios inside <see cref="planBRange"/>, a root stretched over it (plan B).
/// </summary>
public class KZ_ScreenMoralityKeeper : ScriptBehaviour
{
    static readonly Vector2 ReferenceSize = new(1280, 720);

    public CanvasScaler? canvasScaler;
    public RectTransform? uiRoot;
    public float curScreenAspect = 1f;
    public Vector2 planBRange;

    /// <summary>Both bounds belong to plan A.</summary>
    public bool IsUsingPlanB => planBRange.X < curScreenAspect && curScreenAspect < planBRange.Y;

    public void Refresh()
    {
        if (!EngineObject.IsAlive(canvasScaler) || !EngineObject.IsAlive(uiRoot))
        {
            Debug.LogError("Refresh KZ_ScreenMoralityKeeper failed. None canvas scaler.");
            return;
        }
        CalcScreenAspect();
        if (IsUsingPlanB) UsePlanB();
        else UsePlanA();
        Debug.Log("当前屏幕分辨率:" + Text(GetCurrentResolution()));
    }

    public void CalcScreenAspect()
    {
        int width = Screen.Width, height = Screen.Height;
        curScreenAspect = (float)width / height;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "屏幕分辨率：{0}x{1},屏幕比{2}", width, height, curScreenAspect));
    }

    public void UsePlanA()
    {
        Debug.Log("使用A计划适配，low逼又时尚~");
        if (!Ready(nameof(UsePlanA), out var scaler, out var root)) return;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        root.OffsetMin = root.OffsetMax = Vector2.Zero;
        root.AnchorMin = root.AnchorMax = new Vector2(0.5f, 0.5f);
        root.SizeDelta = ReferenceSize;
        Debug.Log("size delta:" + Text(root.SizeDelta));
    }

    public void UsePlanB()
    {
        Debug.Log("使用B计划适配，私密又开放~");
        if (!Ready(nameof(UsePlanB), out var scaler, out var root)) return;
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        root.SizeDelta = ReferenceSize;
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.OffsetMin = root.OffsetMax = Vector2.Zero;
        Debug.Log("size delta:" + Text(root.SizeDelta));
    }

    /// <summary>The size of the UI root's rectangle; zero without a root.</summary>
    public Vector2 GetCurrentResolution()
    {
        if (!EngineObject.IsAlive(uiRoot)) return Vector2.Zero;
        var rect = uiRoot!.Rect;
        return new Vector2(rect.Width, rect.Height);
    }

    // The plans may be called on their own, before the scene has set the parts.
    bool Ready(string member, out CanvasScaler scaler, out RectTransform root)
    {
        scaler = canvasScaler!;
        root = uiRoot!;
        if (EngineObject.IsAlive(scaler) && EngineObject.IsAlive(root)) return true;
        Debug.LogError(member + ": the screen keeper has no canvas scaler or UI root");
        return false;
    }

    internal static string Text(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", v.X, v.Y);

    /// <summary>The template field "planBRange"; the scaler and the root are handed over by the scene that builds them.</summary>
    internal static bool SetField(KZ_ScreenMoralityKeeper c, string field, JsonElement value)
    {
        if (field != nameof(planBRange)) return false;
        c.planBRange = TemplatePair.Read(value);
        return true;
    }
}
