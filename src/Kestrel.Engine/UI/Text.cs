/*
 * Breaks a string into lines for a rectangle and adds a text run to the frame for each line that
 * is not empty. Populate, PreferredHeight and LineCount go through EnsureLayout, which rebuilds
 * m_lines only when content, font, size, wrapping or width differs from the last layout. It hands
 * each paragraph to WrapParagraph, which uses TokenEnd to find the places where a line may break.
 * PreferredWidth keeps its own cache because it does not depend on the rectangle. Alignment, line
 * spacing and colour are applied while drawing, so changing them needs no new layout.
 */
using System.Numerics;
using System.Text.Json;
using System.Text;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>
/// The order matters: Populate takes the column from the value % 3 and the row from the value / 3,
/// so MiddleRight, 5, is column 2 of row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A label laid out into lines within its rectangle: explicit line breaks, word wrap for Latin
/// text, and a break allowed between any two CJK characters. The lines are kept until something
/// they depend on changes, so a steady frame only places them.
/// </summary>
public class Text : Graphic
{
    struct Line
    {
        public string Value;
        public float Width;
    }

    List<Line> m_lines = new();
    /// <summary>
    /// The m_laid fields are the key of the stored layout. Null here forces a rebuild, since
    /// EnsureLayout turns null content into an empty string before comparing.
    /// </summary>
    string? m_laidContent;
    Font? m_laidFont;
    int m_laidSize = -1;
    float m_laidWidth = float.NaN;
    bool m_laidWrap;
    float m_lineHeight;
    /// <summary>
    /// The key of the cached preferred width. Null content can match here, so it is the size of -1
    /// that forces the first measurement.
    /// </summary>
    string? m_prefContent;
    Font? m_prefFont;
    int m_prefSize = -1;
    float m_prefWidth;

    public string Content { get; set; } = "";

    /// <summary>Null draws with the host's default font.</summary>
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Wraps lines at the rectangle's width; off, lines run past it.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var font = ResolvedFont;
            if (!string.Equals(m_prefContent, Content, StringComparison.Ordinal) || m_prefFont != font || m_prefSize != FontSize)
            {
                m_prefContent = Content;
                m_prefFont = font;
                m_prefSize = FontSize;
                m_prefWidth = 0;
                var text = Content ?? "";
                int start = 0;
                // The <= gives empty text and the part after a final line break a pass of their
                // own; start then goes beyond the length and ends the loop.
                while (start <= text.Length)
                {
                    int nl = text.IndexOf('\n', start);
                    int end = nl < 0 ? text.Length : nl;
                    m_prefWidth = MathF.Max(m_prefWidth, Measure(text[start..end].TrimEnd('\r', ' '), font).X);
                    start = end + 1;
                }
            }
            return m_prefWidth;
        }
    }

    /// <summary>The height of all lines as wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var rt = GameObject.RectTransform;
            // Without a rectangle the width is infinite, which turns wrapping off.
            EnsureLayout(rt?.Rect.Width ?? float.PositiveInfinity);
            return TotalHeight();
        }
    }

    /// <summary>The lines as laid out for the current width, for inspection.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout(GameObject.RectTransform?.Rect.Width ?? float.PositiveInfinity);
            return m_lines.Count;
        }
    }

    /// <summary>
    /// Reads the stored lines without laying out, so read LineCount first to have them match the
    /// current width. An index out of range gives an empty string.
    /// </summary>
    public string GetLine(int index) => index >= 0 && index < m_lines.Count ? m_lines[index].Value : "";

    internal override void ResetForClone()
    {
        // A new list, because clearing one shared with another label would empty that label's
        // lines too. The reset keys make the next use measure again.
        m_lines = new List<Line>();
        m_laidContent = m_prefContent = null;
        m_laidSize = m_prefSize = -1;
    }

    internal override float PreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeight;

    Font? ResolvedFont => Font ?? EngineHost.Current?.DefaultFont;

    /// <summary>
    /// Spacing applies between lines only: three lines of height 20 at spacing 1.5 take 2 * 30 + 20
    /// = 80.
    /// </summary>
    float TotalHeight() => m_lines.Count == 0 ? 0 : (m_lines.Count - 1) * m_lineHeight * LineSpacing + m_lineHeight;

    Vector2 Measure(string s, Font? font)
    {
        var host = EngineHost.Current;
        // Without a host all text measures as zero; EnsureLayout then uses FontSize as the line
        // height.
        return host == null ? Vector2.Zero : host.Renderer.MeasureText(font, s, FontSize, 0);
    }

    void EnsureLayout(float width)
    {
        var font = ResolvedFont;
        var content = Content ?? "";
        bool wrap = Wrap;
        // With wrapping off the real width is left out of the key, so resizing the rectangle does
        // not cause a rebuild.
        if (!wrap) width = float.PositiveInfinity;
        // Equals is used for the width because, unlike ==, it treats NaN as equal to NaN, so such
        // a width does not cause a layout on every call.
        if (string.Equals(m_laidContent, content, StringComparison.Ordinal) && m_laidFont == font && m_laidSize == FontSize && m_laidWrap == wrap && m_laidWidth.Equals(width)) return;
        m_laidContent = content;
        m_laidFont = font;
        m_laidSize = FontSize;
        m_laidWrap = wrap;
        m_laidWidth = width;
        m_lines.Clear();
        float h = Measure("A", font).Y;
        m_lineHeight = h > 0 ? h : FontSize;
        int start = 0;
        // Empty content gives one empty line, and "a" followed by a line break gives two lines.
        while (start <= content.Length)
        {
            int nl = content.IndexOf('\n', start);
            int end = nl < 0 ? content.Length : nl;
            int trimmed = end > start && content[end - 1] == '\r' ? end - 1 : end;
            WrapParagraph(content, start, trimmed, width, font);
            start = end + 1;
        }
    }

    /// <summary>
    /// Fills lines greedily: lineStart to lineEnd is the text accepted so far and i is the next
    /// unit. With characters 10 wide and a width of 50, "aa bb cc" accepts "aa bb" at exactly 50,
    /// finds 80 with "cc", and gives the lines "aa bb" and "cc".
    /// </summary>
    void WrapParagraph(string text, int start, int end, float width, Font? font)
    {
        if (float.IsPositiveInfinity(width) || end - start == 0)
        {
            AddLine(text, start, end, font);
            return;
        }
        int before = m_lines.Count;
        int lineStart = start, lineEnd = start, i = start;
        while (i < end)
        {
            int te = TokenEnd(text, i, end);
            bool space = text[i] == ' ';
            if (lineEnd == lineStart && space)
            {
                // Spaces at the start of a wrapped line are dropped.
                if (lineStart != start) { lineStart = lineEnd = i = te; continue; }
                // Spaces that open the paragraph itself stay as indentation: lineEnd moves on
                // while lineStart does not.
                lineEnd = i = te;
                continue;
            }
            // Spaces are accepted unmeasured because AddLine trims them from the end of a line.
            if (space || Measure(text[lineStart..te], font).X <= width)
            {
                lineEnd = i = te;
                continue;
            }
            // Closes the line and tries the same unit again on a fresh one. If the line holds only
            // indentation, closing it would leave a blank line, so the word is broken instead.
            if (text[lineStart..lineEnd].Trim(' ').Length > 0)
            {
                AddLine(text, lineStart, lineEnd, font);
                lineStart = lineEnd = i;
                continue;
            }
            // One word wider than the line: break it between characters.
            int k = i + (char.IsHighSurrogate(text[i]) && i + 1 < te ? 2 : 1);
            // The first character is taken unmeasured, so even a width below one character moves
            // forward and the loop ends. Surrogate pairs stay whole. Ten characters 10 wide in a
            // width of 35 give lines of 3, 3, 3 and 1.
            while (k < te)
            {
                int next = k + (char.IsHighSurrogate(text[k]) && k + 1 < te ? 2 : 1);
                if (Measure(text[lineStart..next], font).X > width) break;
                k = next;
            }
            AddLine(text, lineStart, k, font);
            lineStart = lineEnd = i = k;
        }
        // Nothing remains when a broken word ended exactly at the end of the paragraph, and then
        // no extra empty line is added.
        if (lineEnd > lineStart || m_lines.Count == before) AddLine(text, lineStart, lineEnd, font);
    }

    void AddLine(string text, int start, int end, Font? font)
    {
        // The width is measured after trimming, so trailing spaces do not shift centred or
        // right-aligned lines.
        var s = text[start..end].TrimEnd(' ');
        m_lines.Add(new Line { Value = s, Width = s.Length == 0 ? 0 : Measure(s, font).X });
    }

    /// <summary>The end of the unit starting at <paramref name="i"/>: a run of spaces, one CJK character, or a run of other characters.</summary>
    static int TokenEnd(string text, int i, int end)
    {
        if (text[i] == ' ')
        {
            while (i < end && text[i] == ' ') i++;
            return i;
        }
        // A run of other characters also stops before a CJK character, so "ab" followed by two of
        // them makes three units.
        if (IsCjkAt(text, i, out int len)) return i + len;
        while (i < end && text[i] != ' ' && !IsCjkAt(text, i, out _)) i++;
        return i;
    }

    static bool IsCjkAt(string text, int i, out int length)
    {
        length = 1;
        // An unpaired surrogate leaves the rune at its default of 0, which lies in none of the
        // ranges, so it counts as ordinary text of length 1.
        if (Rune.TryGetRuneAt(text, i, out var rune)) length = rune.Utf16SequenceLength;
        int v = rune.Value;
        return v is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
    }

    internal override void Populate(ref UIDrawContext ctx)
    {
        var r = ctx.LocalRect;
        if (FontSize <= 0) return;
        EnsureLayout(r.Width);
        if (m_lines.Count == 0) return;
        float advance = m_lineHeight * LineSpacing, total = TotalHeight();
        int a = (int)Alignment;
        int column = a % 3, row = a / 3;
        // Y grows upwards, so lines are placed down from YMax. With a height of 100 and 40 of
        // text, the middle row starts 30 below the top and the lower row 60 below.
        float top = r.YMax - (row == 0 ? 0 : row == 1 ? (r.Height - total) / 2 : r.Height - total);
        var run = new TextRun { Font = ResolvedFont, Size = FontSize * ctx.PixelScale, Color = ctx.Tint(Color) };
        for (int i = 0; i < m_lines.Count; i++)
        {
            var line = m_lines[i];
            // An empty line adds no run but still takes up its height, because the position comes
            // from the index.
            if (line.Value.Length == 0) continue;
            float x = r.X + (column == 0 ? 0 : column == 1 ? (r.Width - line.Width) / 2 : r.Width - line.Width);
            run.Text = line.Value;
            run.Position = ctx.Map(x, top - i * advance);
            ctx.Frame.AddText(ctx.Key, run, ctx.Material, ctx.Clip);
        }
    }

    internal static bool SetField(Text c, string f, JsonElement v)
    {
        switch (f)
        {
            case "text": c.Content = v.GetString() ?? ""; return true;
            case "font": c.Font = TemplateAssets.Load(v, "font", PackageAssets.LoadFont); return true;
            case "fontSize": c.FontSize = v.GetInt32(); return true;
            case "alignment": c.Alignment = UIControls.ParseEnum<TextAnchor>(v); return true;
            case "wrap": c.Wrap = v.GetBoolean(); return true;
            case "lineSpacing": c.LineSpacing = v.GetSingle(); return true;
            default: return Graphic.SetField(c, f, v);
        }
    }
}
