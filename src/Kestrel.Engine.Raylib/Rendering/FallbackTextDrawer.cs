using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>Draws every run with raylib's built-in font, whatever font it names; used until a real text drawer is supplied.</summary>
public sealed class FallbackTextDrawer : ITextDrawer
{
    public void DrawText(in TextRun run, Material? material)
    {
        if (string.IsNullOrEmpty(run.Text)) return;
        var c = run.Color;
        RL.DrawTextEx(RL.GetFontDefault(), run.Text, run.Position, Math.Max(1f, run.Size), run.Spacing, new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }

    public Vector2 MeasureText(Font? font, string text, float size, float spacing) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, size) : RL.MeasureTextEx(RL.GetFontDefault(), text, Math.Max(1f, size), spacing);
}
