using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Bench;

/// <summary>
/// The scenes bench/love draws, built from GameObjects and drawn by a real <see cref="RaylibHost"/> (960x540, no frame cap).
/// Sprite places come from the same Park-Miller generator as the Lua scripts, so both sides draw the same places.
/// </summary>
static class LoveScenes
{
    public const int Width = 960, Height = 540;
    public const int SpriteCount = 10000, LabelCount = 500, LabelSize = 24;

    /// <summary>x = x * 16807 mod (2^31 - 1), seeded with 7; exact in Lua's doubles too.</summary>
    static int Next(ref long x, int range)
    {
        x = x * 16807 % 2147483647;
        return (int)(x % range);
    }

    /// <summary>Same strings as bench/love/labels: 24 characters each, Chinese and Latin.</summary>
    public static string Label(int i) => $"任务{i:D3} 启动游戏 Start 第{i % 7}关 OK!";

    public static void BuildSprites()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        // One world unit a pixel, the camera's centre at the window's centre, so world (x, -y) is screen (x, y).
        camera.OrthographicSize = Height / 2f;
        camera.Transform.Position = new Vector3(Width / 2f, -Height / 2f, -10);
        var texture = new Kestrel.Engine.Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++) texture.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 128));
        // 2 pixels a unit draws the 64x64 texture at 32x32; the pivot at its top-left, as love.graphics.draw places it.
        var sprite = new Sprite(texture, new Rect(0, 0, 64, 64), new Vector2(0, 1), 2f);
        long seed = 7;
        for (int i = 0; i < SpriteCount; i++)
        {
            var renderer = new GameObject("Sprite").AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            int x = Next(ref seed, Width - 32), y = Next(ref seed, Height - 32);
            renderer.Transform.Position = new Vector3(x, -y, 0);
        }
    }

    public static void BuildLabels()
    {
        var canvasObject = new GameObject("Canvas", ui: true);
        canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < LabelCount; i++)
        {
            var go = new GameObject("Label", ui: true);
            go.Transform.SetParent(canvasObject.Transform, false);
            var rt = go.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(240, 36);
            rt.AnchoredPosition = new Vector2(LabelX(i), -LabelY(i));
            var text = go.AddComponent<Text>();
            text.Content = Label(i);
            text.FontSize = LabelSize;
            text.Wrap = false;
        }
    }

    public static int LabelX(int i) => i % 4 * 240;
    public static int LabelY(int i) => i / 4 % 45 * 12;
}

/// <summary>A text drawer that adds up the time spent filling rlgl's batch with glyphs; rlgl draws the batch later, when the backend flushes it.</summary>
sealed class TimedTextDrawer(ITextDrawer inner) : ITextDrawer
{
    public long Ticks;

    public void DrawText(in TextRun run, Material? material)
    {
        long t = Stopwatch.GetTimestamp();
        inner.DrawText(in run, material);
        Ticks += Stopwatch.GetTimestamp() - t;
    }

    // Glyph quads are written while the backend stages its vertices, so stage_ms already holds them.
    public bool TryWriteQuads(in TextRun run, ref Vertex[] stage, ref int quads, out uint textureId) =>
        inner.TryWriteQuads(in run, ref stage, ref quads, out textureId);

    public Vector2 MeasureText(Font? font, string text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);
}

/// <summary>
/// The windowed host with its Render split into timed parts. Measured frames are followed by as many probe frames, which
/// also run the backend's vertex staging and upload (private, reached by reflection) on its own before the usual draw,
/// to time the part of Draw that comes before its first GL draw call.
/// </summary>
sealed class TimedHost(EngineOptions options, int warmup, int frames, Turns? turns = null) : RaylibHost(options, "Kestrel LÖVE comparison")
{
    static readonly Action<RaylibRenderBackend, DrawList>? s_stage = FindStage();

    int m_frame, m_iteration, m_counted;
    long m_started, m_ended, m_build, m_draw, m_text, m_stage, m_present, m_clear, m_loop, m_lastEnd;
    TimedTextDrawer? m_drawer;

    public int Frames => frames;
    public int TotalFrames => warmup + 2 * frames + 1;

    static Action<RaylibRenderBackend, DrawList>? FindStage()
    {
        var method = typeof(RaylibRenderBackend).GetMethod("Stage", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(DrawList)]);
        return method?.CreateDelegate<Action<RaylibRenderBackend, DrawList>>();
    }

    protected override bool BeginFrame()
    {
        turns?.AtFrame(m_iteration++, warmup, warmup + frames);
        return base.BeginFrame();
    }

    protected override void Render()
    {
        if (Backend is not { } backend) return;
        if (m_drawer == null) backend.TextDrawer = m_drawer = new TimedTextDrawer(backend.TextDrawer);
        m_frame++;
        long t0 = Stopwatch.GetTimestamp();
        // While taking turns with LÖVE, a turn's first frame runs on caches the other side filled: both sides leave it out.
        bool measured = m_frame > warmup && m_frame <= warmup + frames && turns?.FirstOfTurn != true;
        bool probe = m_frame > warmup + frames && m_frame <= warmup + 2 * frames;
        if (m_frame == warmup + 1) m_started = t0;
        if (m_frame == warmup + frames + 1) m_ended = t0;
        if (measured && m_lastEnd != 0) m_loop += t0 - m_lastEnd;
        var frame = BuildFrame();
        long t1 = Stopwatch.GetTimestamp();
        if (probe && s_stage != null)
        {
            s_stage(backend, frame);
            m_stage += Stopwatch.GetTimestamp() - t1;
        }
        var (r, g, b, a) = frame.ClearColor.ToBytes();
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        long text0 = m_drawer.Ticks;
        long t2 = Stopwatch.GetTimestamp();
        backend.Draw(frame);
        long t3 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        if (measured)
        {
            m_counted++;
            m_build += t1 - t0;
            m_draw += t3 - t2;
            m_text += m_drawer.Ticks - text0;
            m_clear += t2 - t1;
            m_lastEnd = Stopwatch.GetTimestamp();
            m_present += m_lastEnd - t3;
        }
    }

    static double Ms(long ticks, int n) => ticks * 1000.0 / Stopwatch.Frequency / n;

    /// <summary>
    /// build_ms: BuildFrame (collect and sort). stage_ms: the backend laying out and uploading the vertices (probe frames).
    /// text_ms: lines the drawer still draws through rlgl's batch (lines laid out as glyph quads are in stage_ms). fill_ms: build + stage + text, everything before the GL draw calls.
    /// submit_ms: build + the whole backend Draw with its GL calls. frame_ms: Render start to Render start.
    /// present_ms: EndDrawing, from the last draw call to the swap done (llvmpipe rasterising what was sent, the copy to the window, the event poll).
    /// clear_ms: BeginDrawing and the clear. loop_ms: from one Render's end to the next one's start (input, updates, routines).
    /// While taking turns with LÖVE, frame_ms is counted within the turns (turn_frames of them) and loop_ms holds the waits for a turn.
    /// </summary>
    public string Report(string scene, int count) =>
        $"kestrel {scene}={count} frames={frames} build_ms={Ms(m_build, m_counted):F4} stage_ms={(s_stage == null ? "nan" : Ms(m_stage, frames).ToString("F4", CultureInfo.InvariantCulture))} "
        + $"text_ms={Ms(m_text, m_counted):F4} fill_ms={Ms(m_build + m_text, m_counted) + (s_stage == null ? 0 : Ms(m_stage, frames)):F4} "
        + $"submit_ms={Ms(m_build + m_draw, m_counted):F4} frame_ms={(turns is { Frames: > 0 } t ? Ms(t.Ticks, t.Frames) : Ms(m_ended - m_started, frames)):F4} present_ms={Ms(m_present, m_counted):F4} clear_ms={Ms(m_clear, m_counted):F4} loop_ms={Ms(m_loop, m_counted):F4} turn_frames={turns?.Frames ?? 0}";
}
