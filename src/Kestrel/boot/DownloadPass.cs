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
/// on the way and renamed over the target only when that MD5 is the listed one (<see cref="VerifiedDownload"/>). A
/// file is cut off once it passes its listed size or its deadline, so that no server can fill the disk or hold the boot. Entries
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
        try
        {
            await before.ConfigureAwait(false);
            string address = string.Format(CultureInfo.InvariantCulture, "{0}{1}?{2}", m_baseUrl, entry.fileName, DateTime.Now.Ticks);
            m_events.Enqueue(new DownloadEvent(entry, address, target, DownloadEvent.Kind.Started));
            DownloadOperation? watched = null;
            var outcome = await VerifiedDownload.FetchAsync(m_http, entry, address, target, temp, m_limits, started: op =>
            {
                watched = op;
                lock (m_inFlight) m_inFlight.Add((entry, op));
            }).ConfigureAwait(false);
            lock (m_inFlight) m_inFlight.RemoveAll(f => f.Op == watched);
            m_events.Enqueue(outcome);
        }
        finally
        {
            slots.Release();
        }
    }
}
