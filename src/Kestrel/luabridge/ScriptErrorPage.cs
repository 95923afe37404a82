using System.Text.RegularExpressions;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A script error shown over the game: the message, the file and line it names, and the Lua traceback, as the log
/// has them. Escape hides it when the game goes on below; a game whose first scripts failed keeps it.
/// </summary>
public sealed partial class ScriptErrorPage : ScriptBehaviour, IRenderable
{
    const string ObjectName = "ScriptErrorPage";
    static readonly Color32 Title = new(255, 120, 110), Body = new(235, 238, 245), Dim = new(150, 160, 180);

    readonly ScreenPanel m_panel = new() { Background = new Color32(24, 32, 48, 240), FontSize = 18 };
    string m_error = "";
    bool m_fatal, m_visible;
    (int W, int H) m_laidFor;

    public bool Visible => m_visible;

    /// <summary>The page as text, line by line as drawn.</summary>
    public string Text => m_panel.Text;

    /// <summary>The page of the running host, made the first time it is asked for.</summary>
    public static ScriptErrorPage Current
    {
        get
        {
            if (GameObject.Find(ObjectName)?.GetComponent<ScriptErrorPage>() is { } page) return page;
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            return go.AddComponent<ScriptErrorPage>();
        }
    }

    /// <summary>Shows an error of the running game; the game goes on below.</summary>
    public static void ShowRunning(string error) => Current.Show(error, fatal: false);

    /// <summary>
    /// Shows the script error that kept the first scripts from running; a window keeps the page until it is closed. A
    /// missing script has no message, line or traceback to show: the log line says it. Either way a run without a
    /// window ends with 1.
    /// </summary>
    public static void ShowStartFailure(string? error)
    {
        var host = EngineHost.Require();
        if (error != null) Current.Show(error, fatal: true);
        if (!host.HasWindow) host.Quit(1);
    }

    /// <summary>Hides the page, if there is one, for a start of new scripts.</summary>
    public static void Dismiss()
    {
        if (GameObject.Find(ObjectName)?.GetComponent<ScriptErrorPage>() is not { } page) return;
        page.m_fatal = false;
        page.Hide();
    }

    void Show(string error, bool fatal)
    {
        // A start failure stays: a later error of what still runs does not cover it.
        if (m_visible && m_fatal && !fatal) return;
        m_error = error;
        m_fatal = fatal;
        m_laidFor = default;
        if (!m_visible && IsActiveAndEnabled) EngineHost.Require().AddRenderable(this);
        m_visible = true;
        Layout(EngineHost.Require());
    }

    public void Hide()
    {
        if (!m_visible) return;
        m_visible = false;
        EngineHost.Require().RemoveRenderable(this);
    }

    protected override void Update()
    {
        if (m_visible && !m_fatal && Input.GetKeyDown(KeyCode.Escape)) Hide();
    }

    protected override void OnEnable()
    {
        if (m_visible) EngineHost.Require().AddRenderable(this);
    }

    protected override void OnDisable() => EngineHost.Require().RemoveRenderable(this);

    public void Collect(DrawList frame)
    {
        var host = EngineHost.Require();
        if ((host.ScreenWidth, host.ScreenHeight) != m_laidFor) Layout(host);
        m_panel.Draw(frame, host.DefaultFont);
    }

    void Layout(EngineHost host)
    {
        m_laidFor = (host.ScreenWidth, host.ScreenHeight);
        m_panel.Area = new Rect(0, 0, host.ScreenWidth, host.ScreenHeight);
        float width = host.ScreenWidth - 2 * m_panel.Padding;
        m_panel.Clear();
        m_panel.AddLine(m_fatal ? "Script error: the game could not start" : "Script error", Title);
        m_panel.AddLine("", Body);
        var (message, traceback) = Split(m_error);
        m_panel.AddWrapped(message, Body, width, host.Renderer, host.DefaultFont);
        if (Where(message) is { } where) m_panel.AddLine(where, Body);
        if (traceback.Length > 0)
        {
            m_panel.AddLine("", Body);
            m_panel.AddWrapped(traceback, Dim, width, host.Renderer, host.DefaultFont);
        }
        m_panel.AddLine("", Body);
        m_panel.AddLine(m_fatal ? "Mend the script and start the game again (run --watch reloads it on save); the log has this text too."
            : "The game goes on; Escape hides this page. The log has this text too.", Dim);
    }

    static (string Message, string Traceback) Split(string error)
    {
        int at = error.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? (error, "") : (error[..at], error[(at + 1)..]);
    }

    /// <summary>"in FILE, line N" from a message that starts with "FILE:N:", as Lua's errors do.</summary>
    static string? Where(string message) =>
        Location().Match(message) is { Success: true } m ? $"in {m.Groups[1].Value}, line {m.Groups[2].Value}" : null;

    [GeneratedRegex(@"^([^:\n]+):(\d+):")]
    private static partial Regex Location();
}
