using System.Diagnostics;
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

    public static CliProcess Start(IDictionary<string, string?>? env, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(CliDll);
        foreach (var a in args) info.ArgumentList.Add(a);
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
    public void WaitForOutput(string text) => WaitForOutput(o => o.Contains(text), $"'{text}'");

    /// <summary>Waits until the output so far meets the condition, checking every few milliseconds.</summary>
    public void WaitForOutput(Func<string, bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition(Stdout))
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

    public void Dispose()
    {
        if (!m_process.HasExited) m_process.Kill(entireProcessTree: true);
        m_process.Dispose();
    }

    static string CliDll
    {
        get
        {
            // tests/Kestrel.Cli.Tests/bin/<configuration>/net10.0 → the command's own output of the same configuration.
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
            var configuration = here.Parent!.Name;
            var root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "Kestrel.slnx"))) root = root.Parent;
            if (root == null) throw new InvalidOperationException("the repository root (Kestrel.slnx) is not above the test folder");
            var dll = Path.Combine(root.FullName, "src", "Kestrel.Cli", "bin", configuration, "net10.0", "Kestrel.Cli.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("build the command first", dll);
        }
    }
}
