using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// F3 shows over the game what a developer asks first: the frame time with a graph of the last seconds, the draw
/// calls, the glyph atlases in use, the Lua heap and live references, and the network queues. F12 saves a
/// screenshot into the data folder and logs its path.
/// </summary>
public sealed class DebugOverlay : ScreenOverlay
{
    public const KeyCode ToggleKey = KeyCode.F3;
    public const KeyCode ScreenshotKey = KeyCode.F12;

    // Three seconds at 60 frames a second; a bar at the top of the graph is 50 ms.
    const int Samples = 180;
    const float GraphTop = 0.05f;
    const int TextEvery = 10;

    static readonly Color32 TextColor = new(235, 240, 245);

    readonly ScreenPanel m_panel = new() { Background = new Color32(0, 0, 0, 190), FontSize = 15, Layer = 1 };
    readonly float[] m_times = new float[Samples];
    readonly float[] m_bars = new float[Samples];
    int m_count, m_next, m_sinceText = TextEvery;
    protected override void OnShownOrHidden() => m_sinceText = TextEvery;

    /// <summary>The overlay's lines as last drawn.</summary>
    public string Text => m_panel.Text;

    /// <summary>A kept object carrying the overlay, hidden.</summary>
    public static DebugOverlay Create()
    {
        var go = new GameObject("DebugOverlay");
        DontDestroyOnLoad(go);
        return go.AddComponent<DebugOverlay>();
    }

    protected override void Update()
    {
        m_times[m_next] = Time.UnscaledDeltaTime;
        m_next = (m_next + 1) % Samples;
        if (m_count < Samples) m_count++;
        if (Input.GetKeyDown(ToggleKey)) Visible = !Visible;
        if (Input.GetKeyDown(ScreenshotKey)) SaveScreenshot();
    }

    /// <summary>Saves the last frame under the data folder's screenshots/; the path, or null when nothing was saved.</summary>
    public static string? SaveScreenshot()
    {
        var host = EngineHost.Require();
        var folder = Path.Combine(host.Options.PersistentDataPath, "screenshots");
        var path = Path.Combine(folder, "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"screenshot not saved: {folder} cannot be made ({e.Message})");
            return null;
        }
        if (!host.Renderer.SaveScreenshot(path))
        {
            host.Log.Warning(host.HasWindow ? $"screenshot not saved to {path}" : "screenshot not saved: there is no window");
            return null;
        }
        host.Log.Info($"screenshot saved: {path}");
        return path;
    }

    public override void Collect(DrawList frame)
    {
        var host = EngineHost.Require();
        for (int i = 0; i < m_count; i++)
            m_bars[i] = m_times[(m_next - m_count + i + Samples) % Samples] / GraphTop;
        if (++m_sinceText >= TextEvery)
        {
            m_sinceText = 0;
            WriteLines(host);
        }
        float width = 420, graph = 60;
        m_panel.Area = new Rect(8, 8, width, m_panel.Padding * 3 + m_panel.Lines.Count * m_panel.LineHeight + graph);
        m_panel.GraphArea = new Rect(m_panel.Padding, m_panel.Area.Height - m_panel.Padding - graph, width - 2 * m_panel.Padding, graph);
        m_panel.Bars = m_bars;
        m_panel.BarCount = m_count;
        m_panel.Draw(frame, host.DefaultFont);
    }

    void WriteLines(EngineHost host)
    {
        float last = 0, worst = 0, sum = 0;
        for (int i = 0; i < m_count; i++)
        {
            float t = m_times[(m_next - 1 - i + Samples) % Samples];
            if (i == 0) last = t;
            worst = Math.Max(worst, t);
            sum += t;
        }
        float mean = m_count == 0 ? 0 : sum / m_count;
        m_panel.Clear();
        Line(string.Create(CultureInfo.InvariantCulture, $"frame {mean * 1000:0.0} ms ({(mean > 0 ? 1 / mean : 0):0} fps), last {last * 1000:0.0} ms, worst {worst * 1000:0.0} ms"));
        Line(string.Create(CultureInfo.InvariantCulture, $"draw calls {host.LastFrameCommandCount}, glyph atlases {host.Renderer.GlyphAtlasCount}"));
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        Line(lua is { IsClosed: false }
            ? string.Create(CultureInfo.InvariantCulture, $"Lua heap {lua.Raw.GarbageCollector(KeraLua.LuaGC.Count, 0)} KiB, live references {LuaState.LiveReferenceCount}")
            : string.Create(CultureInfo.InvariantCulture, $"Lua not running, live references {LuaState.LiveReferenceCount}"));
        int connections = 0;
        long queued = 0;
        foreach (var c in NetworkManager.Started)
        {
            connections++;
            if (c is SocketClient s) queued += s.QueuedBytes;
        }
        Line(string.Create(CultureInfo.InvariantCulture, $"network {connections} connections, {SocketClient.WaitingMessages} messages waiting, {queued} bytes queued"));
        Line("F3 hides this, F12 saves a screenshot");
    }

    void Line(string text) => m_panel.AddLine(text, TextColor);
}
