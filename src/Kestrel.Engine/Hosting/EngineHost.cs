using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>
/// Runs frames without a window: no drawing, no input, no sound device. Tests step it with a
/// fixed clock; runs pace it with the real one. The windowed host derives from it and overrides
/// only what differs.
/// </summary>
public class EngineHost : IDisposable
{
    static readonly List<EngineHost> s_live = new();
    static volatile EngineHost? s_current;

    readonly ConcurrentQueue<Action> m_mainThreadQueue = new();
    readonly List<Camera> m_cameras = new();
    readonly List<IRenderable> m_renderables = new();
    readonly DrawList m_frame = new();
    readonly DrawList m_cameraFrame = new();
    int m_targetFrameRate = -1;
    bool m_disposed;
    readonly Stopwatch m_pacer = new();
    TimeSpan? m_lastFrameStart;
    Material? m_defaultUIMaterial;

    public EngineHost(EngineOptions options)
    {
        Options = options;
        Directory.CreateDirectory(options.PersistentDataPath);
        Clock = options.Clock ?? new FixedClock();
        Log = new EngineLog(options.LogConsole, options.LogFilePath ?? Path.Combine(options.PersistentDataPath, "kestrel.log"));
        Prefs = new PrefsStore(Path.Combine(options.PersistentDataPath, "prefs.json"), Log);
        Bundles.Log = Log;
        Http = new HttpService(options.PackagePath, Log, options.HttpHandler);
        Time = new EngineTime(Clock);
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        Loop = new FrameLoop(this);
        Scenes = new SceneManager(this, options.SceneResolver ?? (name => Path.Combine(options.PackagePath, "Scenes", name + ".scene.json")));
        Device = new DeviceFacts(Prefs);
        Audio = new VirtualAudioBackend(Time);
        PackageAssets = new Templates.PackageAssets(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        lock (s_live) s_live.Add(this);
        s_current = this;
    }

    /// <summary>
    /// The host in use; engine facades and scene objects reach the engine through it. It is the host
    /// whose frame runs (see <see cref="Enter"/>), otherwise the one made last that is still open.
    /// </summary>
    public static EngineHost? Current => s_current;

    /// <summary>Makes this host <see cref="Current"/> until the scope ends, so two hosts in one process each see their own state.</summary>
    public HostScope Enter()
    {
        var previous = s_current;
        s_current = this;
        return new HostScope(previous);
    }

    /// <summary>Gives <see cref="Current"/> back to the host that had it, or to the newest open one if that one has closed.</summary>
    public readonly struct HostScope(EngineHost? previous) : IDisposable
    {
        public void Dispose()
        {
            lock (s_live) s_current = previous != null && s_live.Contains(previous) ? previous : s_live.LastOrDefault();
        }
    }

    public static EngineHost Require() => s_current ?? throw new InvalidOperationException("no engine host is running");

    public EngineOptions Options { get; }
    public IFrameClock Clock { get; }
    public EngineLog Log { get; }
    public PrefsStore Prefs { get; }
    public HttpService Http { get; }
    public EngineTime Time { get; }
    public SceneManager Scenes { get; }
    public DeviceFacts Device { get; }
    public Random Random { get; set; }
    public RoutineScheduler Routines => Loop.Routines;
    internal FrameLoop Loop { get; }
    public int MainThreadId { get; }

    /// <summary>Pointer, touch, key and text input; the windowed host reports the real devices into it.</summary>
    public InputState Input { get; } = new();

    /// <summary>Plays sources' clips; the headless host's keeps time without sound.</summary>
    public IAudioBackend Audio { get; protected set; }

    /// <summary>Draws frames and measures text; the headless host's draws nothing.</summary>
    public IRenderBackend Renderer { get; protected set; } = new HeadlessRenderBackend();

    /// <summary>Textures and fonts that templates name by package path.</summary>
    public Templates.PackageAssets PackageAssets { get; }

    /// <summary>This host's named sorting layers.</summary>
    public SortingLayers SortingLayers { get; } = new();

    /// <summary>This host's 32 named object layers.</summary>
    public ObjectLayers Layers { get; } = new();

    /// <summary>This host's shaders by name.</summary>
    public ShaderRegistry Shaders { get; } = new();

    /// <summary>The bundle files this host has open; they close with the host.</summary>
    public LoadedBundles Bundles { get; } = new();

    /// <summary>Released temporary render targets, for reuse.</summary>
    public RenderTargetPool TemporaryTargets { get; } = new();

    /// <summary>The material of graphics that name none.</summary>
    public Material DefaultUIMaterial => m_defaultUIMaterial ??= new Material(new Shader("UI/Default", null, null)) { Name = "Default UI Material" };

    internal CameraView CameraView { get; } = new();
    internal LayoutPasses LayoutPasses { get; } = new();
    internal LiveUI LiveUI { get; } = new();

    /// <summary>Finds the assets that templates name by bundle and asset; the host sets it once its bundles are ready.</summary>
    public Templates.BundleAssetResolver? AssetResolver { get; set; }

    /// <summary>The UI font for text that names none; the windowed host sets it to a face with Chinese glyphs when it opens.</summary>
    public Font? DefaultFont { get; set; }

    /// <summary>Frames per second to hold; -1 runs as fast as it can.</summary>
    public int TargetFrameRate
    {
        get => m_targetFrameRate;
        set => m_targetFrameRate = value <= 0 ? -1 : value;
    }

    public bool QuitRequested { get; private set; }

    public virtual bool HasWindow => false;

    public virtual int ScreenWidth => Options.ScreenWidth;
    public virtual int ScreenHeight => Options.ScreenHeight;

    public int SleepTimeout { get; set; } = -2;

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in m_cameras)
                if (best == null || c.Depth > best.Depth) best = c;
            return best;
        }
    }

    /// <summary>The live cameras, in the order they became live.</summary>
    public IReadOnlyList<Camera> Cameras => m_cameras;

    internal void AddCamera(Camera c)
    {
        if (!m_cameras.Contains(c)) m_cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => m_cameras.Remove(c);

    /// <summary>Adds something that draws each frame (a canvas registers itself while it is live).</summary>
    public void AddRenderable(IRenderable r)
    {
        if (!m_renderables.Contains(r)) m_renderables.Add(r);
    }

    public void RemoveRenderable(IRenderable r) => m_renderables.Remove(r);

    /// <summary>The draw commands of the last frame built, for the debug overlay.</summary>
    public int LastFrameCommandCount { get; private set; }

    /// <summary>Collects and sorts what this frame draws. The windowed host draws it; tests can read it.</summary>
    public DrawList BuildFrame()
    {
        using var scope = Enter();
        var frame = Collect(m_frame, MainCamera?.ClearColor ?? Color.Black);
        LastFrameCommandCount = frame.CommandCount;
        return frame;
    }

    /// <summary>
    /// What one camera sees on its own: world sprites through its view and culling mask, and the canvases that
    /// name it as their camera. The list is its own, so the frame on screen stays as it was drawn.
    /// </summary>
    public DrawList BuildFrame(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        using var scope = Enter();
        ViewingCamera = camera;
        try { return Collect(m_cameraFrame, camera.ClearColor); }
        finally { ViewingCamera = null; }
    }

    /// <summary>The camera a <see cref="BuildFrame(Camera)"/> collects for; null while collecting the screen's frame.</summary>
    public Camera? ViewingCamera { get; private set; }

    DrawList Collect(DrawList frame, Color clear)
    {
        frame.Clear();
        frame.ClearColor = clear;
        for (int i = 0; i < m_renderables.Count; i++)
        {
            try { m_renderables[i].Collect(frame); }
            catch (Exception e) { ReportException(e, m_renderables[i] as EngineObject); }
        }
        frame.Sort();
        return frame;
    }

    public void Quit()
    {
        if (!QuitRequested) Log.Info("application quit requested");
        QuitRequested = true;
    }

    /// <summary>Quits with a status for <see cref="Run"/> to give back (a game that could not start gives 1).</summary>
    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        Quit();
    }

    /// <summary>What <see cref="Run"/> gives back: 0 unless something set it.</summary>
    public int ExitCode { get; set; }

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => m_mainThreadQueue.Enqueue(action);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        using var scope = Enter();
        Time.Advance();
        Input.NextFrame(Time.UnscaledDeltaTime);
        DrainMainThreadQueue();
        Scenes.Tick();
        Loop.RunStarts();
        Loop.RunFixedSteps();
        Loop.RunUpdates();
        Loop.Routines.Tick();
        Loop.RunLateUpdates();
        Render();
        Present();
        Loop.Routines.TickEndOfFrame();
        Loop.FlushDestroyQueue();
        Loop.Compact();
    }

    /// <summary>Runs frames until a quit is asked for, until <see cref="BeginFrame"/> declines, or until <paramref name="maxFrames"/> when it is above 0. Returns <see cref="ExitCode"/>.</summary>
    public int Run(int maxFrames = 0)
    {
        using var scope = Enter();
        BeginRun();
        try
        {
            for (int frame = 0; !QuitRequested && (maxFrames <= 0 || frame < maxFrames) && BeginFrame(); frame++)
                Step();
        }
        finally
        {
            EndRun();
        }
        return ExitCode;
    }

    /// <summary>Before the first frame of <see cref="Run"/>; the windowed host opens its window.</summary>
    protected virtual void BeginRun()
    {
        m_pacer.Restart();
        m_lastFrameStart = null;
    }

    /// <summary>After the last frame of <see cref="Run"/>, also when a frame threw.</summary>
    protected virtual void EndRun() => m_pacer.Stop();

    /// <summary>
    /// Readies the next frame of <see cref="Run"/>; false ends the run. The headless host holds the
    /// target frame rate here when its clock is real.
    /// </summary>
    protected virtual bool BeginFrame()
    {
        var now = m_pacer.Elapsed;
        if (m_lastFrameStart is { } last && Clock.Paced && TargetFrameRate > 0)
        {
            var wait = TimeSpan.FromSeconds(1.0 / TargetFrameRate) - (now - last);
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
                now = m_pacer.Elapsed;
            }
        }
        m_lastFrameStart = now;
        return true;
    }

    /// <summary>Draws the frame; the headless host draws nothing.</summary>
    protected virtual void Render() { }

    /// <summary>Shows what <see cref="Render"/> drew, before the end-of-frame routines run; the headless host has nothing to show.</summary>
    protected virtual void Present() { }

    internal void Guard(ScriptBehaviour b, Action<ScriptBehaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { ReportException(e, b); }
    }

    public void ReportException(Exception e, EngineObject? context) =>
        Log.Exception(e, context == null ? null : $"{context.Name} ({context.GetType().Name})");

    void DrainMainThreadQueue()
    {
        while (m_mainThreadQueue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { ReportException(e, null); }
        }
    }

    public virtual void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        GC.SuppressFinalize(this);
        var scope = Enter();
        try
        {
            Scenes.UnloadAll();
            Loop.FlushDestroyQueue();
            Loop.Routines.Clear();
        }
        finally
        {
            Bundles.UnloadAll(true);
            Audio.Dispose();
            Http.Dispose();
            Log.Dispose();
            lock (s_live) s_live.Remove(this);
            scope.Dispose();
        }
    }
}
