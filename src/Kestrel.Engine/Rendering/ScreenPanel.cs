using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// A box of text lines, with an optional bar graph, drawn over the whole frame in screen pixels. The host's error
/// page and debug overlay are made of it, so they draw through the frame's own draw list.
/// </summary>
public sealed class ScreenPanel
{
    readonly List<(string Text, Color32 Color)> m_lines = new();

    /// <summary>Where the box is, in screen pixels from the top-left corner.</summary>
    public Rect Area { get; set; }
    public Color32 Background { get; set; } = new(0, 0, 0, 200);
    public float FontSize { get; set; } = 16;
    public float Padding { get; set; } = 10;
    public float LineSpacing { get; set; } = 1.25f;

    /// <summary>Among panels, a higher layer draws over a lower one; all draw over the game.</summary>
    public int Layer { get; set; }

    /// <summary>Bar heights from 0 to 1, oldest first, drawn into <see cref="GraphArea"/> (relative to the box).</summary>
    public float[]? Bars { get; set; }
    public int BarCount { get; set; }
    public Rect GraphArea { get; set; }
    public Color32 BarColor { get; set; } = new(90, 220, 120);

    public IReadOnlyList<(string Text, Color32 Color)> Lines => m_lines;

    /// <summary>The lines as one text, as the terminal shows them.</summary>
    public string Text => string.Join('\n', m_lines.Select(l => l.Text));

    public float LineHeight => FontSize * LineSpacing;

    public void Clear() => m_lines.Clear();

    public void AddLine(string text, Color32 color) => m_lines.Add((text, color));

    /// <summary>
    /// Adds a text broken into lines no wider than <paramref name="width"/> pixels as the renderer measures them; it
    /// breaks at spaces where it can, else anywhere. Tabs become four spaces.
    /// </summary>
    public void AddWrapped(string text, Color32 color, float width, IRenderBackend measure, Font? font)
    {
        foreach (var raw in text.Replace("\r", "", StringComparison.Ordinal).Replace("\t", "    ", StringComparison.Ordinal).Split('\n'))
        {
            var rest = raw;
            while (rest.Length > 0 && measure.MeasureText(font, rest, FontSize, 0).X > width)
            {
                int fit = Fitting(rest, width, measure, font);
                int cut = rest.LastIndexOf(' ', Math.Max(0, fit - 1), fit);
                if (cut <= 0) cut = fit;
                m_lines.Add((rest[..cut], color));
                rest = rest[cut..].TrimStart(' ');
            }
            m_lines.Add((rest, color));
        }
    }

    // The longest prefix that fits, at least one character.
    int Fitting(string text, float width, IRenderBackend measure, Font? font)
    {
        int lo = 1, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure.MeasureText(font, text[..mid], FontSize, 0).X <= width) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Adds the box to the frame, over everything the game draws.</summary>
    public void Draw(DrawList frame, Font? font)
    {
        var a = Area;
        if (a.Width <= 0 || a.Height <= 0) return;
        long Key() => DrawList.Key(short.MaxValue, short.MaxValue - 16 + Layer, frame.NextSequence());
        Quad(frame, Key(), a, Background);
        if (Bars is { } bars && BarCount > 0)
        {
            var g = new Rect(a.X + GraphArea.X, a.Y + GraphArea.Y, GraphArea.Width, GraphArea.Height);
            Quad(frame, Key(), g, new Color32(255, 255, 255, 40));
            float w = g.Width / BarCount;
            for (int i = 0; i < BarCount; i++)
            {
                float h = Math.Clamp(bars[i], 0, 1) * g.Height;
                if (h > 0) Quad(frame, Key(), new Rect(g.X + i * w, g.YMax - h, Math.Max(1, w - 1), h), BarColor);
            }
        }
        var clip = a;
        for (int i = 0; i < m_lines.Count; i++)
        {
            float y = a.Y + Padding + i * LineHeight;
            if (y + FontSize > a.YMax) break;
            var run = new TextRun { Text = m_lines[i].Text, Font = font, Size = FontSize, Position = new Vector2(a.X + Padding, y), Color = m_lines[i].Color };
            frame.AddText(Key(), run, null, clip);
        }
    }

    static void Quad(DrawList frame, long key, Rect r, Color32 color) =>
        frame.AddQuad(key, null, null, new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax),
            Vector2.Zero, Vector2.One, color);
}
