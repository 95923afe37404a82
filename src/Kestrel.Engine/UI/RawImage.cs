namespace Kestrel.Engine;

/// <summary>Draws a texture, or part of it, over its rectangle.</summary>
public class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates with (0, 0) at the bottom-left.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);
}
