namespace Kestrel.Engine;

/// <summary>A download streamed to a file. The file appears only when the whole body has arrived.</summary>
public sealed class DownloadOperation : AsyncOperation
{
    private readonly CancellationTokenSource _cancel;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _isDone;
    private volatile bool _cancelRequested;
    private string _error = "";
    private long _responseCode;
    private long _received;
    private long _total = -1;

    internal DownloadOperation(string url, string filePath, CancellationTokenSource cancel)
    {
        Url = url;
        FilePath = filePath;
        _cancel = cancel;
    }

    public string Url { get; }

    public string FilePath { get; }

    public override bool IsDone => _isDone;

    public string Error => _isDone ? _error : "";

    public long ResponseCode => Volatile.Read(ref _responseCode);

    public long BytesReceived => Volatile.Read(ref _received);

    /// <summary>The announced length, or -1 when the server did not announce one.</summary>
    public long TotalBytes => Volatile.Read(ref _total);

    public override float Progress
    {
        get
        {
            if (_isDone)
                return 1f;
            long total = TotalBytes;
            return total > 0 ? Math.Clamp((float)BytesReceived / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Completes (never faults) once the operation is done; check <see cref="Error"/>.</summary>
    public Task Completion => _completion.Task;

    internal CancellationToken Token => _cancel.Token;

    internal bool CancelRequested => _cancelRequested;

    public void Cancel()
    {
        if (_isDone)
            return;
        _cancelRequested = true;
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal void SetResponse(long code, long total)
    {
        Volatile.Write(ref _total, total);
        Volatile.Write(ref _responseCode, code);
    }

    internal long AddReceived(long count)
    {
        long received = BytesReceived + count;
        Volatile.Write(ref _received, received);
        return received;
    }

    internal void Complete(string error)
    {
        _error = error;
        _isDone = true;
        _cancel.Dispose();
        _completion.TrySetResult();
    }
}
