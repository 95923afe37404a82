using System.Numerics;

namespace Kestrel.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree (or a nested canvas with its own sorting). A root canvas sizes its
/// rectangle to the screen divided by its scale factor.
/// </summary>
public class Canvas : Behaviour, IRectDriver
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera { get; set; }

    /// <summary>A nested canvas with this set sorts by its own layer and order instead of its parent's.</summary>
    public bool OverrideSorting { get; set; }
    public int SortingLayerId { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>Whether this canvas sorts by its own layer and order (roots always do).</summary>
    public bool IsRootOrOverriding => OverrideSorting || ParentCanvas == null;

    /// <summary>Canvas units to screen pixels; the scaler sets it.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Provides the extra texture-coordinate channel to shaders that want it.</summary>
    public bool AdditionalShaderChannelTexCoord1 { get; set; }

    public bool PixelPerfect { get; set; }

    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest live canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>The root canvas: this one, or the top-most above it.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            while (root.ParentCanvas is { } p) root = p;
            return root;
        }
    }

    public Vector2 DrivenSize
    {
        get
        {
            var host = EngineHost.Require();
            float s = ScaleFactor <= 0 ? 1 : ScaleFactor;
            return new Vector2(host.ScreenWidth / s, host.ScreenHeight / s);
        }
    }
}
