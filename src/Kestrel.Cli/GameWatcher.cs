using Kestrel.Tools.Pack;

namespace Kestrel.Cli;

/// <summary>
/// `run --watch`: a change in the game folder packs it again once the saves have settled, and a pack that serves
/// something new is handed on to reload the running game. A pack that fails is reported and the game keeps running
/// the version it has.
/// </summary>
sealed class GameWatcher : IDisposable
{
    // An editor's save is often a burst (a temporary file, a rename, a second write); one pack follows the last of it.
    static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(200);

    readonly LocalGame m_game;
    readonly Action<string> m_info, m_error;
    readonly Action m_reload;
    readonly FileSystemWatcher m_watcher;
    readonly System.Threading.Timer m_timer;
    readonly Lock m_lock = new();
    bool m_packing, m_changedWhilePacking, m_disposed;

    /// <param name="reload">Called on a pool thread after a pack that changed what is served.</param>
    public GameWatcher(LocalGame game, Action<string> info, Action<string> error, Action reload)
    {
        m_game = game;
        m_info = info;
        m_error = error;
        m_reload = reload;
        m_timer = new System.Threading.Timer(_ => Pack());
        m_watcher = new FileSystemWatcher(Path.GetFullPath(game.GameDir))
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        m_watcher.Changed += OnChange;
        m_watcher.Created += OnChange;
        m_watcher.Deleted += OnChange;
        m_watcher.Renamed += OnChange;
        m_watcher.Error += (_, e) => m_error($"watch: the game folder can no longer be watched ({e.GetException().Message}); restart run --watch");
        m_watcher.EnableRaisingEvents = true;
        m_info($"watching {m_watcher.Path}: a saved change is packed and the game reloads it");
    }

    void OnChange(object sender, FileSystemEventArgs e)
    {
        lock (m_lock)
        {
            if (m_disposed) return;
            if (m_packing) m_changedWhilePacking = true;
            else m_timer.Change(Settle, Timeout.InfiniteTimeSpan);
        }
    }

    void Pack()
    {
        lock (m_lock)
        {
            if (m_disposed || m_packing) return;
            m_packing = true;
            m_changedWhilePacking = false;
        }
        bool changed = false;
        try
        {
            changed = m_game.PackAgain(m_info);
            if (!changed) m_info("watch: nothing that the game is served has changed");
        }
        catch (PackException e)
        {
            m_error($"watch: pack failed: {e.Message}\nwatch: the game keeps running its last good version; the next save that packs reloads it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file caught in the middle of its save: the next change packs again.
            m_error($"watch: packing failed ({e.Message}); save again to retry");
        }
        lock (m_lock)
        {
            m_packing = false;
            if (m_changedWhilePacking && !m_disposed) m_timer.Change(Settle, Timeout.InfiniteTimeSpan);
        }
        if (changed)
        {
            m_info("watch: packed again; the game reloads");
            m_reload();
        }
    }

    public void Dispose()
    {
        lock (m_lock) m_disposed = true;
        m_watcher.Dispose();
        m_timer.Dispose();
        // A pack under way finishes before the served folder and its cache are let go; none starts after this.
        SpinWait.SpinUntil(() => { lock (m_lock) return !m_packing; });
    }
}
