/*
 * Runs web requests and package file reads on pool threads, apart from the form POST, which holds
 * its caller. A public method counts the work in with BeginRequest, links a cancellation source to
 * the service's lifetime token and hands the work to RunRequest, which counts it out with
 * EndRequest however it ends. The worker feeds its operation object the status and byte counts,
 * and calls Complete last, once the error and data are settled. GET and download failures end up
 * in the operation's Error, while PostForm throws. Dispose refuses new requests and cancels
 * running ones without waiting for them, so the shared lifetime source is released only when the
 * count is zero.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// HTTP on one shared client: GET operations (URLs or package paths), downloads to files and a
/// blocking form POST. Failures are logged as one line naming the URL without its query.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>
    /// The size in bytes of the read chunk in GETs and downloads, and of the download's file
    /// buffer.
    /// </summary>
    private const int BufferSize = 81920;

    private readonly string m_packageFolder;
    private readonly EngineLog m_log;
    private readonly HttpClient m_client;
    /// <summary>
    /// Parent of the request tokens: cancelling it stops all running work at once. Workers also
    /// read it to keep quiet about failures that the service's own end caused.
    /// </summary>
    private readonly CancellationTokenSource m_lifetime = new();
    /// <summary>
    /// Guards m_running, m_disposed and m_stopped, so that counting a request in cannot slip
    /// between Dispose's check and its release of the lifetime source.
    /// </summary>
    private readonly object m_requestGate = new();
    /// <summary>
    /// Kept as ticks because Interlocked works on a long and not on a TimeSpan; pool threads read
    /// it while another thread may be setting it.
    /// </summary>
    private long m_timeoutTicks = TimeSpan.FromSeconds(100).Ticks;
    /// <summary>
    /// Requests begun and not yet ended. Each BeginRequest needs exactly one EndRequest, or the
    /// lifetime source is released too early or not at all.
    /// </summary>
    private int m_running;
    private bool m_disposed;
    /// <summary>
    /// Set only after Dispose has finished cancelling, unlike m_disposed, which is set before. If
    /// EndRequest went by m_disposed, the last request could dispose the lifetime source while
    /// Cancel is still running on it.
    /// </summary>
    private bool m_stopped;

    /// <summary>
    /// Runs before the first use of this class. Without the provider, .NET does not know names such
    /// as "gbk", and Encoding.GetEncoding throws for them.
    /// </summary>
    static HttpService()
    {
        // Game servers answer in GBK and other legacy charsets as well as UTF-8.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public HttpService(string packageFolder, EngineLog log, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(packageFolder);
        ArgumentNullException.ThrowIfNull(log);
        m_packageFolder = Path.GetFullPath(packageFolder);
        m_log = log;
        // A handler passed in stays the caller's to dispose, while the default one goes with the
        // client. The default handler unpacks compressed bodies and then drops their
        // Content-Length, so such answers have an unknown total (-1).
        HttpMessageHandler used = handler ?? new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Time limits are per operation, so downloads of any size are not cut by the client.
        m_client = new HttpClient(used, disposeHandler: handler is null) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public string PackageFolder => m_packageFolder;

    /// <summary>How long a GET or POST may take in all, and how long a download may go without data.</summary>
    public TimeSpan Timeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref m_timeoutTicks));
        set
        {
            // InfiniteTimeSpan is -1 ms and would fail the positive test, so it is let through by
            // name; CancelAfter then never fires. Zero and other negative values throw.
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time-out must be positive or infinite");
            Interlocked.Exchange(ref m_timeoutTicks, value.Ticks);
        }
    }

    public static string EscapeUrl(string s) => HttpText.EscapeUrl(s);

    /// <summary>Starts a GET at once. A value that is not an http(s) URL is a path in the package.</summary>
    public HttpGetOperation Get(string url)
    {
        // Only a null URL or a disposed service throws here. A missing file or a network failure
        // is reported through the operation.
        ArgumentNullException.ThrowIfNull(url);
        var op = new HttpGetOperation(url, CancellationTokenSource.CreateLinkedTokenSource(BeginRequest()));
        if (TryWebUri(url, out Uri? uri))
            RunRequest(() => RunWebGetAsync(op, uri));
        else
            RunRequest(() => RunFileGetAsync(op, ResolvePackagePath(url)));
        return op;
    }

    /// <summary>A GET whose answer nobody waits for; failures only become warnings.</summary>
    public void GetAndForget(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        // The package branch below never reaches BeginRequest, which otherwise makes this check,
        // so it is made here for both branches.
        ObjectDisposedException.ThrowIf(Volatile.Read(ref m_disposed), this);
        if (!TryWebUri(url, out Uri? uri))
        {
            // A package path is only checked for existence, on the calling thread; nothing is read
            // and no request is counted.
            string path = ResolvePackagePath(url);
            if (!File.Exists(path))
                m_log.Warning($"GET {HttpText.ForLog(url)} failed: file not found");
            return;
        }
        CancellationToken lifetime = BeginRequest();
        RunRequest(async () =>
        {
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(lifetime);
            cancel.CancelAfter(Timeout);
            try
            {
                // Only the headers are awaited, as the status is all that matters here; disposing
                // the response abandons the body.
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using HttpResponseMessage response = await m_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    m_log.Warning($"GET {HttpText.ForLog(url)} failed: {HttpText.StatusLine(response)}");
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                // With the service's own end ruled out, only the CancelAfter above can have
                // cancelled this source, so its state alone tells Describe that the time ran out.
                if (!m_lifetime.IsCancellationRequested)
                    m_log.Warning($"GET {HttpText.ForLog(url)} failed: {Describe(ex, cancel.IsCancellationRequested)}");
            }
        });
    }

    /// <summary>
    /// Streams a URL to <paramref name="filePath"/> through a ".part" file beside it. Progress is
    /// reported on the download's own thread with the bytes so far, the total (-1 when unknown) and
    /// the percent (-1 when unknown). With <paramref name="computeMd5"/> the operation's
    /// <see cref="DownloadOperation.Md5"/> is the digest of the bytes written, taken as they stream.
    /// </summary>
    public DownloadOperation Download(string url, string filePath, Action<long, long, float>? progress = null, bool computeMd5 = false)
    {
        // The target path is made absolute at once, so a later change of the current directory
        // does not move it. The URL is not checked here: one that cannot be requested fails in the
        // worker and shows up as the operation's Error.
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string fullPath = Path.GetFullPath(filePath);
        var op = new DownloadOperation(url, fullPath, CancellationTokenSource.CreateLinkedTokenSource(BeginRequest()));
        RunRequest(() => RunDownloadAsync(op, progress, computeMd5));
        return op;
    }

    /// <summary>
    /// Posts a form body (UTF-8) and blocks the calling thread until the answer arrives. Throws
    /// <see cref="HttpRequestException"/> for a non-2xx answer or a network failure, and
    /// <see cref="TimeoutException"/> when the time-out passes.
    /// </summary>
    public string PostForm(string url, string data, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        TimeSpan limit = timeout ?? Timeout;
        string logUrl = HttpText.ForLog(url);
        // The linked source fires for the time-out and for the service's end alike; the catch
        // filter below tells them apart by looking at the lifetime source. When the service is
        // ending, the cancellation reaches the caller unchanged and unlogged.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(BeginRequest());
        try
        {
            cancel.CancelAfter(limit);
            return Post(url, data, logUrl, cancel.Token);
        }
        catch (OperationCanceledException) when (!m_lifetime.IsCancellationRequested)
        {
            m_log.Warning($"POST {logUrl} failed: timed out after {limit.TotalSeconds:0.###} s");
            throw new TimeoutException($"POST {logUrl} timed out after {limit.TotalSeconds:0.###} s");
        }
        finally
        {
            EndRequest();
        }
    }

    /// <summary>
    /// Sends and reads synchronously, so no pool thread is needed to finish the call. Cancellation
    /// is not caught here: it passes up to PostForm, which turns a time-out into a
    /// TimeoutException.
    /// </summary>
    private string Post(string url, string data, string logUrl, CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            // Null data is sent as an empty body.
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(data ?? ""));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            request.Content = content;
            using HttpResponseMessage response = m_client.Send(request, HttpCompletionOption.ResponseContentRead, token);
            byte[] body;
            // ResponseContentRead has already brought the whole body into memory, so this copy
            // does not wait on the network.
            using (Stream stream = response.Content.ReadAsStream(token))
            using (var buffer = new MemoryStream())
            {
                stream.CopyTo(buffer);
                body = buffer.ToArray();
            }
            if (!response.IsSuccessStatusCode)
            {
                string status = HttpText.StatusLine(response);
                m_log.Warning($"POST {logUrl} failed: {status}");
                throw new HttpRequestException($"POST {logUrl} failed: {status}", null, response.StatusCode);
            }
            return HttpText.Decode(body, HttpText.EncodingFor(response.Content.Headers.ContentType));
        }
        catch (Exception ex) when (ex is HttpRequestException { StatusCode: null } or IOException)
        {
            // Only failures without a status get here. The exception thrown above for a non-2xx
            // answer carries its status code, so the filter passes it by and it is not logged
            // twice.
            m_log.Warning($"POST {logUrl} failed: {ex.Message}");
            throw;
        }
    }

    /// <summary>
    /// The order matters: close the door to new requests, cancel the running ones, drop the client,
    /// then allow the lifetime source to be released. A second call returns at once.
    /// </summary>
    public void Dispose()
    {
        lock (m_requestGate)
        {
            if (m_disposed)
                return;
            m_disposed = true;
        }
        // Cancelled outside the gate: its callbacks may end requests, which take the gate.
        m_lifetime.Cancel();
        m_client.Dispose();
        lock (m_requestGate)
        {
            // If requests are still winding down, the last one disposes the source in EndRequest;
            // if none are left, nobody else will, so it happens here. Both tests run under the
            // gate, so only one side does it.
            m_stopped = true;
            if (m_running == 0)
                m_lifetime.Dispose();
        }
    }

    /// <summary>Counts a request in and gives it the token that the service's end cancels.</summary>
    private CancellationToken BeginRequest()
    {
        lock (m_requestGate)
        {
            // Tested under the same lock that sets the flag: a request is either counted before
            // Dispose goes on or refused.
            ObjectDisposedException.ThrowIf(m_disposed, this);
            m_running++;
            return m_lifetime.Token;
        }
    }

    // The lifetime source outlives every request that reads it: the last one to end after Dispose disposes it.
    private void EndRequest()
    {
        lock (m_requestGate)
        {
            m_running--;
            if (m_running == 0 && m_stopped)
                m_lifetime.Dispose();
        }
    }

    /// <summary>
    /// Takes over the count that BeginRequest made, so callers must not call EndRequest themselves.
    /// Task.Run keeps even the synchronous start of the work off the calling thread. The task is
    /// discarded, so the workers catch failures and report them through their operation or the log.
    /// </summary>
    private void RunRequest(Func<Task> request) => _ = Task.Run(async () =>
    {
        try
        {
            await request().ConfigureAwait(false);
        }
        finally
        {
            EndRequest();
        }
    });

    /// <summary>
    /// One deadline covers the connection, headers and body together. The inner catch can still ask
    /// the deadline source whether it fired; the outer one picks up what the inner filter lets by,
    /// so that Complete is reached.
    /// </summary>
    private async Task RunWebGetAsync(HttpGetOperation op, Uri uri)
    {
        CancellationToken token = op.Token;
        string error = "";
        byte[]? body = null;
        Encoding? encoding = null;
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
            deadline.CancelAfter(Timeout);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                using HttpResponseMessage response = await m_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                long total = response.Content.Headers.ContentLength ?? -1;
                // Set before the body is read, so the status and total can be polled during the
                // transfer, and the status remains if the body then fails.
                op.SetResponse((long)response.StatusCode, total);
                encoding = HttpText.EncodingFor(response.Content.Headers.ContentType);
                await using Stream stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
                using var buffer = total > 0 ? new MemoryStream((int)Math.Min(total, int.MaxValue)) : new MemoryStream();
                byte[] chunk = new byte[BufferSize];
                int read;
                while ((read = await stream.ReadAsync(chunk, deadline.Token).ConfigureAwait(false)) > 0)
                {
                    buffer.Write(chunk, 0, read);
                    op.AddReceived(read);
                }
                // The body is kept for a non-2xx answer too, so a caller can read the server's
                // error text beside the status line in Error.
                body = buffer.ToArray();
                if (!response.IsSuccessStatusCode)
                    error = HttpText.StatusLine(response);
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException)
            {
                body = null;
                // Releasing the operation cancels token, which cancels deadline as well. Deadline
                // cancelled with token untouched therefore means that the time ran out.
                error = op.IsReleased ? "aborted" : Describe(ex, deadline.IsCancellationRequested && !token.IsCancellationRequested);
            }
        }
        catch (Exception ex)
        {
            body = null;
            error = ex.Message;
        }
        if (error.Length > 0 && !op.IsReleased && !m_lifetime.IsCancellationRequested)
            m_log.Warning($"GET {HttpText.ForLog(op.Url)} failed: {error}");
        op.Complete(error, body, encoding);
    }

    private async Task RunFileGetAsync(HttpGetOperation op, string path)
    {
        string error = "";
        byte[]? body = null;
        try
        {
            body = await File.ReadAllBytesAsync(path, op.Token).ConfigureAwait(false);
            // A package file imitates a web answer: status 200 and a total equal to the bytes
            // received.
            op.SetResponse(200, body.Length);
            op.AddReceived(body.Length);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            error = $"file not found: {path}";
        }
        catch (Exception ex)
        {
            error = op.IsReleased ? "aborted" : ex.Message;
        }
        if (error.Length > 0 && !op.IsReleased)
            m_log.Warning($"GET {HttpText.ForLog(op.Url)} failed: {error}");
        // No encoding is passed, so Text decodes a package file as UTF-8.
        op.Complete(error, error.Length == 0 ? body : null, null);
    }

    private async Task RunDownloadAsync(DownloadOperation op, Action<long, long, float>? progress, bool computeMd5)
    {
        CancellationToken token = op.Token;
        string partPath = op.FilePath + ".part";
        string error = "";
        // Declared outside the try so that the catch can check whether the idle timer fired.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(op.FilePath)!);
            TimeSpan limit = Timeout;
            idle.CancelAfter(limit);
            using var request = new HttpRequestMessage(HttpMethod.Get, op.Url);
            using HttpResponseMessage response = await m_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            long total = response.Content.Headers.ContentLength ?? -1;
            op.SetResponse((long)response.StatusCode, total);
            if (!response.IsSuccessStatusCode)
            {
                error = HttpText.StatusLine(response);
            }
            else
            {
                long received = 0;
                using var md5 = computeMd5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
                await using (Stream source = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
                await using (var target = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
                {
                    byte[] chunk = new byte[BufferSize];
                    int read;
                    while (true)
                    {
                        // Restarts the timer before each read, so with a limit of 100 s a download
                        // may last hours as long as data keeps coming. The time also covers the
                        // write and the progress callback that follow the read, so a slow callback
                        // uses it up.
                        idle.CancelAfter(limit);
                        read = await source.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
                        if (read == 0)
                            break;
                        await target.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                        md5?.AppendData(chunk, 0, read);
                        received = op.AddReceived(read);
                        // Called between reads, so it holds up the transfer while it runs; an
                        // exception from it ends the download as failed.
                        progress?.Invoke(received, total, Percent(received, total));
                    }
                    // An empty body never enters the reporting part of the loop, so it gets its
                    // one report here: 100 percent when the announced length is 0, -1 when none
                    // was announced.
                    if (received == 0)
                        progress?.Invoke(0, total, Percent(0, total));
                    // Not forced to disk: a sync per file cost a 2,000-file update three times its transfer, and
                    // the hot-update check verifies every installed file's MD5 at each start.
                    await target.FlushAsync(token).ConfigureAwait(false);
                }
                // The streams are closed by now, which the move needs, as the part file was opened
                // unshared. With 1,000 bytes announced and 900 received, this is an error and the
                // part file is never moved; with no announced length there is nothing to compare.
                if (total >= 0 && received != total)
                    error = $"incomplete download: received {received} of {total} bytes";
                else
                {
                    File.Move(partPath, op.FilePath, overwrite: true);
                    // Set after the move, so a failed move leaves Md5 empty, and before Complete,
                    // which makes it visible to readers.
                    if (md5 != null)
                        op.SetMd5(Convert.ToHexStringLower(md5.GetHashAndReset()));
                }
            }
        }
        catch (Exception ex) when (op.CancelRequested && ex is OperationCanceledException or HttpRequestException or IOException)
        {
            // A cancelled transfer can surface as a network or I/O error as well as a
            // cancellation, so once Cancel was called all three count as "cancelled".
            error = "cancelled";
        }
        catch (Exception ex)
        {
            bool timedOut = idle.IsCancellationRequested && !token.IsCancellationRequested;
            error = ex is HttpRequestException or OperationCanceledException or IOException ? Describe(ex, timedOut) : ex.Message;
        }

        if (error.Length > 0)
        {
            TryDelete(partPath);
            TryDelete(op.FilePath);
            if (op.CancelRequested)
                m_log.Info($"download {HttpText.ForLog(op.Url)} cancelled");
            else if (!m_lifetime.IsCancellationRequested)
                m_log.Warning($"download {HttpText.ForLog(op.Url)} failed: {error}");
        }
        // Comes last, after the clean-up and logging, because it wakes those awaiting Completion.
        op.Complete(error);
    }

    /// <summary>
    /// For example, 512 of 2,048 bytes gives 25. An announced length of 0 counts as 100, which also
    /// avoids dividing by zero, and an unknown one (-1) gives -1.
    /// </summary>
    private static float Percent(long received, long total) =>
        total > 0 ? (float)(received * 100.0 / total) : total == 0 ? 100f : -1f;

    /// <summary>
    /// The caller decides whether time ran out, since the exception is the same for a time-out and
    /// a cancellation. What remains is either the service's end or the operation's own cancel.
    /// </summary>
    private string Describe(Exception ex, bool timedOut)
    {
        if (timedOut)
            return $"timed out after {Timeout.TotalSeconds:0.###} s";
        if (ex is OperationCanceledException)
            return m_lifetime.IsCancellationRequested ? "the HTTP service was stopped" : "cancelled";
        return ex.Message;
    }

    /// <summary>
    /// Absolute URIs with other schemes, such as "file:", give false and a null uri, so Get and
    /// GetAndForget treat them as package paths.
    /// </summary>
    private static bool TryWebUri(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        uri = null;
        return false;
    }

    private string ResolvePackagePath(string url)
    {
        // On Unix a bare "/path" also parses as a file URI, so only a written "file:" scheme counts as one.
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsFile)
            return uri.LocalPath;
        return Path.GetFullPath(url, m_packageFolder);
    }

    /// <summary>
    /// Clean-up is best effort: a locked or protected file is left in place, so that the download's
    /// own error is still reported. File.Delete does not throw for a file that is not there.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
