/*
 * Computes a scale from the screen size and writes it to the Canvas on the same object, whose
 * DrivenSize divides the screen by it. Apply runs on enable, on every Update and again from
 * Canvas.Collect just before drawing, so the canvas is measured with the current screen size.
 */
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Sets its canvas's scale factor from the screen size each frame.</summary>
public class CanvasScaler : ScriptBehaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height; between them a log-average of both.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    protected internal override void OnEnable() => Apply();

    protected internal override void Update() => Apply();

    /// <summary>The scale for a screen of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        // A zero or negative factor counts as 1.
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var reference = ReferenceResolution;
        // Guards the divisions and logarithms below, which need positive sizes.
        if (reference.X <= 0 || reference.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1f;
        // For a 1600x600 screen and an 800x600 reference, w is 2 and h is 1: Expand gives 1,
        // Shrink gives 2, and a match of 0.5 gives 2^0.5, about 1.41. Averaging logarithms makes
        // doubling one axis and halving the other cancel out to 1.
        float w = screenWidth / reference.X, h = screenHeight / reference.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    internal void Apply()
    {
        // Canvas.Collect calls this directly, so the enabled state has to be checked here. A
        // disabled scaler leaves the canvas at its last factor.
        if (!Enabled || IsDestroyed) return;
        var host = EngineHost.Current;
        var canvas = GetComponent<Canvas>();
        if (host == null || canvas == null) return;
        canvas.ScaleFactor = ScaleFor(host.ScreenWidth, host.ScreenHeight);
    }

    /// <summary>
    /// Returns false for an unknown field; a bad value throws, and the template builder handles
    /// both.
    /// </summary>
    internal static bool SetField(CanvasScaler c, string f, JsonElement v)
    {
        switch (f)
        {
            case "uiScaleMode": c.UiScaleMode = UIControls.ParseEnum<ScaleMode>(v); return true;
            case "referenceResolution": c.ReferenceResolution = TemplateValues.Vector2(v); return true;
            case "screenMatchMode": c.ScreenMatchMode = UIControls.ParseEnum<ScreenMatchMode>(v); return true;
            case "matchWidthOrHeight": c.MatchWidthOrHeight = v.GetSingle(); return true;
            case "scaleFactor": c.ScaleFactor = v.GetSingle(); return true;
            default: return false;
        }
    }
}
