using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>Something drawn on a canvas: it has a colour, an optional material, and may receive ray casts.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Null draws with the default UI material.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether pointer ray casts stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The canvas this graphic draws on: the nearest one at or above its object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    public RectTransform RectTransform => GameObject.RectTransform
        ?? throw new InvalidOperationException($"'{Name}' draws UI but has no RectTransform");

    /// <summary>Adds this graphic's geometry; the context maps its rectangle's space to the screen.</summary>
    internal virtual void Populate(ref UIDrawContext ctx) { }

    /// <summary>The size the graphic would like for layouts; negative when it has no opinion.</summary>
    internal virtual float PreferredSize(int axis) => -1;

    /// <summary>The fields every graphic has; the concrete graphics fall back to it.</summary>
    internal static bool SetField(Graphic g, string f, JsonElement v)
    {
        switch (f)
        {
            case "color": g.Color = TemplateValues.Color(v); return true;
            case "raycastTarget": g.RaycastTarget = v.GetBoolean(); return true;
            default: return false;
        }
    }
}

/// <summary>A ray-cast receiver that draws nothing.</summary>
public class EmptyGraphic : Graphic { }

/// <summary>Where one graphic draws: the frame, its sort key, clip, alpha and its rectangle's mapping to screen pixels.</summary>
internal struct UIDrawContext
{
    public DrawList Frame;
    public long Key;
    public Rect? Clip;
    public float Alpha;
    /// <summary>The rectangle's own space (pivot at the origin, Y up) to screen pixels (Y down).</summary>
    public Matrix4x4 ToScreen;
    public Rect LocalRect;
    /// <summary>Screen pixels per canvas unit.</summary>
    public float PixelScale;
    public Material? Material;

    public readonly Vector2 Map(float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), ToScreen);
        return new Vector2(p.X, p.Y);
    }

    public readonly Color32 Tint(Color c) => ((Color32)c).WithAlphaScaled(Alpha);

    /// <summary>A rectangle in local space; <paramref name="uvTopLeft"/> goes with its top-left corner.</summary>
    public readonly void Quad(float x0, float y0, float x1, float y1, Vector2 uvTopLeft, Vector2 uvBottomRight, Color32 color, Texture2D? texture)
    {
        if (x1 <= x0 || y1 <= y0) return;
        Frame.AddQuad(Key, texture, Material, Map(x0, y1), Map(x1, y1), Map(x1, y0), Map(x0, y0), uvTopLeft, uvBottomRight, color, Clip);
    }
}
