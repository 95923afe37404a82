using System.Runtime.InteropServices;

namespace Kestrel.Cli;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM while a command runs: each ends it through the command's own shutdown, and the command's
/// exit status then follows the shell's convention, 128 + the signal's number.
/// </summary>
sealed class ShutdownSignals : IDisposable
{
    readonly CancellationTokenSource m_stop = new();
    readonly PosixSignalRegistration m_interrupt;
    readonly PosixSignalRegistration m_terminate;
    Action? m_onSignal;
    bool m_takesOver;
    int m_exitCode;

    /// <param name="takeOver">
    /// True: from the start a signal only asks the command to stop. False: until <see cref="Attach"/> a signal ends the
    /// process as it would without this (a run that is still packing or starting has nothing to shut down cleanly).
    /// </param>
    public ShutdownSignals(bool takeOver = true)
    {
        m_takesOver = takeOver;
        m_interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        m_terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Cancelled at the first signal.</summary>
    public CancellationToken Stopping => m_stop.Token;

    /// <summary>128 + the number of the first signal that came; 0 while none has.</summary>
    public int ExitCode => Volatile.Read(ref m_exitCode);

    /// <summary>From now on a signal runs <paramref name="onSignal"/> (on a thread of its own) instead of ending the process.</summary>
    public void Attach(Action onSignal)
    {
        lock (m_stop)
        {
            m_onSignal = onSignal;
            m_takesOver = true;
        }
    }

    /// <summary>The exit status of the command: the signal's when one ended it, otherwise its own.</summary>
    public int Status(int commandStatus) => ExitCode != 0 ? ExitCode : commandStatus;

    void OnSignal(PosixSignalContext context)
    {
        Action? onSignal;
        lock (m_stop)
        {
            if (!m_takesOver) return;
            context.Cancel = true;
            onSignal = m_onSignal;
            Interlocked.CompareExchange(ref m_exitCode, 128 + Number(context.Signal), 0);
        }
        m_stop.Cancel();
        onSignal?.Invoke();
    }

    // PosixSignal's values are the runtime's own, not the system's numbers.
    static int Number(PosixSignal signal) => signal == PosixSignal.SIGINT ? 2 : 15;

    public void Dispose()
    {
        m_interrupt.Dispose();
        m_terminate.Dispose();
        m_stop.Dispose();
    }
}
