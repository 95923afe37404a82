using Kestrel.Engine;

namespace KZTools;

/// <summary>
/// One file of a hot update, fetched the only way a file may enter the data folder: streamed into the staging
/// folder with its MD5 taken on the way, cut off once it passes its listed size or its deadline, and renamed over
/// its target only when that MD5 is the listed one. Runs on any thread and logs nothing; the caller reports.
/// </summary>
static class VerifiedDownload
{
    /// <summary>
    /// The outcome of fetching <paramref name="address"/> for <paramref name="entry"/>. <paramref name="started"/> hears
    /// the transfer as it begins, <paramref name="progress"/> the bytes received after each read (on the transfer's thread);
    /// <paramref name="stop"/> abandons it. Never throws: a failure of the HTTP service or the disk is a failed outcome.
    /// </summary>
    public static async Task<DownloadEvent> FetchAsync(HttpService http, ResFileInfo entry, string address, string target, string temp,
        DownloadLimits limits, CancellationToken stop = default, Action<DownloadOperation>? started = null, Action<long, long>? progress = null)
    {
        try
        {
            TimeSpan deadline = limits.Deadline(entry.size);
            using var cut = CancellationTokenSource.CreateLinkedTokenSource(stop);
            cut.CancelAfter(deadline);
            int oversized = 0;
            // Runs on the download's thread after each read, so an endless body is cut within one read of its size.
            var op = http.Download(address, temp, (received, total, _) =>
            {
                if (received > entry.size && Interlocked.Exchange(ref oversized, 1) == 0) cut.Cancel();
                progress?.Invoke(received, total);
            }, computeMd5: true);
            using (cut.Token.Register(op.Cancel))
            {
                started?.Invoke(op);
                await op.Completion.ConfigureAwait(false);
            }
            // A file that completed as the cut came is judged by what arrived.
            if (op.Error.Length > 0 && cut.IsCancellationRequested && !stop.IsCancellationRequested)
            {
                string why = Volatile.Read(ref oversized) == 1
                    ? $"{entry.fileName}: cut off after more than its listed {entry.size} bytes"
                    : $"{entry.fileName}: cut off after {deadline.TotalSeconds:0.#} s, slower than {limits.FloorRate:0.#} B/s for the downloads in flight";
                return new DownloadEvent(entry, address, target, DownloadEvent.Kind.Stopped, why);
            }
            return Outcome(entry, address, target, temp, op);
        }
        catch (Exception e)
        {
            // The HTTP service stopped with the host, or the disk failed: the file counts as not fetched.
            InstallFile.TryDelete(temp);
            return new DownloadEvent(entry, address, target, DownloadEvent.Kind.Failed, e.Message);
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
