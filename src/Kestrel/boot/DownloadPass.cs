using System.Collections.Concurrent;
using System.Globalization;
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
        /// <summary>Cut off for passing its listed size or its deadline; Detail is the line to log.</summary>
        Stopped,
    }
}

/// <summary>
/// One pass of the hot-update download, run off the main thread so that it never waits for a frame:
/// a few requests at a time, started in list order, each streamed into the staging folder with its MD5 taken
/// on the way and renamed over the target only when that MD5 is the listed one. A file is cut off once it
/// passes its listed size or its deadline, so that no server can fill the disk or hold the boot. Entries
/// naming the same target run one after another. The routine drains the events once a frame and does the logging.
/// </summary>
sealed class DownloadPass
{
    readonly HttpService m_http;
    readonly string m_baseUrl;
    readonly List<(ResFileInfo Entry, string Target, string Temp)> m_work;
    readonly DownloadLimits m_limits;
    readonly ConcurrentQueue<DownloadEvent> m_events = new();
    readonly List<(ResFileInfo Entry, DownloadOperation Op)> m_inFlight = new();
    readonly Task m_run;

    public DownloadPass(HttpService http, string baseUrl, List<(ResFileInfo Entry, string Target)> work, DownloadLimits limits)
    {
        m_http = http;
        m_baseUrl = baseUrl;
        // Staging names come from the data path, which is read here on the main thread.
        m_work = work.Select(w => (w.Entry, w.Target, InstallFile.TempPathFor(w.Target))).ToList();
        m_limits = limits;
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
        using var slots = new SemaphoreSlim(m_limits.Concurrency);
        var lastFor = new Dictionary<string, Task>(StringComparer.Ordinal);
        var all = new List<Task>(m_work.Count);
        foreach (var (entry, target, temp) in m_work)
        {
            await slots.WaitAsync().ConfigureAwait(false);
            Task one = FetchAsync(entry, target, temp, lastFor.GetValueOrDefault(target) ?? Task.CompletedTask, slots);
            lastFor[target] = one;
            all.Add(one);
        }
        await Task.WhenAll(all).ConfigureAwait(false);
    }

    async Task FetchAsync(ResFileInfo entry, string target, string temp, Task before, SemaphoreSlim slots)
    {
        string address = "";
        try
        {
            await before.ConfigureAwait(false);
            address = string.Format(CultureInfo.InvariantCulture, "{0}{1}?{2}", m_baseUrl, entry.fileName, DateTime.Now.Ticks);
            m_events.Enqueue(new DownloadEvent(entry, address, target, DownloadEvent.Kind.Started));
            TimeSpan deadline = m_limits.Deadline(entry.size);
            using var stop = new CancellationTokenSource(deadline);
            int oversized = 0;
            // Runs on the download's thread after each read, so an endless body is cut within one read of its size.
            var op = m_http.Download(address, temp, (received, _, _) =>
            {
                if (received > entry.size && Interlocked.Exchange(ref oversized, 1) == 0) stop.Cancel();
            }, computeMd5: true);
            using (stop.Token.Register(op.Cancel))
            {
                lock (m_inFlight) m_inFlight.Add((entry, op));
                await op.Completion.ConfigureAwait(false);
                lock (m_inFlight) m_inFlight.RemoveAll(f => f.Op == op);
            }
            // A file that completed as the cut came is judged by what arrived.
            if (op.Error.Length > 0 && stop.IsCancellationRequested)
            {
                string why = Volatile.Read(ref oversized) == 1
                    ? $"{entry.fileName}: cut off after more than its listed {entry.size} bytes"
                    : $"{entry.fileName}: cut off after {deadline.TotalSeconds:0.#} s, slower than {m_limits.FloorRate:0.#} B/s for the downloads in flight";
                m_events.Enqueue(new DownloadEvent(entry, address, target, DownloadEvent.Kind.Stopped, why));
            }
            else m_events.Enqueue(Outcome(entry, address, target, temp, op));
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
