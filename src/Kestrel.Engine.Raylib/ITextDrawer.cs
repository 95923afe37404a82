using System.Numerics;

namespace Kestrel.Engine.Raylib;

/// <summary>Draws and measures lines of text for <see cref="RaylibRenderBackend"/>; the backend calls it between its own batches.</summary>
public interface ITextDrawer
{
    /// <summary>Draws one line; the backend has already set the scissor. A material, when given, is already active.</summary>
    void DrawText(in TextRun run, Material? material);

    /// <summary>
    /// Writes the line's glyphs as quads (top-left, bottom-left, bottom-right, top-right) after the first
    /// <paramref name="quads"/> quads of the stage, so the backend draws them with its own batches. False leaves the
    /// line to <see cref="DrawText"/>.
    /// </summary>
    bool TryWriteQuads(in TextRun run, ref Vertex[] stage, ref int quads, out uint textureId)
    {
        textureId = 0;
        return false;
    }

    /// <summary>Width of the line, and its line height.</summary>
    Vector2 MeasureText(Font? font, string text, float size, float spacing);
}
