using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrel.Tools.Serve;

/// <summary>
/// Serves a folder over HTTP on 127.0.0.1 with ASP.NET Core's Kestrel server. Queries are ignored
/// for the look-up; paths that leave the folder are refused, and links that lead out of it are
/// answered as missing files. The root "ServerConfig.conf" has its "{origin}" replaced with the
/// server's own base URL. Faults of a <see cref="FaultPlan"/> apply per request.
/// </summary>
public sealed class StaticServer : IAsyncDisposable
{
    public const string ConfigFileName = "ServerConfig.conf";
    public const string OriginMark = "{origin}";
    public const string GameServerMark = "{gameserver}";

    readonly WebApplication m_app;
    readonly string m_root;
    readonly string m_realRoot;
    readonly FaultPlan m_faults;
    readonly Action<string> m_log;

    StaticServer(WebApplication app, string root, FaultPlan faults, Action<string> log)
    {
        m_app = app;
        m_root = root;
        // The root itself may lie behind a link (a temp folder often does); what it leads to is the limit.
        m_realRoot = RealPath.Of(root) ?? root;
        m_faults = faults;
        m_log = log;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>"host:port" of a game server to hand the scripts in place of "{gameserver}"; empty leaves the mark.</summary>
    public string GameServerAddress { get; set; } = "";

    /// <summary>Starts serving <paramref name="root"/>; port 0 takes a free port.</summary>
    public static async Task<StaticServer> StartAsync(string root, int port = 0, FaultPlan? faults = null, Action<string>? log = null)
    {
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"no folder to serve at {full}");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = full });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o => o.Listen(IPAddress.Loopback, port));
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Requests still open at a stop get a moment, not the default half minute: a stop is meant to be prompt.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        var app = builder.Build();
        var server = new StaticServer(app, full, faults ?? FaultPlan.None, log ?? (_ => { }));
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.BaseUrl = "http://127.0.0.1:" + server.Port;
        return server;
    }

    public Task StopAsync() => m_app.StopAsync();

    string FillMarks(string config)
    {
        config = config.Replace(OriginMark, BaseUrl, StringComparison.Ordinal);
        return GameServerAddress.Length == 0 ? config : config.Replace(GameServerMark, GameServerAddress, StringComparison.Ordinal);
    }

    public async ValueTask DisposeAsync()
    {
        await m_app.StopAsync().ConfigureAwait(false);
        await m_app.DisposeAsync().ConfigureAwait(false);
    }

    async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        string relative = (request.Path.Value ?? "").TrimStart('/');
        string? file = InsideFolder.Resolve(m_root, relative);
        if (file == null)
        {
            m_log($"{request.Method} /{relative}: refused, the path leaves the served folder");
            await WritePage(response, StatusCodes.Status403Forbidden).ConfigureAwait(false);
            return;
        }

        var actions = m_faults.ActionsFor(relative);
        if (actions.Count > 0) m_log($"{request.Method} /{relative}: fault {string.Join(",", actions.Select(a => a.Kind.ToString().ToLowerInvariant() + (a.Value != 0 ? ":" + a.Value : "")))}");
        foreach (var a in actions)
            if (a.Kind == FaultKind.Delay)
                await Task.Delay(a.Value, context.RequestAborted).ConfigureAwait(false);
        if (Find(actions, FaultKind.Status) is { } status)
        {
            await WritePage(response, status.Value).ConfigureAwait(false);
            return;
        }
        if (Find(actions, FaultKind.Html) != null)
        {
            await WritePage(response, StatusCodes.Status200OK).ConfigureAwait(false);
            return;
        }
        bool exists = File.Exists(file);
        string? real = exists ? RealFileInside(file) : null;
        if (real == null)
        {
            if (exists) m_log($"{request.Method} /{relative}: refused, a link leads out of the served folder");
            await WritePage(response, StatusCodes.Status404NotFound).ConfigureAwait(false);
            return;
        }

        // Read where the links led, so the bytes are those of the path just checked.
        byte[] body = await File.ReadAllBytesAsync(real, context.RequestAborted).ConfigureAwait(false);
        if (relative == ConfigFileName)
            body = Encoding.UTF8.GetBytes(FillMarks(Encoding.UTF8.GetString(body)));
        if (Find(actions, FaultKind.Corrupt) != null && body.Length > 0)
            body[body.Length / 2] ^= 0xFF;
        if (Find(actions, FaultKind.Truncate) is { } cut)
            body = body[..Math.Min(body.Length, cut.Value < 0 ? body.Length / 2 : cut.Value)];

        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = ContentTypeOf(file);
        response.ContentLength = body.Length;
        response.Headers.CacheControl = "no-store";
        if (HttpMethods.IsHead(request.Method)) return;
        if (Find(actions, FaultKind.Drop) != null && context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
        {
            DropMidBody(socket, response.ContentType, body);
            context.Abort();
            return;
        }
        if (Find(actions, FaultKind.Drop) != null)
        {
            await response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted).ConfigureAwait(false);
            context.Abort();
            return;
        }
        await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    // Written straight to the socket and ended with a clean close, so the client surely gets the head and
    // half the body before the stream stops; the server's own pipe could still hold them when a reset goes out.
    static void DropMidBody(Socket socket, string? contentType, byte[] body)
    {
        string head = $"HTTP/1.1 200 OK\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\n\r\n";
        try
        {
            socket.Send(Encoding.ASCII.GetBytes(head));
            socket.Send(body.AsSpan(0, body.Length / 2));
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>The real path of a file the lexical check let through, or null when a link on its way leads outside the root.</summary>
    string? RealFileInside(string file)
    {
        string? real = RealPath.Of(file);
        return real != null && InsideFolder.Contains(m_realRoot, real) ? real : null;
    }

    static FaultAction? Find(IReadOnlyList<FaultAction> actions, FaultKind kind)
    {
        foreach (var a in actions)
            if (a.Kind == kind) return a;
        return null;
    }

    static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".txt" or ".conf" or ".csv" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        ".html" => "text/html; charset=utf-8",
        _ => "application/octet-stream",
    };

    static Task WritePage(HttpResponse response, int code)
    {
        string reason = ReasonPhrases.GetReasonPhrase(code);
        byte[] page = Encoding.UTF8.GetBytes($"<!DOCTYPE html><html><head><title>{code} {reason}</title></head><body><h1>{code} {reason}</h1></body></html>\n");
        response.StatusCode = code;
        response.ContentType = "text/html; charset=utf-8";
        response.ContentLength = page.Length;
        return response.Body.WriteAsync(page).AsTask();
    }
}
