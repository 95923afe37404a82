using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>Draws a texture, or part of it, over its rectangle.</summary>
public class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates with (0, 0) at the bottom-left.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    internal override float PreferredSize(int axis) => Texture is not { } t ? 0 : axis == 0 ? t.Width : t.Height;

    internal override void Populate(ref UIDrawContext ctx)
    {
        var r = ctx.LocalRect;
        var uv = UVRect;
        // Texture rows run top-down, so the rectangle's top edge is at v = 1 - yMax.
        ctx.Quad(r.X, r.Y, r.XMax, r.YMax, new Vector2(uv.X, 1 - uv.YMax), new Vector2(uv.XMax, 1 - uv.Y), ctx.Tint(Color), Texture);
    }

    internal static bool SetField(RawImage c, string f, JsonElement v)
    {
        switch (f)
        {
            case "texture": c.Texture = TemplateAssets.Load(v, "texture", PackageAssets.LoadTexture); return true;
            case "uvRect":
                var r = TemplateValues.Vector4(v);
                c.UVRect = new Rect(r.X, r.Y, r.Z, r.W);
                return true;
            default: return Graphic.SetField(c, f, v);
        }
    }
}
