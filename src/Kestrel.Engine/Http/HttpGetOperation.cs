using System.Text;

namespace Kestrel.Engine;

/// <summary>A GET of a URL or of a file in the package. Text and bytes are empty until it is done.</summary>
public sealed class HttpGetOperation : AsyncOperation, IDisposable
{
    private readonly object m_gate = new();
    private readonly CancellationTokenSource m_cancel;
    private volatile bool m_isDone;
    private volatile bool m_released;
    private string m_error = "";
    private long m_responseCode;
    private long m_received;
    private long m_total = -1;
    private byte[] m_bytes = [];
    private Encoding m_encoding = Encoding.UTF8;
    private string? m_text;
    private Texture2D? m_texture;
    private bool m_textureDecoded;

    internal HttpGetOperation(string url, CancellationTokenSource cancel)
    {
        Url = url;
        m_cancel = cancel;
    }

    public string Url { get; }

    public override bool IsDone => m_isDone;

    /// <summary>"" when it went well; the status line for a non-2xx answer; otherwise what went wrong.</summary>
    public string Error => m_isDone ? m_error : "";

    /// <summary>The HTTP status; 0 while there is no response, 200 for a package file that was read.</summary>
    public long ResponseCode => Volatile.Read(ref m_responseCode);

    public byte[] Bytes => m_isDone ? m_bytes : [];

    /// <summary>The body decoded with the response's charset, UTF-8 when it names none.</summary>
    public string Text
    {
        get
        {
            if (!m_isDone)
                return "";
            lock (m_gate)
                return m_text ??= HttpText.Decode(m_bytes, m_encoding);
        }
    }

    /// <summary>The body decoded as an image; null before it is done, on failure, or when the body is not an image.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (!m_isDone || m_error.Length > 0)
                return null;
            lock (m_gate)
            {
                if (!m_textureDecoded)
                {
                    m_textureDecoded = true;
                    m_texture = Texture2D.Decode(m_bytes, Url);
                }
                return m_texture;
            }
        }
    }

    public override float Progress
    {
        get
        {
            if (m_isDone)
                return 1f;
            long total = Volatile.Read(ref m_total);
            return total > 0 ? Math.Clamp((float)Volatile.Read(ref m_received) / total, 0f, 1f) : 0f;
        }
    }

    internal CancellationToken Token => m_cancel.Token;

    internal bool IsReleased => m_released;

    /// <summary>Cancels the request if it is still running and frees its data.</summary>
    public void Release()
    {
        lock (m_gate)
        {
            if (m_released)
                return;
            m_released = true;
            m_bytes = [];
            m_text = "";
            m_texture = null;
            m_textureDecoded = true;
        }
        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => Release();

    internal void SetResponse(long code, long total)
    {
        Volatile.Write(ref m_total, total);
        Volatile.Write(ref m_responseCode, code);
    }

    internal void AddReceived(long count) => Volatile.Write(ref m_received, Volatile.Read(ref m_received) + count);

    internal void Complete(string error, byte[]? body, Encoding? encoding)
    {
        lock (m_gate)
        {
            m_error = error;
            if (!m_released)
            {
                m_bytes = body ?? [];
                m_encoding = encoding ?? Encoding.UTF8;
            }
            m_isDone = true;
        }
        m_cancel.Dispose();
    }
}
