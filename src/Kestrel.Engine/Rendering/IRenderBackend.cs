using System.Numerics;

namespace Kestrel.Engine;

/// <summary>What the engine needs of a GPU backend. The headless host has one that draws nothing.</summary>
public interface IRenderBackend
{
    /// <summary>Draws a sorted frame.</summary>
    void Draw(DrawList frame);

    /// <summary>Glyph atlases the text drawer holds now.</summary>
    int GlyphAtlasCount => 0;

    /// <summary>Saves the last drawn frame as a PNG file; false when there is no frame to save.</summary>
    bool SaveScreenshot(string path) => false;

    /// <summary>The size a line of text takes: width, and line height.</summary>
    Vector2 MeasureText(Font? font, string text, float size, float spacing);

    /// <summary>
    /// Copies a region of the active target (the last drawn frame when none is active) into the texture,
    /// resizing it to the region; false when there is nothing to read. Regions are in pixels from the top-left.
    /// </summary>
    bool ReadPixels(Rect region, Texture2D into);

    /// <summary>Where <see cref="ReadPixels(Rect, Texture2D)"/> reads from; null is the screen.</summary>
    RenderTarget? ActiveTarget { get => null; set { } }

    /// <summary>Copies a region of a render target into the texture; false when there is nothing to read.</summary>
    bool ReadPixels(RenderTarget source, Rect region, Texture2D into) => false;

    /// <summary>Draws a sorted frame into a render target, cleared to <paramref name="clear"/> first.</summary>
    void DrawInto(RenderTarget target, DrawList frame, Color clear) { }

    /// <summary>Draws a sorted frame over what the render target holds, without clearing it.</summary>
    void DrawOnto(RenderTarget target, DrawList frame) { }

    /// <summary>Draws the source over the whole destination through the material's shader (its default shader when null).</summary>
    void Blit(RenderTarget source, RenderTarget destination, Material? material = null, int pass = 0) { }

    /// <summary>Draws a texture over the whole destination through the material's shader.</summary>
    void Blit(Texture2D source, RenderTarget destination, Material? material = null, int pass = 0) { }

    /// <summary>Compiles every registered shader's variants that materials have asked for, so no frame waits on a compile.</summary>
    void WarmUp() { }
}

/// <summary>Draws nothing and measures text by a fixed rule (half an em for ASCII, one em otherwise), so layouts are repeatable in tests.</summary>
public sealed class HeadlessRenderBackend : IRenderBackend
{
    public void Draw(DrawList frame) { }

    public Vector2 MeasureText(Font? font, string text, float size, float spacing)
    {
        float width = 0;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += rune.Value < 128 ? size * 0.5f : size;
            count++;
        }
        if (count > 1) width += spacing * (count - 1);
        return new Vector2(width, size);
    }

    public bool ReadPixels(Rect region, Texture2D into) => false;

    public RenderTarget? ActiveTarget { get; set; }
}

/// <summary>Something that adds draw commands each frame: a canvas, a sprite renderer.</summary>
public interface IRenderable
{
    void Collect(DrawList frame);
}
