using System.Collections;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>
/// Frame-by-frame scale, colour and transparency changes written as routines for a component to run, and a
/// search for a child by name. Each change fixes its per-frame amount from the frame time of its first step and
/// lands exactly on its target in its last. The z scale is left as it is: a flat scale would make the object's
/// matrix singular, and nothing under it could be hit by a pointer again.
/// </summary>
[LuaBind]
public sealed class Common
{
    public const float ScaleUpRate = 1.5f;
    public const float ScaleUpTime = 0.2f;
    public const float ScaleDownRate = 0.8f;
    public const float ScaleDownTime = 0.5f;

    static Common? s_instance;

    public static Common GetInstance => s_instance ??= new Common();

    static float FrameTime => Time.DeltaTime;

    /// <summary>The parent itself when it has the name, otherwise the first match of a depth-first walk of its children.</summary>
    public GameObject? FindChildGameObjectByName(GameObject? parent, string? childName)
    {
        if (!EngineObject.IsAlive(parent) || childName == null) return null;
        if (parent!.Name == childName) return parent;
        foreach (var child in parent.Transform.Children)
            if (FindChildGameObjectByName(child.GameObject, childName) is { } found) return found;
        return null;
    }

    /// <summary>Grows the x and y scale to <paramref name="upRate"/>; nothing to do when it is already there or beyond.</summary>
    public IEnumerator IEScaleUp(Transform? transform, float upRate, float upTime) => Scale(transform, upRate, upTime, grow: true);

    /// <summary>Shrinks the x and y scale to <paramref name="downRate"/>; nothing to do when it is already there or below.</summary>
    public IEnumerator IEScaleDown(Transform? transform, float downRate, float downTime) => Scale(transform, downRate, downTime, grow: false);

    static IEnumerator Scale(Transform? transform, float rate, float duration, bool grow)
    {
        if (!EngineObject.IsAlive(transform)) yield break;
        float x = transform!.LocalScale.X;
        if (grow ? rate <= x : rate >= x) yield break;
        float elapsed = 0;
        float s = (grow ? rate - x : x - rate) / duration * FrameTime;
        var change = new Vector3(grow ? s : -s, grow ? s : -s, 0);
        while (FrameTime < duration - elapsed)
        {
            elapsed += FrameTime;
            transform.LocalScale += change;
            yield return null;
            if (!EngineObject.IsAlive(transform)) yield break;
        }
        SetScale(transform, rate);
    }

    internal static void SetScale(Transform transform, float rate) =>
        transform.LocalScale = new Vector3(rate, rate, transform.LocalScale.Z);

    /// <summary>Moves the group's alpha to <paramref name="toalpha"/>; each step gives the new alpha.</summary>
    public IEnumerator IEUIAlphaChange_Show(CanvasGroup? cg, float toalpha, float time)
    {
        if (!EngineObject.IsAlive(cg)) yield break;
        float elapsed = 0;
        float s = (cg!.Alpha - toalpha) / time * FrameTime;
        while (FrameTime < time - elapsed)
        {
            elapsed += FrameTime;
            cg.Alpha -= s;
            yield return cg.Alpha;
            if (!EngineObject.IsAlive(cg)) yield break;
        }
        cg.Alpha = toalpha;
    }

    /// <summary>Moves the graphic's alpha from one end to the other, back and forth while <paramref name="isLoop"/>; its colour stays.</summary>
    public IEnumerator IEAlphaChange_Slow(Graphic? component, float alpha_ori, float alpha_new, float second, bool isLoop)
    {
        if (!EngineObject.IsAlive(component)) yield break;
        var c = component!.Color;
        component.Color = c with { A = alpha_ori };
        float s = (alpha_ori - alpha_new) / second * FrameTime;
        float elapsed = 0, goal = alpha_new;
        while (true)
        {
            if (FrameTime >= second - elapsed)
            {
                elapsed = 0;
                component.Color = c with { A = goal };
                if (!isLoop) yield break;
                goal = goal == alpha_new ? alpha_ori : alpha_new;
                s = -s;
                // A run no longer than a frame lands on one end a frame instead of turning round forever.
                if (FrameTime >= second)
                {
                    yield return null;
                    if (!EngineObject.IsAlive(component)) yield break;
                    continue;
                }
            }
            elapsed += FrameTime;
            component.Color = c with { A = component.Color.A - s };
            yield return null;
            if (!EngineObject.IsAlive(component)) yield break;
        }
    }

    /// <summary>Moves the graphic's red, green and blue from one colour to the other, back and forth while <paramref name="isLoop"/>.</summary>
    public IEnumerator IEColorChange_Slow(Graphic? component, Color color_ori, Color color_new, float second, bool isLoop)
    {
        if (!EngineObject.IsAlive(component)) yield break;
        component!.Color = color_ori;
        float rs = (color_ori.R - color_new.R) / second * FrameTime;
        float gs = (color_ori.G - color_new.G) / second * FrameTime;
        float bs = (color_ori.B - color_new.B) / second * FrameTime;
        float elapsed = 0;
        var goal = color_new;
        while (true)
        {
            if (FrameTime >= second - elapsed)
            {
                elapsed = 0;
                component.Color = goal;
                if (!isLoop) yield break;
                goal = goal == color_new ? color_ori : color_new;
                (rs, gs, bs) = (-rs, -gs, -bs);
                if (FrameTime >= second)
                {
                    yield return null;
                    if (!EngineObject.IsAlive(component)) yield break;
                    continue;
                }
            }
            elapsed += FrameTime;
            var now = component.Color;
            component.Color = new Color(now.R - rs, now.G - gs, now.B - bs, 1f);
            yield return null;
            if (!EngineObject.IsAlive(component)) yield break;
        }
    }
}
