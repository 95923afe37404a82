using System.Runtime.InteropServices;

namespace Kestrel.Bench;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM as a request to stop: the first is handed to the mode, which ends its work cleanly and
/// says what it got done; a second one ends the process at once.
/// </summary>
sealed partial class StopSignals : IDisposable
{
    public const int SIGINT = 2, SIGTERM = 15;

    readonly PosixSignalRegistration m_interrupt, m_terminate;
    readonly Action<int> m_onStop;
    volatile int m_signal;

    public StopSignals(Action<int> onStop)
    {
        m_onStop = onStop;
        m_interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Handle(c, SIGINT));
        m_terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Handle(c, SIGTERM));
    }

    void Handle(PosixSignalContext context, int number)
    {
        if (m_signal != 0) return;
        context.Cancel = true;
        m_signal = number;
        m_onStop(number);
    }

    public bool Stopped => m_signal != 0;

    /// <summary>The shell's status of a process ended by the signal.</summary>
    public int ExitCode => 128 + m_signal;

    /// <summary>Passes a signal on to a child; a child that is gone already is no error.</summary>
    public static void Send(int pid, int signal) => _ = Kill(pid, signal);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    public void Dispose()
    {
        m_interrupt.Dispose();
        m_terminate.Dispose();
    }
}
