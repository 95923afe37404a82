using System.Numerics;

namespace Kestrel.Engine.Raylib;

/// <summary>Draws and measures lines of text for <see cref="RaylibRenderBackend"/>; the backend calls it between its own batches.</summary>
public interface ITextDrawer
{
    /// <summary>Draws one line; the backend has already set the scissor. A material, when given, is already active.</summary>
    void DrawText(in TextRun run, Material? material);

    /// <summary>Width of the line, and its line height.</summary>
    Vector2 MeasureText(Font? font, string text, float size, float spacing);
}
