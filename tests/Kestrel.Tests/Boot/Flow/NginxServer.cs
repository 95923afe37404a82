/*
 * Runs nginx as a child process on a loopback port, for tests that want a real static server. The
 * caller picks a port, for instance with FreePort, and passes it to Start, which writes a
 * configuration into the prefix folder, launches the binary and polls until the port accepts
 * connections. The returned object owns the process, and Dispose ends it. Files under the prefix
 * are left in place, so AccessLog can still be read afterwards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Tests.Boot.Flow;

/// <summary>Debian's nginx serving a folder on a free loopback port, as the user running the tests.</summary>
public sealed class NginxServer : IDisposable
{
    const string Binary = "/usr/sbin/nginx";

    readonly Process m_process;
    readonly string m_prefix;

    NginxServer(Process process, string prefix, int port)
    {
        m_process = process;
        m_prefix = prefix;
        Port = port;
    }

    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    /// <summary>
    /// Read from disk on each call; empty as long as nginx has not created the file.
    /// </summary>
    public string AccessLog => File.Exists(Path.Combine(m_prefix, "access.log")) ? File.ReadAllText(Path.Combine(m_prefix, "access.log")) : "";

    public static bool Installed => File.Exists(Binary);

    /// <summary>A free port, reserved by binding and released just before nginx takes it.</summary>
    public static int FreePort()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Binding to port 0 lets the system choose, and the number is known only once the
            // listener has started.
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        return port;
    }

    public static NginxServer Start(string root, string prefix, int port)
    {
        // This creates the prefix folder too, which the configuration, logs and pid file need.
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        string conf = Path.Combine(prefix, "nginx.conf");
        // Without daemon and master process, nginx stays the one process started here, so killing
        // it stops the server. Logs, pid and temp paths lie under the prefix so that an ordinary
        // user can write them. In this string single braces belong to nginx and double braces
        // insert values.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/tmp/body;
                proxy_temp_path {{prefix}}/tmp/proxy;
                fastcgi_temp_path {{prefix}}/tmp/fastcgi;
                uwsgi_temp_path {{prefix}}/tmp/uwsgi;
                scgi_temp_path {{prefix}}/tmp/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Path.GetFullPath(root)}};
                    location / { }
                }
            }
            """);
        // The -e option sets the error log before the configuration is read, so a configuration
        // error also lands in the file that the failure message quotes.
        var info = new ProcessStartInfo(Binary)
        {
            ArgumentList = { "-p", prefix, "-e", Path.Combine(prefix, "error.log"), "-c", conf },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var process = Process.Start(info)!;
        var server = new NginxServer(process, prefix, port);
        var watch = Stopwatch.StartNew();
        while (!CanConnect(port))
        {
            // An early exit ends the wait at once; a process that lives but never listens gets 20
            // seconds.
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(20))
            {
                string log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
                server.Dispose();
                throw new InvalidOperationException($"nginx did not start on port {port}: {log}{process.StandardError.ReadToEnd()}");
            }
            Thread.Sleep(20);
        }
        return server;
    }

    static bool CanConnect(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            // A refused connection only means that nginx is not listening yet, so the caller tries
            // again.
            return false;
        }
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill();
            // Kill does not wait for the end, so up to ten seconds are given for the process to go
            // and free its port.
            m_process.WaitForExit(10000);
        }
        m_process.Dispose();
    }
}
