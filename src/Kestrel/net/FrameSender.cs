using System.Collections.Concurrent;
using System.Net.Sockets;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Writes a connection's frames in order on a pool thread. The writes block, so the socket never
/// goes into the runtime's non-blocking mode and the receive thread's reads wake straight from the
/// kernel instead of through the runtime's socket event thread.
/// </summary>
internal sealed class FrameSender
{
    readonly Socket m_socket;
    readonly ConcurrentQueue<byte[]> m_pending = new();
    int m_draining;

    public FrameSender(Socket socket) => m_socket = socket;

    public void Send(byte[] frame)
    {
        m_pending.Enqueue(frame);
        if (Interlocked.CompareExchange(ref m_draining, 1, 0) == 0)
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Drain(), this, preferLocal: false);
    }

    void Drain()
    {
        while (true)
        {
            while (m_pending.TryDequeue(out var frame))
            {
                try { Write(frame); }
                catch (Exception e) { Debug.LogError("OnWrite--->>>" + e.Message); }
            }
            Volatile.Write(ref m_draining, 0);
            // A frame queued after the last look but before the flag cleared would be left waiting.
            if (m_pending.IsEmpty || Interlocked.CompareExchange(ref m_draining, 1, 0) != 0) return;
        }
    }

    // The socket's send time-out only makes a blocked write return; the frame is finished, never cut
    // short, or the next frames would be read as garbage.
    void Write(byte[] frame)
    {
        int at = 0;
        while (at < frame.Length)
        {
            at += m_socket.Send(frame, at, frame.Length - at, SocketFlags.None, out var error);
            if (error is SocketError.Success or SocketError.TimedOut or SocketError.WouldBlock) continue;
            throw new SocketException((int)error);
        }
    }
}
