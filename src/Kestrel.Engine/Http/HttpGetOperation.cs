using System.Text;

namespace Kestrel.Engine;

/// <summary>A GET of a URL or of a file in the package. Text and bytes are empty until it is done.</summary>
public sealed class HttpGetOperation : AsyncOperation, IDisposable
{
    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel;
    private volatile bool _isDone;
    private volatile bool _released;
    private string _error = "";
    private long _responseCode;
    private long _received;
    private long _total = -1;
    private byte[] _bytes = [];
    private Encoding _encoding = Encoding.UTF8;
    private string? _text;

    internal HttpGetOperation(string url, CancellationTokenSource cancel)
    {
        Url = url;
        _cancel = cancel;
    }

    public string Url { get; }

    public override bool IsDone => _isDone;

    /// <summary>"" when it went well; the status line for a non-2xx answer; otherwise what went wrong.</summary>
    public string Error => _isDone ? _error : "";

    /// <summary>The HTTP status; 0 while there is no response, 200 for a package file that was read.</summary>
    public long ResponseCode => Volatile.Read(ref _responseCode);

    public byte[] Bytes => _isDone ? _bytes : [];

    /// <summary>The body decoded with the response's charset, UTF-8 when it names none.</summary>
    public string Text
    {
        get
        {
            if (!_isDone)
                return "";
            lock (_gate)
                return _text ??= HttpText.Decode(_bytes, _encoding);
        }
    }

    public override float Progress
    {
        get
        {
            if (_isDone)
                return 1f;
            long total = Volatile.Read(ref _total);
            return total > 0 ? Math.Clamp((float)Volatile.Read(ref _received) / total, 0f, 1f) : 0f;
        }
    }

    internal CancellationToken Token => _cancel.Token;

    internal bool IsReleased => _released;

    /// <summary>Cancels the request if it is still running and frees its data.</summary>
    public void Release()
    {
        lock (_gate)
        {
            if (_released)
                return;
            _released = true;
            _bytes = [];
            _text = "";
        }
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => Release();

    internal void SetResponse(long code, long total)
    {
        Volatile.Write(ref _total, total);
        Volatile.Write(ref _responseCode, code);
    }

    internal void AddReceived(long count) => Volatile.Write(ref _received, Volatile.Read(ref _received) + count);

    internal void Complete(string error, byte[]? body, Encoding? encoding)
    {
        lock (_gate)
        {
            _error = error;
            if (!_released)
            {
                _bytes = body ?? [];
                _encoding = encoding ?? Encoding.UTF8;
            }
            _isDone = true;
        }
        _cancel.Dispose();
    }
}
