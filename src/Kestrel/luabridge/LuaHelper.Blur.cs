using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

public static partial class LuaHelper
{
    const string UICameraTag = "UICamera";
    const string BlurLayerName = "BLUR_LAYER";
    const string BlackMaskName = "BLACK_MASK";

    static KZ_BlurScreen? s_blur;
    static RenderTarget? s_captureTarget;

    /// <summary>Starts the screen blur into the image, fading it to the colour (r, g, b, a).</summary>
    public static void StartGradualBlur(object? imageName, object? image, [LuaKeep] object? afterCapture, object? blurTime, object? intensity,
        object? blurRadius, object? samplerRate, object? r, object? g, object? b, object? a)
    {
        const string member = nameof(StartGradualBlur);
        if (!ScriptArgs.Text(imageName, member, "an image name", out var name) || !Control<Image>(image, member, "an image", out var img)
            || !BlurArguments(member, afterCapture, blurTime, intensity, blurRadius, samplerRate, r, g, b, a, out var args))
        {
            ScriptArgs.ReleaseAll([afterCapture]);
            return;
        }
        Blur(name, img, args);
    }

    /// <summary>Blurs the screen into a full-screen layer behind the page's content ("BLUR_LAYER", made once).</summary>
    public static void StartGradualBlurWithBlurMask(object? page, [LuaKeep] object? afterCapture, object? blurTime, object? intensity,
        object? blurRadius, object? samplerRate, object? r, object? g, object? b, object? a)
    {
        const string member = nameof(StartGradualBlurWithBlurMask);
        if (!SceneObject(page, member, out var obj) || !BlurArguments(member, afterCapture, blurTime, intensity, blurRadius, samplerRate, r, g, b, a, out var args))
        {
            ScriptArgs.ReleaseAll([afterCapture]);
            return;
        }
        var image = BehindPage(obj, BlurLayerName, raycastTarget: false);
        var rt = image.RectTransform;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = Vector3.One;
        rt.SizeDelta = RootSize();
        Blur("", image, args);
    }

    /// <summary>A colour mask behind the page's content ("BLACK_MASK", made once) that takes the touches meant for what lies behind.</summary>
    public static void ShowColorMask(object? page, object? r, object? g, object? b, object? a)
    {
        const string member = nameof(ShowColorMask);
        if (!SceneObject(page, member, out var obj) || !Colour(member, r, g, b, a, out var colour)) return;
        BehindPage(obj, BlackMaskName, raycastTarget: true).Color = colour;
    }

    public static void StopGradualBlur()
    {
        if (BlurScreen() is { } blur) blur.StopBlur();
    }

    /// <summary>
    /// What the main camera shows with the camera drawn over it, as a sprite of the whole screen (pivot in the
    /// centre); null, with one log line, when there is no main camera or nothing can be read back.
    /// </summary>
    public static Sprite? CaptureCamera(object? camera)
    {
        const string member = nameof(CaptureCamera);
        if (!Control<Camera>(camera, member, "a camera", out var k)) return null;
        if (Camera.Main is not { } main)
        {
            Debug.LogWarning(member + ": there is no main camera to capture");
            return null;
        }
        // Made once at the screen's size of the first use, and kept at that size.
        var target = s_captureTarget ??= new RenderTarget(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height)) { Name = "capture" };
        main.RenderOnto(target, clear: true);
        if (!ReferenceEquals(k, main)) k.RenderOnto(target, clear: false);
        var texture = FrameCapture.Read(target, out var failure);
        if (texture == null)
        {
            Debug.LogWarning($"{member}: the cameras could not be captured ({failure})");
            return null;
        }
        return Sprite.Create(texture);
    }

    readonly record struct BlurArgs(LuaFunction? AfterCapture, float Time, int Intensity, float Radius, float SamplerRate, Color Fade);

    static bool BlurArguments(string member, object? afterCapture, object? blurTime, object? intensity, object? blurRadius, object? samplerRate,
        object? r, object? g, object? b, object? a, out BlurArgs args)
    {
        args = default;
        if (!OptionalFunction(afterCapture, member, "an after-capture function", out var f) || !ScriptArgs.Number(blurTime, member, "a blur time", out var time)
            || !ScriptArgs.Integer(intensity, member, "an intensity", out var steps) || !ScriptArgs.Integer(blurRadius, member, "a blur radius", out var radius)
            || !ScriptArgs.Number(samplerRate, member, "a sampler rate", out var rate) || !Colour(member, r, g, b, a, out var fade))
            return false;
        args = new BlurArgs(f, (float)time, steps, radius, (float)rate, fade);
        return true;
    }

    static void Blur(string imageName, Image image, in BlurArgs args)
    {
        if (BlurScreen() is not { } blur)
        {
            args.AfterCapture?.Dispose();
            return;
        }
        blur.StartGradualBlur(imageName, image, args.Fade, args.AfterCapture, args.Time, args.Intensity, args.Radius, args.SamplerRate);
    }

    /// <summary>The cached blur on the UI camera; looked for again while it is missing, with one error line each time.</summary>
    static KZ_BlurScreen? BlurScreen()
    {
        if (!EngineObject.IsAlive(s_blur)) s_blur = GameObject.FindWithTag(UICameraTag)?.GetComponent<KZ_BlurScreen>();
        if (EngineObject.IsAlive(s_blur)) return s_blur;
        Debug.LogError("错误！找不到虚化脚本！！");
        return null;
    }

    /// <summary>The page's direct child of that name with its image, made as the first child (drawn behind the rest) when missing.</summary>
    static Image BehindPage(GameObject page, string name, bool raycastTarget)
    {
        if (page.Transform.FindDirectChild(name) is { } existing && existing.GameObject.GetComponent<Image>() is { } image) return image;
        var layer = new GameObject(name, ui: true);
        layer.Transform.SetParent(page.Transform, false);
        image = layer.AddComponent<Image>();
        image.RaycastTarget = raycastTarget;
        layer.Transform.SetAsFirstSibling();
        return image;
    }

    static bool Colour(string member, object? r, object? g, object? b, object? a, out Color colour)
    {
        colour = default;
        if (!ScriptArgs.Number(r, member, "red", out var red) || !ScriptArgs.Number(g, member, "green", out var green)
            || !ScriptArgs.Number(b, member, "blue", out var blue) || !ScriptArgs.Number(a, member, "alpha", out var alpha))
            return false;
        colour = new Color((float)red, (float)green, (float)blue, (float)alpha);
        return true;
    }
}
