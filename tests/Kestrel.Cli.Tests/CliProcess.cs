using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Kestrel.Cli.Tests;

/// <summary>The built `kestrel` command, run as its own process the way the script runs it.</summary>
sealed class CliProcess : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    readonly Process m_process;
    readonly StringBuilder m_out = new(), m_err = new();

    CliProcess(Process process)
    {
        m_process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_out) m_out.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_err) m_err.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Stdout { get { lock (m_out) return m_out.ToString(); } }
    public string Stderr { get { lock (m_err) return m_err.ToString(); } }
    public bool HasExited => m_process.HasExited;
    public int ExitCode => m_process.ExitCode;

    public static CliProcess Start(IDictionary<string, string?>? env, params string[] args) => Launch(env, [.. Command, .. args]);

    /// <summary>
    /// Starts the command as the leader of a process group of its own, so a signal can go to the group as Ctrl+C sends it
    /// without reaching the test runner; the signals start at their defaults whatever the runner ignores.
    /// </summary>
    public static CliProcess StartInOwnGroup(IDictionary<string, string?>? env, bool throughScript, params string[] args) =>
        StartInOwnGroup(env, throughScript ? [Script] : Command, args);

    /// <summary>Starts a copy of the ./kestrel script as the leader of a process group of its own.</summary>
    public static CliProcess StartScriptInOwnGroup(string script, IDictionary<string, string?>? env, params string[] args) =>
        StartInOwnGroup(env, [script], args);

    static CliProcess StartInOwnGroup(IDictionary<string, string?>? env, string[] command, string[] args) =>
        Launch(env, ["setsid", "env", "--default-signal=INT,TERM", .. command, .. args]);

    /// <summary>Starts the built bench program as the leader of a process group of its own, signals at their defaults.</summary>
    public static CliProcess StartBenchInOwnGroup(IDictionary<string, string?>? env, params string[] args) =>
        Launch(env, ["setsid", "env", "--default-signal=INT,TERM", "dotnet", BuiltDll("bench", "Kestrel.Bench"), .. args]);

    /// <summary>Runs a copy of the ./kestrel script (or the script itself) to its end.</summary>
    public static CliProcess RunScript(string script, IDictionary<string, string?>? env, params string[] args)
    {
        var p = Launch(env, [script, .. args]);
        p.WaitForExit();
        return p;
    }

    static CliProcess Launch(IDictionary<string, string?>? env, string[] command)
    {
        var info = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command[1..]) info.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        return new CliProcess(Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    public static CliProcess Run(IDictionary<string, string?>? env, params string[] args)
    {
        var p = Start(env, args);
        p.WaitForExit();
        return p;
    }

    /// <summary>Runs the ./kestrel script itself to its end (for what it answers without building).</summary>
    public static CliProcess RunScript(IDictionary<string, string?>? env, params string[] args)
    {
        var p = Launch(env, [Script, .. args]);
        p.WaitForExit();
        return p;
    }

    /// <summary>Runs the built bench program, as ./kestrel bench runs it, to its end.</summary>
    public static CliProcess RunBench(IDictionary<string, string?>? env, params string[] args)
    {
        var p = Launch(env, ["dotnet", BuiltDll("bench", "Kestrel.Bench"), .. args]);
        p.WaitForExit();
        return p;
    }

    public void WaitForExit()
    {
        if (!m_process.WaitForExit(Limit))
        {
            m_process.Kill(entireProcessTree: true);
            throw new TimeoutException($"kestrel did not exit within {Limit.TotalSeconds} s; output so far:\n{Stdout}\n{Stderr}");
        }
        m_process.WaitForExit();
    }

    /// <summary>Waits until the output holds the text.</summary>
    public void WaitForOutput(string text) => WaitForOutput(o => o.Contains(text, StringComparison.Ordinal), $"'{text}'");

    /// <summary>Waits until the error output (where progress goes) holds the text.</summary>
    public void WaitForStderr(string text) => WaitFor(() => Stderr.Contains(text, StringComparison.Ordinal), $"'{text}' on its error output");

    /// <summary>Waits until the output so far meets the condition, checking every few milliseconds.</summary>
    public void WaitForOutput(Func<string, bool> condition, string what) => WaitFor(() => condition(Stdout), what);

    void WaitFor(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (m_process.HasExited || watch.Elapsed > Limit)
                throw new TimeoutException($"kestrel never printed {what}; output:\n{Stdout}\n{Stderr}");
            Thread.Sleep(5);
        }
    }

    /// <summary>Ends the process at once with SIGKILL, as a crash or a killed app would, and waits for it to be gone.</summary>
    public void Kill()
    {
        m_process.Kill();
        m_process.WaitForExit();
    }

    public int Id => m_process.Id;

    /// <summary>Sends a signal to the process, or to its whole process group.</summary>
    public void Signal(int signal, bool toGroup)
    {
        if (Posix.Kill(toGroup ? -m_process.Id : m_process.Id, signal) != 0)
            throw new InvalidOperationException($"kill({signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Whether any process is left in the group this process leads (its children included).</summary>
    public bool GroupAlive => Posix.Kill(-m_process.Id, 0) == 0 || Marshal.GetLastPInvokeError() == Posix.EPERM;

    public void Dispose()
    {
        if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        m_process.Dispose();
    }

    /// <summary>
    /// The command under test: the shipped native build where the test run names it (./kestrel test does, once it is
    /// current), else the build's own output through dotnet.
    /// </summary>
    static string[] Command =>
        Environment.GetEnvironmentVariable("KESTREL_TEST_COMMAND") is { Length: > 0 } shipped ? [shipped] : ["dotnet", BuiltDll("src", "Kestrel.Cli")];

    static string BuiltDll(string folder, string project)
    {
        // tests/Kestrel.Cli.Tests/bin/<configuration>/net10.0 → the project's own output of the same configuration.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name;
        var dll = Path.Combine(RepositoryRoot, folder, project, "bin", configuration, "net10.0", project + ".dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"build {project} first", dll);
    }

    /// <summary>The repository's bench sources.</summary>
    public static string BenchSources => Path.Combine(RepositoryRoot, "bench", "Kestrel.Bench");

    /// <summary>The ./kestrel script, which builds (a no-op when the build is current) and then runs the command.</summary>
    public static string Script => Path.Combine(RepositoryRoot, "kestrel");

    public static string RepositoryRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Kestrel.slnx"))) root = root.Parent;
            return root?.FullName ?? throw new InvalidOperationException("the repository root (Kestrel.slnx) is not above the test folder");
        }
    }
}

static partial class Posix
{
    public const int SIGINT = 2, SIGTERM = 15, SIGKILL = 9, SIGSTOP = 19, EPERM = 1;

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static partial int Kill(int pid, int signal);
}
