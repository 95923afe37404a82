using System.Globalization;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// The engine log: console and an optional log file. A message is written when its rank is at most
/// <see cref="FilterLevel"/>; errors and exceptions rank 0, asserts 1, warnings 2, information 3.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const int MinFilterLevel = 0;
    public const int MaxFilterLevel = 4;

    private readonly object _gate = new();
    private readonly TextWriter? _console;
    private readonly string? _logFilePath;
    private StreamWriter? _file;
    private bool _fileFailureReported;
    private bool _disposed;
    private volatile int _filterLevel = MaxFilterLevel;

    public EngineLog(TextWriter? console, string? logFilePath)
    {
        _console = console;
        if (string.IsNullOrEmpty(logFilePath))
            return;
        _logFilePath = Path.GetFullPath(logFilePath);
        try
        {
            string? folder = Path.GetDirectoryName(_logFilePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Shared so that tools and tests can read the file while the game runs.
            var stream = new FileStream(_logFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            ReportFileFailure(ex);
        }
    }

    /// <summary>Raised for every message that passes the filter, after it is written.</summary>
    public event Action<LogLevel, string>? Logged;

    /// <summary>0 = errors only, 1 = asserts too, 2 = warnings too, 3 and 4 = everything.</summary>
    public int FilterLevel
    {
        get => _filterLevel;
        set => _filterLevel = Math.Clamp(value, MinFilterLevel, MaxFilterLevel);
    }

    public string? LogFilePath => _logFilePath;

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

    public bool IsEnabled(LogLevel level) => Rank(level) <= _filterLevel;

    public void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level))
            return;
        message ??= "";
        string tag = Tag(level);
        lock (_gate)
        {
            WriteConsole(tag, message);
            if (_file is not null)
            {
                try
                {
                    string stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
                    _file.WriteLine($"{stamp} [{tag}] {message}");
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
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            CloseFile();
        }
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
        if (_console is null)
            return;
        try
        {
            _console.WriteLine($"[{tag}] {message}");
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // A closed console must not take the game down; there is nowhere left to report it.
        }
    }

    private void ReportFileFailure(Exception ex)
    {
        if (_fileFailureReported)
            return;
        _fileFailureReported = true;
        string text = $"log file {_logFilePath} is unavailable, logging to the console only: {ex.Message}";
        lock (_gate)
            WriteConsole(Tag(LogLevel.Warning), text);
        RaiseLogged(LogLevel.Warning, text);
    }

    private void CloseFile()
    {
        var file = _file;
        _file = null;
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
