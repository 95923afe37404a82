using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The worker thread: it runs queued events one at a time, in the order they were added. A .NET thread cannot be
/// aborted, so the worker stops cooperatively when the manager goes or the scripts close (a logout): it stops
/// taking events, drops those still queued, and tells the running ones to end. Reports of events reach the main
/// thread through a queue drained once a frame.
/// </summary>
[LuaBind]
public class ThreadManager : BaseManager, IDisposable
{
    static readonly TimeSpan StopWait = TimeSpan.FromSeconds(10);

    static readonly object m_lockObject = new();
    static readonly Queue<AbstractThreadEvent> events = new();

    readonly MainThreadQueue m_toMain = new();
    readonly List<AbstractThreadEvent> m_running = new();
    Thread? thread;
    CancellationTokenSource? m_stop;
    bool m_destroyed;

    protected override void Awake() => ScriptHostLifetime.Closing += OnScriptHostClosing;

    protected override void Start() => StartWorker();

    protected override void Update() => m_toMain.Drain();

    /// <summary>Any thread: queues the event for the worker, which is started again after a stop.</summary>
    public void AddEvent(AbstractThreadEvent ev)
    {
        ev.toMain = m_toMain;
        lock (m_lockObject)
        {
            events.Enqueue(ev);
            if (!m_destroyed) StartWorker();
        }
    }

    /// <summary>Whether the worker runs or an event it ran still has work going.</summary>
    [LuaHide]
    public bool Busy
    {
        get
        {
            lock (m_lockObject)
            {
                m_running.RemoveAll(e => e.Running.IsCompleted);
                return thread is { IsAlive: true } || m_running.Count > 0;
            }
        }
    }

    void StartWorker()
    {
        lock (m_lockObject)
        {
            if (thread is { IsAlive: true } && m_stop is { IsCancellationRequested: false }) return;
            m_stop = new CancellationTokenSource();
            var token = m_stop.Token;
            thread = new Thread(() => OnUpdate(token)) { IsBackground = true, Name = "Kestrel worker" };
            thread.Start();
        }
    }

    void OnUpdate(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            lock (m_lockObject)
            {
                if (events.Count > 0 && !token.IsCancellationRequested)
                {
                    var ev = events.Dequeue();
                    ev.stopping = token;
                    try
                    {
                        ev.UpdateEvent();
                        m_running.Add(ev);
                    }
                    catch (Exception e)
                    {
                        string message = e.Message;
                        m_toMain.Post(() => Debug.LogError(message));
                    }
                }
            }
            token.WaitHandle.WaitOne(1);
        }
    }

    /// <summary>Stops the worker and whatever its events still run, waiting for them; queued events are dropped.</summary>
    [LuaHide]
    public void StopWorker()
    {
        Thread? worker;
        Task[] running;
        CancellationTokenSource? stop;
        lock (m_lockObject)
        {
            worker = thread;
            thread = null;
            stop = m_stop;
            m_stop = null;
            stop?.Cancel();
            events.Clear();
            running = m_running.Select(e => e.Running).ToArray();
            m_running.Clear();
        }
        bool stopped = (worker == null || worker.Join(StopWait)) && Task.WaitAll(running, StopWait);
        // The worker waits on the source's handle, so it is disposed only once the worker and its events have ended.
        if (stopped) stop?.Dispose();
        else Debug.LogError("the worker thread did not stop in time");
        m_toMain.Clear();
    }

    void OnScriptHostClosing() => StopWorker();

    protected override void OnDestroy()
    {
        ScriptHostLifetime.Closing -= OnScriptHostClosing;
        lock (m_lockObject) m_destroyed = true;
        Dispose();
    }

    public void Dispose()
    {
        StopWorker();
        GC.SuppressFinalize(this);
    }
}
