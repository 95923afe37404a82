using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

public static partial class LuaHelper
{
    /// <summary>
    /// The orientation the game last asked for. The desktop window does not turn, so it is kept for the screen
    /// adaptation to read.
    /// </summary>
    internal static ScreenOrientation? RequestedOrientation { get; private set; }

    /// <summary>Counts the object's text from start to end in whole numbers followed by the suffix.</summary>
    public static void SetValueGlide(object? textObject, object? start, object? end, object? duration, object? suffix, object? percent)
    {
        const string member = nameof(SetValueGlide);
        if (!Control<Text>(textObject, member, "a text object", out var text) || !ScriptArgs.Number(start, member, "a start", out var from)
            || !ScriptArgs.Number(end, member, "an end", out var to) || !ScriptArgs.Number(duration, member, "a duration", out var seconds)
            || !ScriptArgs.Text(suffix, member, "a suffix", out var tail) || !ScriptArgs.Integer(percent, member, "a per-cent flag", out _))
            return;
        ScriptTween.Start((float)from, (float)to, (float)seconds, v =>
        {
            if (!EngineObject.IsAlive(text)) return false;
            // The per-cent form shows the same whole number: hundredths are cut, and then the whole.
            text.Content = MathF.Floor(v).ToString(CultureInfo.InvariantCulture) + tail;
            return true;
        });
    }

    /// <summary>Moves the slider's value to the end over the duration, calling update(slider) each frame and complete(slider) at the end.</summary>
    public static ScriptTween? PlaySliderAnimation(object? slider, object? end, object? duration, [LuaKeep] object? update, [LuaKeep] object? complete)
    {
        const string member = nameof(PlaySliderAnimation);
        if (!Control<Slider>(slider, member, "a slider", out var s) || !ScriptArgs.Number(end, member, "an end value", out var to)
            || !ScriptArgs.Number(duration, member, "a duration", out var seconds)
            || !OptionalFunction(update, member, "an update function", out var onUpdate)
            || !OptionalFunction(complete, member, "a complete function", out var onComplete))
        {
            ScriptArgs.ReleaseAll([update, complete]);
            return null;
        }
        return ScriptTween.Start(s.Value, (float)to, (float)seconds,
            v =>
            {
                if (!EngineObject.IsAlive(s)) return false;
                s.Value = v;
                onUpdate?.Invoke(s);
                return true;
            },
            () => onComplete?.Invoke(s),
            () =>
            {
                onUpdate?.Dispose();
                onComplete?.Dispose();
            });
    }

    /// <summary>Lays out the rectangle and its layout children now rather than at the end of the frame.</summary>
    public static void RebuildLayout(object? rect)
    {
        if (Rectangle(rect, nameof(RebuildLayout), out var rt)) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    /// <summary>Puts the rectangle over the screen point of a world point seen by the main camera.</summary>
    public static void SetUIByWorldPos(object? canvas, object? x, object? y, object? z, object? rect)
    {
        const string member = nameof(SetUIByWorldPos);
        if (!Control<Canvas>(canvas, member, "a canvas", out var c) || !ScriptArgs.Number(x, member, "x", out var wx)
            || !ScriptArgs.Number(y, member, "y", out var wy) || !ScriptArgs.Number(z, member, "z", out var wz)
            || !Rectangle(rect, member, out var target))
            return;
        if (c.GameObject.RectTransform is not { } canvasRect) return;
        if (Camera.Main is not { } camera || !SpriteRenderer.WorldToScreen(camera, Screen.Width, Screen.Height, out var toScreen))
        {
            Debug.LogWarning(member + ": no main camera to see the point");
            return;
        }
        var screen = Vector3.Transform(new Vector3((float)wx, (float)wy, (float)wz), toScreen);
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(canvasRect, new Vector2(screen.X, screen.Y), c.WorldCamera, out var local))
            target.AnchoredPosition = local;
    }

    /// <summary>Type 2 lays the root out for portrait (720 × 1280), type 1 for landscape (1280 × 720); any other type changes nothing.</summary>
    public static void SetCanvasScaler(object? root, object? type)
    {
        const string member = nameof(SetCanvasScaler);
        if (!Control<CanvasScaler>(root, member, "a root object", out var scaler) || !ScriptArgs.Integer(type, member, "a type", out var t)) return;
        switch (t)
        {
            // Portrait the right way up: upside down would show the game on its head.
            case 2:
                scaler.ReferenceResolution = new Vector2(720, 1280);
                RequestedOrientation = ScreenOrientation.Portrait;
                break;
            case 1:
                scaler.ReferenceResolution = new Vector2(1280, 720);
                RequestedOrientation = ScreenOrientation.LandscapeLeft;
                break;
        }
    }

    static bool Rectangle(object? value, string member, out RectTransform rect)
    {
        rect = value switch
        {
            RectTransform r when EngineObject.IsAlive(r) => r,
            GameObject go when EngineObject.IsAlive(go) => go.RectTransform!,
            _ => null!,
        };
        return rect != null || ScriptArgs.Refuse(member, "a rectangle (a live RectTransform or its object)", value);
    }
}
