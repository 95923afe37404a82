using System.Numerics;

namespace Kestrel.Engine;

/// <summary>What the engine needs of a GPU backend. The headless host has one that draws nothing.</summary>
public interface IRenderBackend
{
    /// <summary>Draws a sorted frame.</summary>
    void Draw(DrawList frame);

    /// <summary>The size a line of text takes: width, and line height.</summary>
    Vector2 MeasureText(Font? font, string text, float size, float spacing);

    /// <summary>Copies the last drawn frame (or a region of it) into the texture; false when there is nothing to read.</summary>
    bool ReadPixels(Rect region, Texture2D into);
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
}

/// <summary>Something that adds draw commands each frame: a canvas, a sprite renderer.</summary>
public interface IRenderable
{
    void Collect(DrawList frame);
}
