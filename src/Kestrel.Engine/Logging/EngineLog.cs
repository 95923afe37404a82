using System.Globalization;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// The engine log: console and an optional log file. A message is written when its rank is at most
/// <see cref="FilterLevel"/>; errors and exceptions rank 0, asserts 1, warnings 2, information 3.
/// The file is kept under a size limit: a line that would take it past the limit first moves it to
/// <see cref="PreviousLogFilePath"/> (the file name plus ".1", replacing the one before) and starts a new file.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const int MinFilterLevel = 0;
    public const int MaxFilterLevel = 4;
    public const long DefaultMaxFileBytes = 10L * 1024 * 1024;
    public const string PreviousFileSuffix = ".1";

    private static readonly UTF8Encoding s_utf8 = new(false);

    private readonly object m_gate = new();
    // The caller's writer (the process's console, a test's buffer): it outlives the log, so the log never closes it.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2213", Justification = "The console writer belongs to the caller, who closes it.")]
    private readonly TextWriter? m_console;
    private readonly string? m_logFilePath;
    private readonly long m_maxFileBytes;
    private StreamWriter? m_file;
    private long m_fileBytes;
    private bool m_fileFailureReported;
    private bool m_disposed;
    private volatile int m_filterLevel = MaxFilterLevel;

    public EngineLog(TextWriter? console, string? logFilePath, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1024);
        m_console = console;
        m_maxFileBytes = maxFileBytes;
        if (string.IsNullOrEmpty(logFilePath))
            return;
        m_logFilePath = Path.GetFullPath(logFilePath);
        try
        {
            string? folder = Path.GetDirectoryName(m_logFilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            OpenFile(FileMode.Append);
            if (m_fileBytes >= m_maxFileBytes)
                RotateFile();
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            CloseFile();
            ReportFileFailure(ex);
        }
    }

    /// <summary>Raised for every message that passes the filter, after it is written.</summary>
    public event Action<LogLevel, string>? Logged;

    /// <summary>0 = errors only, 1 = asserts too, 2 = warnings too, 3 and 4 = everything.</summary>
    public int FilterLevel
    {
        get => m_filterLevel;
        set => m_filterLevel = Math.Clamp(value, MinFilterLevel, MaxFilterLevel);
    }

    public string? LogFilePath => m_logFilePath;

    /// <summary>Where the file's earlier lines go when it reaches <see cref="MaxFileBytes"/>.</summary>
    public string? PreviousLogFilePath => m_logFilePath is null ? null : m_logFilePath + PreviousFileSuffix;

    public long MaxFileBytes => m_maxFileBytes;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs at error rank with the exception's type, message and stack.</summary>
    public void Exception(Exception ex, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if (!IsEnabled(LogLevel.Exception))
            return;
        string text = string.IsNullOrEmpty(context) ? ex.ToString() : context + ": " + ex;
        Write(LogLevel.Exception, text);
    }

    public static int Rank(LogLevel level) => level switch
    {
        LogLevel.Error or LogLevel.Exception => 0,
        LogLevel.Assert => 1,
        LogLevel.Warning => 2,
        _ => 3,
    };

    public bool IsEnabled(LogLevel level) => Rank(level) <= m_filterLevel;

    public void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level))
            return;
        message ??= "";
        string tag = Tag(level);
        lock (m_gate)
        {
            WriteConsole(tag, message);
            if (m_file is not null)
            {
                try
                {
                    WriteFileLine(tag, message);
                }
                catch (Exception ex) when (IsIoFailure(ex))
                {
                    CloseFile();
                    ReportFileFailure(ex);
                }
            }
        }
        // Raised outside the lock so a handler that waits on another logging thread cannot deadlock.
        RaiseLogged(level, message);
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            if (m_disposed)
                return;
            m_disposed = true;
            CloseFile();
        }
    }

    private void WriteFileLine(string tag, string message)
    {
        // One line may take at most an eighth of the file, so rotation always leaves room for what follows.
        long maxChars = m_maxFileBytes / 8;
        if (message.Length > maxChars)
        {
            int keep = (int)maxChars;
            if (char.IsHighSurrogate(message[keep - 1]))
                keep--;
            message = $"{message.AsSpan(0, keep)} ... [{message.Length - keep} more characters not written to the log file]";
        }
        string stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
        string line = $"{stamp} [{tag}] {message}";
        long bytes = s_utf8.GetByteCount(line) + s_utf8.GetByteCount(Environment.NewLine);
        if (m_fileBytes > 0 && m_fileBytes + bytes > m_maxFileBytes)
            RotateFile();
        m_file!.WriteLine(line);
        m_fileBytes += bytes;
    }

    private void OpenFile(FileMode mode)
    {
        // Shared so that tools and tests can read the file while the game runs.
        var stream = new FileStream(m_logFilePath!, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        m_fileBytes = stream.Length;
        m_file = new StreamWriter(stream, s_utf8) { AutoFlush = true };
    }

    private void RotateFile()
    {
        CloseFile();
        try
        {
            File.Move(m_logFilePath!, PreviousLogFilePath!, overwrite: true);
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // Cannot keep the old lines; starting the file afresh still keeps it under the limit.
            OpenFile(FileMode.Create);
            return;
        }
        OpenFile(FileMode.Append);
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Assert => "ASSERT",
        _ => "ERROR",
    };

    private void WriteConsole(string tag, string message)
    {
        if (m_console is null)
            return;
        try
        {
            m_console.WriteLine($"[{tag}] {message}");
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // A closed console must not take the game down; there is nowhere left to report it.
        }
    }

    private void ReportFileFailure(Exception ex)
    {
        if (m_fileFailureReported)
            return;
        m_fileFailureReported = true;
        string text = $"log file {m_logFilePath} is unavailable, logging to the console only: {ex.Message}";
        lock (m_gate)
            WriteConsole(Tag(LogLevel.Warning), text);
        RaiseLogged(LogLevel.Warning, text);
    }

    private void CloseFile()
    {
        var file = m_file;
        m_file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
        }
    }

    private void RaiseLogged(LogLevel level, string message)
    {
        var handlers = Logged;
        if (handlers is null)
            return;
        foreach (Action<LogLevel, string> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(level, message);
            }
            catch (Exception)
            {
                // A faulty listener must not break logging for the others or for the caller.
            }
        }
    }

    private static bool IsIoFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException
            or System.Security.SecurityException or ArgumentException;
}
