using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// Runs the engine's frames in a desktop window. It overrides only what differs from the headless
/// host: it has a window, its screen size is the window's, and it draws. Raylib's target frame rate
/// paces the loop, so pass a <see cref="RealClock"/> in the options.
/// </summary>
public class RaylibHost(EngineOptions options, string title = "Kestrel") : EngineHost(options)
{
    bool m_windowOpen, m_drawing, m_presented;
    int m_appliedFrameRate;
    RaylibRenderBackend? m_backend;
    RaylibTextDrawer? m_text;
    RaylibInput? m_input;
    RaylibAudioBackend? m_audio;
    readonly MemoryProbe? m_memoryProbe = MemoryProbe.FromEnvironment();
    DrawList? m_frame;

    /// <summary>The drawing backend while the window is open.</summary>
    public RaylibRenderBackend? Backend => m_backend;

    public string Title { get; } = title;

    public override bool HasWindow => true;

    public override int ScreenWidth => m_windowOpen ? RL.GetScreenWidth() : Options.ScreenWidth;
    public override int ScreenHeight => m_windowOpen ? RL.GetScreenHeight() : Options.ScreenHeight;

    /// <summary>Opens the window for <see cref="EngineHost.Run"/>, which then runs until the window is closed too.</summary>
    /// <exception cref="NoDisplayException">There is no display to open a window on.</exception>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The clock goes to the device backend, whose Close hands it back to the host's Audio; the host disposes Audio.")]
    protected override void BeginRun()
    {
        if (m_windowOpen) throw new InvalidOperationException("the window is already open");
        using (DisplayCheck.Hold(out var reason) ?? throw new NoDisplayException(reason))
            OpenWindow();
        m_input = new RaylibInput();
        m_audio = new RaylibAudioBackend(Log, Audio as VirtualAudioBackend ?? new VirtualAudioBackend(Time));
        Audio = m_audio;
    }

    protected override void EndRun()
    {
        CloseAudio();
        m_input = null;
        CloseWindow();
    }

    // Close hands the clock back, so the host's Audio keeps its time and sounds after the device is gone.
    void CloseAudio()
    {
        if (m_audio != null) Audio = m_audio.Close();
        m_audio = null;
    }

    // Raylib's target frame rate paces the loop (in EndDrawing), so the headless pacing is not wanted here.
    protected override bool BeginFrame()
    {
        if (RL.WindowShouldClose()) return false;
        ApplyFrameRate();
        m_input?.Pump(Input);
        m_audio?.Update();
        return true;
    }

    protected override void Render()
    {
        if (!m_windowOpen || m_backend == null) return;
        var frame = m_frame = BuildFrame();
        var cameras = Cameras;
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is { } target) m_backend.DrawInto(target, frame, cameras[i].ClearColor);
        var (r, g, b, a) = frame.ClearColor.ToBytes();
        RL.BeginDrawing();
        m_drawing = true;
        RL.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        m_backend.Draw(frame);
    }

    protected override void Present()
    {
        if (!m_drawing) return;
        m_drawing = false;
        RL.EndDrawing();
        if (m_memoryProbe != null && m_frame != null) m_memoryProbe.Presented(m_frame, Log);
        if (m_presented) return;
        // Marks when the window first shows something: what start-up time is measured to.
        m_presented = true;
        Log.Info("first frame presented");
    }

    unsafe void OpenWindow()
    {
        NativeQuiet.Apply();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTraceLog);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The face (some 16 MB) is read while the window and its GL context come up; only its glyphs need the context.
        var font = DefaultFont == null ? Task.Run(() => DefaultFonts.Load(Options.PersistentDataPath, Log)) : null;
        RL.InitWindow(Options.ScreenWidth, Options.ScreenHeight, Title);
        if (!RL.IsWindowReady())
        {
            font?.Wait();
            RL.CloseWindow();
            throw new InvalidOperationException("the window could not be opened; see the log for the window library's errors");
        }
        m_windowOpen = true;
        if (font != null) DefaultFont = font.GetAwaiter().GetResult();
        m_text = new RaylibTextDrawer(Log);
        Renderer = m_backend = new RaylibRenderBackend(m_text, Log, Shaders);
        // Exit belongs to the host's quit path, not to a key.
        RL.SetExitKey(KeyboardKey.Null);
        m_appliedFrameRate = int.MinValue;
        ApplyFrameRate();
        Log.Info($"window open: {RL.GetScreenWidth()}x{RL.GetScreenHeight()} '{Title}'");
    }

    void ApplyFrameRate()
    {
        if (TargetFrameRate == m_appliedFrameRate) return;
        m_appliedFrameRate = TargetFrameRate;
        RL.SetTargetFPS(Math.Max(0, TargetFrameRate));
    }

    void CloseWindow()
    {
        if (!m_windowOpen) return;
        m_windowOpen = false;
        m_text?.Dispose();
        m_text = null;
        m_backend?.Dispose();
        m_backend = null;
        Renderer = new HeadlessRenderBackend();
        RL.CloseWindow();
        Log.Info("window closed");
    }

    public override void Dispose()
    {
        // Normally closed by EndRun; a host disposed without it still releases the audio device.
        CloseAudio();
        CloseWindow();
        base.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = EngineHost.Current?.Log;
            if (log == null) return;
            var raw = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var message = "raylib: " + raw;
            if (level == (int)TraceLogLevel.Warning && RaylibAudioBackend.IsOpeningNotice(raw)) return;
            if (level >= (int)TraceLogLevel.Error) log.Error(message);
            else if (level == (int)TraceLogLevel.Warning) log.Warning(message);
            else log.Info(message);
        }
        catch
        {
            // An exception must not unwind into native code.
        }
    }
}
