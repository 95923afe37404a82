namespace Kestrel.Engine;

/// <summary>A download streamed to a file. The file appears only when the whole body has arrived.</summary>
public sealed class DownloadOperation : AsyncOperation
{
    private readonly CancellationTokenSource m_cancel;
    private readonly TaskCompletionSource m_completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool m_isDone;
    private volatile bool m_cancelRequested;
    private string m_error = "";
    private long m_responseCode;
    private long m_received;
    private long m_total = -1;
    private string m_md5 = "";

    internal DownloadOperation(string url, string filePath, CancellationTokenSource cancel)
    {
        Url = url;
        FilePath = filePath;
        m_cancel = cancel;
    }

    public string Url { get; }

    public string FilePath { get; }

    public override bool IsDone => m_isDone;

    public string Error => m_isDone ? m_error : "";

    /// <summary>MD5 of the file's bytes (32 lower-case hex digits) when asked for and the download succeeded; otherwise "".</summary>
    public string Md5 => m_isDone ? m_md5 : "";

    public long ResponseCode => Volatile.Read(ref m_responseCode);

    public long BytesReceived => Volatile.Read(ref m_received);

    /// <summary>The announced length, or -1 when the server did not announce one.</summary>
    public long TotalBytes => Volatile.Read(ref m_total);

    public override float Progress
    {
        get
        {
            if (m_isDone)
                return 1f;
            long total = TotalBytes;
            return total > 0 ? Math.Clamp((float)BytesReceived / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Completes (never faults) once the operation is done; check <see cref="Error"/>.</summary>
    public Task Completion => m_completion.Task;

    internal CancellationToken Token => m_cancel.Token;

    internal bool CancelRequested => m_cancelRequested;

    public void Cancel()
    {
        if (m_isDone)
            return;
        m_cancelRequested = true;
        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal void SetResponse(long code, long total)
    {
        Volatile.Write(ref m_total, total);
        Volatile.Write(ref m_responseCode, code);
    }

    internal void SetMd5(string md5) => m_md5 = md5;

    internal long AddReceived(long count)
    {
        long received = BytesReceived + count;
        Volatile.Write(ref m_received, received);
        return received;
    }

    internal void Complete(string error)
    {
        m_error = error;
        m_isDone = true;
        m_cancel.Dispose();
        m_completion.TrySetResult();
    }
}
