using System.Diagnostics;

namespace Kestrel.Bench;

/// <summary>
/// Takes turns with another process drawing the same scene (bench/love/run.sh starts both): every
/// <see cref="Length"/> frames one side hands the turn over through a named pipe and waits for it to come back, so the
/// two sides' frames alternate within a fraction of a second and share the machine's load as it changes. Frame time
/// is counted only within turns, from the end of a turn's first frame to handing the turn over. A side that ends says so ('d') and the other
/// goes on alone. Set by BENCH_TURN_IN / BENCH_TURN_OUT (the pipes) and BENCH_TURN_FRAMES.
/// </summary>
sealed class Turns : IDisposable
{
    readonly FileStream m_in, m_out;
    readonly byte[] m_byte = new byte[1];
    bool m_alone, m_counting, m_disposed;
    long m_resumed;

    Turns(string input, string output, int length)
    {
        m_in = new FileStream(input, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 0);
        m_out = new FileStream(output, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 0);
        Length = length;
    }

    public int Length { get; }

    /// <summary>Whether the frame now running is the first of a turn (false once the other side has ended).</summary>
    public bool FirstOfTurn { get; private set; }

    /// <summary>Time within turns that lay wholly inside the measured frames, and how many frames they held.</summary>
    public long Ticks { get; private set; }
    public int Frames { get; private set; }

    public static Turns? FromEnvironment()
    {
        string? input = Environment.GetEnvironmentVariable("BENCH_TURN_IN"), output = Environment.GetEnvironmentVariable("BENCH_TURN_OUT");
        if (string.IsNullOrEmpty(input) || string.IsNullOrEmpty(output)) return null;
        int length = int.TryParse(Environment.GetEnvironmentVariable("BENCH_TURN_FRAMES"), out var n) && n > 1 ? n : 20;
        return new Turns(input, output, length);
    }

    /// <summary>At the start of loop iteration <paramref name="frame"/> (from 0); measured frames are [<paramref name="from"/>, <paramref name="to"/>).</summary>
    public void AtFrame(int frame, int from, int to)
    {
        FirstOfTurn = false;
        if (m_alone) return;
        int at = frame % Length;
        // The first frame of a turn wakes threads and refills caches that a game running on its own keeps warm.
        if (at == 1) m_resumed = Stopwatch.GetTimestamp();
        if (at != 0) return;
        if (m_counting)
        {
            Ticks += Stopwatch.GetTimestamp() - m_resumed;
            Frames += Length - 1;
        }
        if (frame > 0) Send((byte)'t');
        m_alone = Wait() == 'd';
        FirstOfTurn = !m_alone;
        m_counting = !m_alone && frame >= from && frame + Length <= to;
    }

    int Wait() => m_in.Read(m_byte, 0, 1) == 1 ? m_byte[0] : 'd';

    void Send(byte b)
    {
        m_out.WriteByte(b);
        m_out.Flush();
    }

    /// <summary>Ends this side's turns: the other side goes on alone.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        try { Send((byte)'d'); }
        catch (IOException) { }
        m_in.Dispose();
        m_out.Dispose();
    }
}
