/*
 * Turns a sprite, or a plain rectangle, into textured geometry for the UI frame. Populate picks a
 * route from Type: a single quad, a 3 by 3 grid of quads for a sprite with borders, or a partial
 * fill. Straight fills crop a quad and its texture coordinates by the same share, while radial
 * fills build a triangle fan from RadialGeometry, Exit and Vert. Local y runs up but texture rows
 * run down, so code that pairs y with v takes them in opposite directions. SetField reads the same
 * settings from template JSON and hands unknown names to Graphic.
 */
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Draws a sprite (or a white rectangle without one): whole, nine-sliced, or partly filled.</summary>
public class Image : Graphic
{
    float m_fillAmount = 1f;
    /// <summary>
    /// Border read from a template, held apart from the sprite so that "texture" and "border" may
    /// come in either order and give the same sprite.
    /// </summary>
    internal Vector4 TemplateBorder;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>
    /// Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial90: the corner
    /// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial180 and Radial360: the edge 0 bottom,
    /// then round clockwise for 180 (1 left, 2 top, 3 right) and 1 right, 2 top, 3 left for 360.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>
    /// NaN is turned into 0 first because Math.Clamp lets NaN through, and the fill geometry would
    /// then be built from it.
    /// </summary>
    public float FillAmount { get => m_fillAmount; set => m_fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    public Texture2D? AlphaTexture { get; set; }

    /// <summary>The material images draw with when they name none.</summary>
    public static Material DefaultMaterial => EngineHost.Require().DefaultUIMaterial;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } s || GameObject.RectTransform is not { } rt) return;
        rt.SetSizeWithCurrentAnchors(0, s.Rect.Width);
        rt.SetSizeWithCurrentAnchors(1, s.Rect.Height);
    }

    /// <summary>
    /// A sliced image asks only for its two borders, as its middle can shrink to nothing: borders
    /// of 8 left and 8 right give a width of 16. Other types ask for the sprite's full pixel size.
    /// </summary>
    internal override float PreferredSize(int axis) =>
        Sprite is not { } s ? 0 : Type == ImageType.Sliced ? (axis == 0 ? s.Border.X + s.Border.Z : s.Border.Y + s.Border.W) : axis == 0 ? s.Rect.Width : s.Rect.Height;

    internal override void Populate(ref UIDrawContext ctx)
    {
        var color = ctx.Tint(Color);
        var sprite = Sprite;
        var texture = sprite?.Texture;
        var (uvMin, uvMax) = sprite?.UV ?? (Vector2.Zero, Vector2.One);
        var r = ctx.LocalRect;
        switch (Type)
        {
            // A sliced image without a sprite or with a zero border falls to the default case and
            // draws as one quad. PreserveAspect has no effect on the nine-slice route.
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                Sliced(ref ctx, sprite, r, color);
                break;
            case ImageType.Filled:
                Filled(ref ctx, AspectRect(r), uvMin, uvMax, color, texture);
                break;
            default:
                r = AspectRect(r);
                ctx.Quad(r.X, r.Y, r.XMax, r.YMax, uvMin, uvMax, color, texture);
                break;
        }
    }

    /// <summary>
    /// Fits the sprite's proportions inside the rectangle and shares out the spare room by the
    /// pivot. A 200 by 100 sprite in a 300 by 100 rectangle has aspect 2 against 3, so the width
    /// becomes 200 and a pivot of 0.5 moves it 50 to the right. Empty sprites or rectangles return
    /// unchanged, which avoids dividing by zero.
    /// </summary>
    Rect AspectRect(Rect r)
    {
        if (!PreserveAspect || Sprite is not { } s || s.Rect.Width <= 0 || s.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = s.Rect.Width / s.Rect.Height;
        var pivot = RectTransform.Pivot;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    static void Sliced(ref UIDrawContext ctx, Sprite sprite, Rect r, Color32 color)
    {
        // Border: left, bottom, right, top in sprite pixels, drawn one canvas unit each; shrunk together when the rectangle is too small.
        var b = sprite.Border;
        // Borders of 20 and 20 in a width of 30 give a scale of 0.75: each side takes 15 and the
        // middle column has no width. The second test keeps a zero border sum out of the division.
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax };
        var tex = sprite.Texture;
        var sr = sprite.Rect;
        Span<float> us = stackalloc float[] { sr.X / tex.Width, (sr.X + b.X) / tex.Width, (sr.XMax - b.Z) / tex.Width, sr.XMax / tex.Width };
        // Texture rows run down: the top border is at the small v end.
        Span<float> vs = stackalloc float[] { sr.YMax / tex.Height, (sr.YMax - b.Y) / tex.Height, (sr.Y + b.W) / tex.Height, sr.Y / tex.Height };
        // Rows go from bottom to top while vs falls, so vs[row + 1] is the smaller v and belongs
        // in the minimum corner.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                ctx.Quad(xs[col], ys[row], xs[col + 1], ys[row + 1], new Vector2(us[col], vs[row + 1]), new Vector2(us[col + 1], vs[row]), color, tex);
    }

    void Filled(ref UIDrawContext ctx, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 color, Texture2D? texture)
    {
        float amount = m_fillAmount;
        if (amount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * amount, du = (uvMax.X - uvMin.X) * amount;
                // The filled part stays against its origin edge, and the texture is cropped to the
                // same share instead of being squeezed. At 0.25 from the right, the quad covers
                // the last quarter of both the rectangle and the u range.
                if (FillOrigin == 1) ctx.Quad(r.XMax - w, r.Y, r.XMax, r.YMax, new Vector2(uvMax.X - du, uvMin.Y), uvMax, color, texture);
                else ctx.Quad(r.X, r.Y, r.X + w, r.YMax, uvMin, new Vector2(uvMin.X + du, uvMax.Y), color, texture);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * amount, dv = (uvMax.Y - uvMin.Y) * amount;
                // Filling from the top keeps the small v end, because v grows downwards; filling
                // from the bottom keeps the large one.
                if (FillOrigin == 1) ctx.Quad(r.X, r.YMax - h, r.XMax, r.YMax, uvMin, new Vector2(uvMax.X, uvMin.Y + dv), color, texture);
                else ctx.Quad(r.X, r.Y, r.XMax, r.Y + h, new Vector2(uvMin.X, uvMax.Y - dv), uvMax, color, texture);
                return;
            }
        }
        RadialGeometry(FillMethod, FillOrigin, FillClockwise, r, out var centre, out float start, out float sweep);
        // Angles grow counter-clockwise, so a clockwise fill ends at a smaller angle than it
        // starts.
        float end = start + (FillClockwise ? -sweep : sweep) * amount;
        // Boundary of the swept part: where the start ray leaves the rectangle, the corners passed, where the end ray leaves.
        Span<Vector2> points = stackalloc Vector2[6];
        // Angular distance from the start for each stored corner, used only to sort them; the
        // slots of the start and end points are not read.
        Span<float> order = stackalloc float[6];
        int n = 0;
        points[n++] = Exit(centre, start, r);
        float swept = sweep * amount;
        Span<Vector2> corners = stackalloc Vector2[] { new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.Y) };
        int first = n;
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            // In a 90 degree fill the centre is itself a corner. It has no direction, and as a
            // boundary point would add an empty triangle.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            float delta = FillClockwise ? start - a : a - start;
            // Wraps the distance into 0 to 360, since Atan2 jumps from 180 to -180. Going
            // clockwise from -90 to a corner at 135 gives -225, which becomes 135.
            delta = ((delta % 360f) + 360f) % 360f;
            // Corners outside the sweep are dropped, and so are those within a thousandth of a
            // degree of either end, where Exit already supplies the point.
            if (delta <= 1e-3f || delta >= swept - 1e-3f) continue;
            int j = n++;
            // Insertion sort by distance from the start. The corners come in a fixed order, and a
            // fan over unsorted boundary points would fold over itself.
            while (j > first && order[j - 1] > delta)
            {
                order[j] = order[j - 1];
                points[j] = points[j - 1];
                j--;
            }
            order[j] = delta;
            points[j] = corners[i];
        }
        points[n++] = Exit(centre, end, r);
        // Each neighbouring pair of boundary points makes one triangle with the centre. A
        // clockwise Radial90 fill from the bottom-left of a square at 0.5 runs from 90 to 45
        // degrees, with no corner strictly between, so it is one triangle; at 1 the top-right
        // corner is added and there are two.
        int tris = n - 1;
        var v = ctx.Frame.ReserveVertices(tris * 3);
        var cv = Vert(ref ctx, centre, r, uvMin, uvMax, color);
        for (int i = 0; i < tris; i++)
        {
            v[i * 3] = cv;
            v[i * 3 + 1] = Vert(ref ctx, points[i], r, uvMin, uvMax, color);
            v[i * 3 + 2] = Vert(ref ctx, points[i + 1], r, uvMin, uvMax, color);
        }
        ctx.Frame.AddTriangles(ctx.Key, texture, ctx.Material, tris * 3, ctx.Clip);
    }

    /// <summary>
    /// Interpolates the texture coordinates from the point's place in the rectangle: the bottom
    /// edge gets uvMax.Y and the top edge uvMin.Y. Width and height must not be zero, which Filled
    /// checks before it gets here.
    /// </summary>
    static Vertex Vert(ref UIDrawContext ctx, Vector2 p, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        float u = (p.X - r.X) / r.Width, t = (p.Y - r.Y) / r.Height;
        var uv = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * u, uvMax.Y + (uvMin.Y - uvMax.Y) * t);
        return new Vertex(ctx.Map(p.X, p.Y), uv, color);
    }

    /// <summary>The fan's centre, the angle (degrees, counter-clockwise from +X) it starts at, and the whole sweep.</summary>
    static void RadialGeometry(FillMethod method, int origin, bool clockwise, Rect r, out Vector2 centre, out float start, out float sweep)
    {
        // Keeps the two low bits, so any integer lands in 0 to 3: 5 becomes 1 and -1 becomes 3.
        origin &= 3;
        switch (method)
        {
            case FillMethod.Radial90:
            {
                centre = origin switch { 0 => new(r.X, r.Y), 1 => new(r.X, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.Y) };
                // The smallest angle of the quarter that lies inside the rectangle as seen from
                // this corner. A counter-clockwise fill starts there, a clockwise one at the other
                // end, 90 degrees further on.
                float low = origin switch { 0 => 0, 1 => -90, 2 => 180, _ => 90 };
                sweep = 90;
                start = clockwise ? low + 90 : low;
                return;
            }
            case FillMethod.Radial180:
            {
                centre = origin switch { 0 => new(r.Center.X, r.Y), 1 => new(r.X, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                // As for the quarter, but seen from the middle of an edge: from the left edge the
                // inside runs from -90 to 90.
                float low = origin switch { 0 => 0, 1 => -90, 2 => 180, _ => 90 };
                sweep = 180;
                start = clockwise ? low + 180 : low;
                return;
            }
            default:
                centre = r.Center;
                start = origin switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                sweep = 360;
                return;
        }
    }

    /// <summary>Where a ray from a point in (or on) the rectangle leaves it.</summary>
    static Vector2 Exit(Vector2 c, float degrees, Rect r)
    {
        float rad = degrees * (MathF.PI / 180f);
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        // The cosine of 90 degrees comes out as a tiny number rather than 0. For a centre lying on
        // the left edge, a tiny negative dx would make the distance to that edge 0 and pin the
        // result to the centre.
        if (MathF.Abs(dx) < 1e-5f) dx = 0;
        if (MathF.Abs(dy) < 1e-5f) dy = 0;
        // The ray leaves at the nearest edge it is heading for, so the smallest distance over the
        // two axes wins; an axis it does not move along sets no limit.
        float t = float.MaxValue;
        if (dx > 0) t = MathF.Min(t, (r.XMax - c.X) / dx);
        else if (dx < 0) t = MathF.Min(t, (r.X - c.X) / dx);
        if (dy > 0) t = MathF.Min(t, (r.YMax - c.Y) / dy);
        else if (dy < 0) t = MathF.Min(t, (r.Y - c.Y) / dy);
        if (t == float.MaxValue || t < 0) t = 0;
        // The clamp removes rounding error, so boundary points do not stray outside the rectangle.
        // It needs a rectangle whose sides are not negative.
        return new Vector2(Math.Clamp(c.X + dx * t, r.X, r.XMax), Math.Clamp(c.Y + dy * t, r.Y, r.YMax));
    }

    internal static bool SetField(Image c, string f, JsonElement v)
    {
        switch (f)
        {
            case "texture":
                var t = TemplateAssets.Load(v, "texture", PackageAssets.LoadTexture);
                // The sprite covers the whole texture, with a centred pivot. A missing texture
                // clears the sprite, but TemplateBorder stays for a later one.
                c.Sprite = t == null ? null : new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f, c.TemplateBorder);
                return true;
            case "border":
                c.TemplateBorder = TemplateValues.Vector4(v);
                // The sprite is built anew with the new border and keeps its other settings.
                if (c.Sprite is { } s) c.Sprite = new Sprite(s.Texture, s.Rect, s.Pivot, s.PixelsPerUnit, c.TemplateBorder);
                return true;
            case "type": c.Type = UIControls.ParseEnum<ImageType>(v); return true;
            case "fillMethod": c.FillMethod = UIControls.ParseEnum<FillMethod>(v); return true;
            case "fillOrigin": c.FillOrigin = v.GetInt32(); return true;
            case "fillAmount": c.FillAmount = v.GetSingle(); return true;
            case "fillClockwise": c.FillClockwise = v.GetBoolean(); return true;
            case "preserveAspect": c.PreserveAspect = v.GetBoolean(); return true;
            default: return Graphic.SetField(c, f, v);
        }
    }
}
