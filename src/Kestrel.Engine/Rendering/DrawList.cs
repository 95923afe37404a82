using System.Numerics;

namespace Kestrel.Engine;

/// <summary>One corner of a triangle, in screen pixels (origin top-left, Y down).</summary>
public struct Vertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color32 Color;

    public Vertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        UV = uv;
        Color = color;
    }
}

public enum DrawKind : byte
{
    /// <summary>Triangles from <see cref="DrawList.Vertices"/>, three vertices each.</summary>
    Triangles,
    /// <summary>One line of text from <see cref="DrawList.Texts"/>.</summary>
    Text,
}

/// <summary>A line of text placed on screen; the engine has already wrapped and aligned it.</summary>
public struct TextRun
{
    public string Text;
    public Font? Font;
    public float Size;
    public float Spacing;
    /// <summary>Top-left of the line, in screen pixels.</summary>
    public Vector2 Position;
    public Color32 Color;
}

public struct DrawCommand
{
    /// <summary>Commands draw in key order; equal keys keep the order they were added in.</summary>
    public long SortKey;
    public DrawKind Kind;
    /// <summary>Null draws untextured (white).</summary>
    public Texture2D? Texture;
    public Material? Material;
    public int Start;
    public int Count;
    /// <summary>Screen-space scissor; <see cref="HasClip"/> false draws unclipped.</summary>
    public Rect Clip;
    public bool HasClip;
}

/// <summary>
/// Everything a frame draws: the renderers fill it, it is sorted, and the backend draws it in order.
/// Its arrays are kept between frames, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    Vertex[] m_vertices = new Vertex[4096];
    DrawCommand[] m_commands = new DrawCommand[512];
    TextRun[] m_texts = new TextRun[128];
    int[] m_order = new int[512];
    long[] m_keys = new long[512];
    int m_vertexCount, m_commandCount, m_textCount, m_sequence;

    public ReadOnlySpan<Vertex> Vertices => new(m_vertices, 0, m_vertexCount);
    public ReadOnlySpan<TextRun> Texts => new(m_texts, 0, m_textCount);
    public int CommandCount => m_commandCount;

    /// <summary>The commands in drawing order (valid after <see cref="Sort"/>).</summary>
    public ref readonly DrawCommand this[int orderIndex] => ref m_commands[m_order[orderIndex]];

    /// <summary>The clear colour of the frame.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>The next number of the list's one drawing sequence, so renderers on equal layer and order never interleave.</summary>
    public int NextSequence() => m_sequence++;

    public void Clear()
    {
        m_vertexCount = m_commandCount = m_sequence = 0;
        // Texts hold strings and fonts; drop the references so they can be collected.
        Array.Clear(m_texts, 0, m_textCount);
        m_textCount = 0;
    }

    /// <summary>Room for <paramref name="count"/> vertices; fill the span, then call <see cref="AddTriangles"/>.</summary>
    public Span<Vertex> ReserveVertices(int count)
    {
        if (m_vertexCount + count > m_vertices.Length)
            Array.Resize(ref m_vertices, Math.Max(m_vertices.Length * 2, m_vertexCount + count));
        return new Span<Vertex>(m_vertices, m_vertexCount, count);
    }

    /// <summary>Adds the <paramref name="count"/> vertices just reserved as triangles. Joins the previous command when nothing differs.</summary>
    public void AddTriangles(long sortKey, Texture2D? texture, Material? material, int count, in Rect? clip = null)
    {
        if (count % 3 != 0) throw new ArgumentException($"triangles need a multiple of 3 vertices, not {count}", nameof(count));
        int start = m_vertexCount;
        m_vertexCount += count;
        if (m_commandCount > 0)
        {
            ref var last = ref m_commands[m_commandCount - 1];
            if (last.Kind == DrawKind.Triangles && last.SortKey == sortKey && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material)
                && last.HasClip == clip.HasValue && (!clip.HasValue || last.Clip == clip.Value) && last.Start + last.Count == start)
            {
                last.Count += count;
                return;
            }
        }
        ref var c = ref NewCommand();
        c = new DrawCommand { SortKey = sortKey, Kind = DrawKind.Triangles, Texture = texture, Material = material, Start = start, Count = count, Clip = clip ?? default, HasClip = clip.HasValue };
    }

    /// <summary>A textured quad from its four corners (top-left, top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(long sortKey, Texture2D? texture, Material? material, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        Vector2 uvMin, Vector2 uvMax, Color32 color, in Rect? clip = null)
    {
        var v = ReserveVertices(6);
        v[0] = new Vertex(tl, uvMin, color);
        v[1] = new Vertex(bl, new Vector2(uvMin.X, uvMax.Y), color);
        v[2] = new Vertex(br, uvMax, color);
        v[3] = v[0];
        v[4] = v[2];
        v[5] = new Vertex(tr, new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangles(sortKey, texture, material, 6, clip);
    }

    public void AddText(long sortKey, in TextRun run, Material? material = null, in Rect? clip = null)
    {
        if (m_textCount == m_texts.Length) Array.Resize(ref m_texts, m_texts.Length * 2);
        m_texts[m_textCount] = run;
        ref var c = ref NewCommand();
        c = new DrawCommand { SortKey = sortKey, Kind = DrawKind.Text, Material = material, Start = m_textCount++, Count = 1, Clip = clip ?? default, HasClip = clip.HasValue };
    }

    /// <summary>Orders the commands by key, keeping insertion order among equal keys.</summary>
    public void Sort()
    {
        if (m_order.Length < m_commandCount)
        {
            m_order = new int[m_commands.Length];
            m_keys = new long[m_commands.Length];
        }
        bool sorted = true;
        for (int i = 0; i < m_commandCount; i++)
        {
            m_order[i] = i;
            m_keys[i] = m_commands[i].SortKey;
            if (i > 0 && m_keys[i] < m_keys[i - 1]) sorted = false;
        }
        if (!sorted) InsertionOrMergeSort();
    }

    void InsertionOrMergeSort()
    {
        var keys = m_keys.AsSpan(0, m_commandCount);
        var order = m_order.AsSpan(0, m_commandCount);
        keys.Sort(order);
        // The sort is not stable: put equal keys back in the order they were added.
        for (int i = 0; i < keys.Length;)
        {
            int j = i + 1;
            while (j < keys.Length && keys[j] == keys[i]) j++;
            if (j - i > 1) order[i..j].Sort();
            i = j;
        }
    }

    ref DrawCommand NewCommand()
    {
        if (m_commandCount == m_commands.Length) Array.Resize(ref m_commands, m_commands.Length * 2);
        return ref m_commands[m_commandCount++];
    }

    /// <summary>A sort key from a sorting layer and order, then the drawing sequence inside them.</summary>
    public static long Key(int sortingLayer, int sortingOrder, int sequence) =>
        ((long)(sortingLayer + 32768) << 48) | ((long)(sortingOrder + 32768) << 32) | (uint)sequence;
}
