using System.Numerics;

namespace Kestrel.Engine;

/// <summary>A region of a texture with a pivot, and borders for nine-slicing (left, bottom, right, top, in pixels).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public string Name { get; set; } = "";
    public Texture2D Texture { get; }

    /// <summary>In texture pixels; Y grows downwards like the texture's rows.</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Texture coordinates of the rect: (u0, v0) top-left, (u1, v1) bottom-right.</summary>
    public (Vector2 Min, Vector2 Max) UV => (new(Rect.X / Texture.Width, Rect.Y / Texture.Height), new(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height));
}
