using System.Collections.Concurrent;
using Kestrel.Engine;

namespace KZTools;

/// <summary>What became of one file of a download pass, in the order it happened.</summary>
sealed record DownloadEvent(ResFileInfo Entry, string Address, string Target, DownloadEvent.Kind What, string Detail = "")
{
    public enum Kind
    {
        /// <summary>The request went out.</summary>
        Started,
        /// <summary>The request failed; Detail is the error.</summary>
        Failed,
        /// <summary>Verified and in place; Detail is the MD5.</summary>
        Installed,
        /// <summary>Verified, but the rename over the target failed; Detail is the line to log.</summary>
        NotInstalled,
        /// <summary>Arrived with another MD5 (Detail) and was thrown away.</summary>
        Mismatch,
    }
}

/// <summary>
/// One pass of the hot-update download, run off the main thread so that it never waits for a frame:
/// a few requests at a time, started in list order, each streamed beside its target with its MD5 taken on
/// the way and renamed over the target only when that MD5 is the listed one. Entries naming the same target
/// run one after another. The routine drains the events once a frame and does the logging.
/// </summary>
sealed class DownloadPass
{
    /// <summary>Requests in flight at once: enough to hide a server's round trip, few enough for any server.</summary>
    public const int Concurrency = 4;

    readonly HttpService m_http;
    readonly string m_baseUrl;
    readonly List<(ResFileInfo Entry, string Target)> m_work;
    readonly ConcurrentQueue<DownloadEvent> m_events = new();
    readonly List<(ResFileInfo Entry, DownloadOperation Op)> m_inFlight = new();
    readonly Task m_run;

    public DownloadPass(HttpService http, string baseUrl, List<(ResFileInfo Entry, string Target)> work)
    {
        m_http = http;
        m_baseUrl = baseUrl;
        m_work = work;
        m_run = Task.Run(RunAsync);
    }

    /// <summary>Every file has an outcome and every event has been taken.</summary>
    public bool IsDone => m_run.IsCompleted && m_events.IsEmpty;

    public bool TryTake(out DownloadEvent? next) => m_events.TryDequeue(out next);

    /// <summary>Bytes received so far by the requests in flight, each counted up to its listed size.</summary>
    public double BytesInFlight()
    {
        double sum = 0;
        lock (m_inFlight)
            foreach (var (entry, op) in m_inFlight) sum += Math.Min(entry.size, op.BytesReceived);
        return sum;
    }

    async Task RunAsync()
    {
        using var slots = new SemaphoreSlim(Concurrency);
        var lastFor = new Dictionary<string, Task>(StringComparer.Ordinal);
        var all = new List<Task>(m_work.Count);
        foreach (var (entry, target) in m_work)
        {
            await slots.WaitAsync().ConfigureAwait(false);
            Task one = FetchAsync(entry, target, lastFor.GetValueOrDefault(target) ?? Task.CompletedTask, slots);
            lastFor[target] = one;
            all.Add(one);
        }
        await Task.WhenAll(all).ConfigureAwait(false);
    }

    async Task FetchAsync(ResFileInfo entry, string target, Task before, SemaphoreSlim slots)
    {
        string address = "";
        try
        {
            await before.ConfigureAwait(false);
            address = string.Format("{0}{1}?{2}", m_baseUrl, entry.fileName, DateTime.Now.Ticks);
            m_events.Enqueue(new DownloadEvent(entry, address, target, DownloadEvent.Kind.Started));
            string temp = InstallFile.TempPathFor(target);
            var op = m_http.Download(address, temp, computeMd5: true);
            lock (m_inFlight) m_inFlight.Add((entry, op));
            await op.Completion.ConfigureAwait(false);
            lock (m_inFlight) m_inFlight.RemoveAll(f => f.Op == op);
            m_events.Enqueue(Outcome(entry, address, target, temp, op));
        }
        catch (Exception e)
        {
            // The HTTP service stopped with the host, or the disk failed: the file counts as not fetched.
            m_events.Enqueue(new DownloadEvent(entry, address, target, DownloadEvent.Kind.Failed, e.Message));
        }
        finally
        {
            slots.Release();
        }
    }

    static DownloadEvent Outcome(ResFileInfo entry, string address, string target, string temp, DownloadOperation op)
    {
        if (op.Error.Length > 0) return new DownloadEvent(entry, address, target, DownloadEvent.Kind.Failed, op.Error);
        if (!entry.HasMd5(op.Md5))
        {
            InstallFile.TryDelete(temp);
            return new DownloadEvent(entry, address, target, DownloadEvent.Kind.Mismatch, op.Md5);
        }
        string error = InstallFile.Install(temp, target);
        return error.Length == 0
            ? new DownloadEvent(entry, address, target, DownloadEvent.Kind.Installed, op.Md5)
            : new DownloadEvent(entry, address, target, DownloadEvent.Kind.NotInstalled, error);
    }
}
