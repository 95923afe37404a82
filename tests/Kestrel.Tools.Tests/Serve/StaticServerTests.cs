/*
 * Runs a real StaticServer on a loopback port over a temporary folder and checks what clients
 * receive: plain files, the filled-in config, refused paths, symbolic links and injected faults.
 * xUnit builds a new instance for each test case, so InitializeAsync lays out a fresh folder, the
 * test calls Start with its fault rules, and DisposeAsync stops the server before the folder goes.
 * Most requests use HttpClient; RawGet writes the request by hand where the exact path or status
 * line matters.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrel.Tools.Serve;

namespace Kestrel.Tools.Tests.Serve;

public sealed class StaticServerTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Multiplying by 7 modulo 256 runs through all 256 byte values before repeating (i = 37 gives
    /// 259, stored as 3), so a cut, changed or shifted byte shows up in a comparison.
    /// </summary>
    static readonly byte[] Payload = Enumerable.Range(0, 4000).Select(i => (byte)(i * 7)).ToArray();

    readonly string m_root = Path.Combine(Path.GetTempPath(), "kestrel-serve-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient m_client = new() { Timeout = TimeSpan.FromSeconds(20) };
    readonly List<string> m_log = new();
    StaticServer? m_server;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "Android", "CN", "lua"));
        File.WriteAllText(Path.Combine(m_root, "ServerConfig.conf"), "v|HotUpdateUrl,{origin}|HotUpdate,1|GameServer,{gameserver}");
        File.WriteAllText(Path.Combine(m_root, "Android", "CN", "filelist.txt"), "Version:1.0.0.1\na.bin|x|4000");
        File.WriteAllBytes(Path.Combine(m_root, "Android", "CN", "lua", "a.bin"), Payload);
        // Lies beside the root, so one step up from the root reaches it; its text is the marker
        // the path tests look for in answers.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "kestrel-serve-outside.txt"), "secret");
        return Task.CompletedTask;
    }

    /// <summary>
    /// The server stops first so that it no longer serves from the folder being deleted. It is null
    /// when a test failed before Start had made one.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (m_server != null) await m_server.DisposeAsync();
        Directory.Delete(m_root, true);
        File.Delete(Path.Combine(Path.GetTempPath(), "kestrel-serve-outside.txt"));
    }

    // xUnit calls it after DisposeAsync.
    public void Dispose() => m_client.Dispose();

    /// <summary>
    /// Null faults give a plan without faults, and a null root means m_root. The URL returned has
    /// no trailing slash, so callers append paths that begin with one.
    /// </summary>
    async Task<string> Start(string? faults = null, string? root = null)
    {
        Assert.True(FaultPlan.TryParse(faults, out var plan, out var error), error);
        // Port 0 lets the system pick a free port, so tests can run side by side. The callback
        // locks the list because requests may log from other threads.
        m_server = await StaticServer.StartAsync(root ?? m_root, 0, plan, line => { lock (m_log) m_log.Add(line); });
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", m_server.BaseUrl);
        return m_server.BaseUrl;
    }

    [Fact]
    public async Task Files_are_served_whatever_the_query_and_the_config_names_the_server()
    {
        string url = await Start();
        Assert.Equal(Payload, await m_client.GetByteArrayAsync(url + "/Android/CN/lua/a.bin?638712345678901234"));
        // While no game server address is set, its placeholder is sent as it stands; {origin}
        // becomes the server's own URL.
        Assert.Equal("v|HotUpdateUrl," + url + "|HotUpdate,1|GameServer,{gameserver}", await m_client.GetStringAsync(url + "/ServerConfig.conf"));
        // Set while the server runs: the next request must show it, so the config is filled in per
        // answer and not once at start.
        m_server!.GameServerAddress = "127.0.0.1:4100";
        Assert.Equal("v|HotUpdateUrl," + url + "|HotUpdate,1|GameServer,127.0.0.1:4100", await m_client.GetStringAsync(url + "/ServerConfig.conf"));
        using var missing = await m_client.GetAsync(url + "/Android/CN/none.txt?1");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// The same climb written four ways: plain dots, encoded dots, encoded slashes and encoded
    /// backslashes.
    /// </summary>
    [Theory]
    [InlineData("/../kestrel-serve-outside.txt")]
    [InlineData("/%2e%2e/kestrel-serve-outside.txt")]
    [InlineData("/Android/..%2f..%2fkestrel-serve-outside.txt")]
    [InlineData("/Android/%5c..%5ckestrel-serve-outside.txt")]
    public async Task Paths_that_leave_the_folder_get_nothing_from_outside(string path)
    {
        string url = await Start();
        // A raw request, so that no client tidies the path first.
        string answer = await RawGet(m_server!.Port, path);
        Assert.DoesNotContain("secret", answer, StringComparison.Ordinal);
        // The web server may reject or tidy a path before the file look-up sees it, so any of the
        // three refusals counts.
        Assert.Matches(@"^HTTP/1\.1 (403|404|400) ", answer);
    }

    /// <summary>Links under Android/CN: to a file and a folder outside the root, to a file and a folder inside it, and one whose relative target climbs out.</summary>
    void MakeLinks(string outside)
    {
        string cn = Path.Combine(m_root, "Android", "CN");
        File.CreateSymbolicLink(Path.Combine(cn, "out.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(cn, "outdir"), outside);
        // A relative target is resolved from the link's own folder, here Android/CN, and so stays
        // inside the root.
        File.CreateSymbolicLink(Path.Combine(cn, "alias.bin"), Path.Combine("lua", "a.bin"));
        Directory.CreateSymbolicLink(Path.Combine(cn, "code"), Path.Combine(m_root, "Android", "CN", "lua"));
        // Three steps up from Android/CN is the temporary folder itself, which holds the outside
        // folder, so the path through this link names a file that exists.
        Directory.CreateSymbolicLink(Path.Combine(cn, "up"), Path.Combine("..", "..", ".."));
        // A link to a link that leads out: every step is followed.
        File.CreateSymbolicLink(Path.Combine(cn, "lua", "chain.txt"), Path.Combine("..", "out.txt"));
    }

    /// <summary>
    /// {outside} stands for the outside folder's name, known only at run time. In
    /// outdir/%2e%2e/{outside}, following the link before applying the dots would reach the real
    /// secret; taking the dots as text leads to a missing file under Android/CN.
    /// </summary>
    [Theory]
    [InlineData("/Android/CN/out.txt", 404)]
    [InlineData("/Android/CN/outdir/secret.txt", 404)]
    [InlineData("/Android/CN/lua/chain.txt", 404)]
    [InlineData("/Android/CN/up/{outside}/secret.txt", 404)]
    [InlineData("/Android/CN/code/%2e%2e/outdir/secret.txt", 404)]
    [InlineData("/Android/CN/outdir/%2e%2e/{outside}/secret.txt", 404)]
    [InlineData("/Android/CN/code/../../../../{outside}/secret.txt", 404)]
    [InlineData("/Android/CN/alias.bin", 200)]
    [InlineData("/Android/CN/code/a.bin", 200)]
    [InlineData("/Android/CN/code/%2e%2e/lua/a.bin", 200)]
    public async Task Links_are_followed_only_while_they_stay_inside_the_folder(string path, int status)
    {
        string outside = Path.Combine(Path.GetTempPath(), "kestrel-serve-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
            MakeLinks(outside);
            await Start();
            string answer = await RawGet(m_server!.Port, path.Replace("{outside}", Path.GetFileName(outside), StringComparison.Ordinal));
            // Several paths contain the word too, so an error page that echoed the request path
            // would also fail here.
            Assert.DoesNotContain("secret", answer, StringComparison.Ordinal);
            if (status == 200) Assert.StartsWith("HTTP/1.1 200 ", answer, StringComparison.Ordinal);
            else
            {
                // A lexical escape is refused before any look-up (403, or 400 from the server itself); a link is answered as a missing file.
                var lexical = path.Contains("{outside}", StringComparison.Ordinal) && !path.Contains("/up/", StringComparison.Ordinal);
                Assert.Matches(lexical ? @"^HTTP/1\.1 (400|403|404) " : @"^HTTP/1\.1 404 ", answer);
            }
        }
        finally { Directory.Delete(outside, true); }
    }

    /// <summary>
    /// The server is given the link's path while a resolved file lies under the real folder. Both
    /// must count as the same root, or each file would look like an escape.
    /// </summary>
    [Fact]
    public async Task A_root_reached_through_a_link_serves_its_files_and_its_own_links()
    {
        // Sits beside the root, so DisposeAsync does not remove it and the test has to.
        string link = m_root + "-link";
        Directory.CreateSymbolicLink(link, m_root);
        try
        {
            File.CreateSymbolicLink(Path.Combine(m_root, "Android", "CN", "alias.bin"), Path.Combine("lua", "a.bin"));
            string url = await Start(root: link);
            Assert.Equal(Payload, await m_client.GetByteArrayAsync(url + "/Android/CN/lua/a.bin?1"));
            Assert.Equal(Payload, await m_client.GetByteArrayAsync(url + "/Android/CN/alias.bin?1"));
        }
        finally { File.Delete(link); }
    }

    [Fact]
    public async Task Status_and_html_faults_answer_with_an_error_page()
    {
        // The html fault keeps status 200, so a client can tell the wrong page only by its
        // content.
        string url = await Start("filelist.txt=status:500;*.bin=html");
        using var failed = await m_client.GetAsync(url + "/Android/CN/filelist.txt?1");
        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        using var page = await m_client.GetAsync(url + "/Android/CN/lua/a.bin?1");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.StartsWith("<!DOCTYPE html>", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Contains(m_log, l => l.Contains("filelist.txt: fault status:500", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_drop_cuts_the_connection_inside_the_body()
    {
        string url = await Start("a.bin=drop");
        // Returns once the headers are in. Buffering the whole body would throw here, before the
        // promised length and the partial bytes could be checked.
        using var response = await m_client.GetAsync(url + "/Android/CN/lua/a.bin?1", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(Payload.Length, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var ex = await Record.ExceptionAsync(() => body.CopyToAsync(received));
        Assert.True(ex is IOException or HttpRequestException, ex?.ToString() ?? "the body ended without an error");
        // The headers promise 4000 bytes, and the first 2000 arrive unchanged before the cut.
        Assert.Equal(Payload[..(Payload.Length / 2)], received.ToArray());
    }

    [Fact]
    public async Task Corrupt_flips_one_byte_and_truncate_sends_a_shorter_complete_answer()
    {
        // With #1 just the first request for a.bin is corrupted, so the second must match the
        // payload again.
        string url = await Start("a.bin#1=corrupt;filelist.txt=truncate:9");
        byte[] corrupted = await m_client.GetByteArrayAsync(url + "/Android/CN/lua/a.bin?1");
        Assert.Equal(Payload.Length, corrupted.Length);
        // Zip stops at the shorter sequence, which is why the lengths are compared first.
        Assert.Equal(1, corrupted.Zip(Payload).Count(p => p.First != p.Second));
        Assert.Equal(Payload, await m_client.GetByteArrayAsync(url + "/Android/CN/lua/a.bin?2"));
        Assert.Equal("Version:1", await m_client.GetStringAsync(url + "/Android/CN/filelist.txt?1"));
    }

    [Fact]
    public async Task A_delay_holds_the_answer_back()
    {
        string url = await Start("filelist.txt=delay:60000");
        // Far below the 60000 ms delay, so the client gives up first; its timeout surfaces as a
        // subclass of OperationCanceledException, hence ThrowsAny.
        using var shortClient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => shortClient.GetStringAsync(url + "/Android/CN/filelist.txt?1"));
        // A held answer must not block requests for other files.
        Assert.Equal(Payload, await m_client.GetByteArrayAsync(url + "/Android/CN/lua/a.bin?1"));
    }

    [Fact]
    public async Task Every_nth_request_gets_the_fault()
    {
        // The count belongs to the rule and ignores the differing queries, so the second and
        // fourth requests fail.
        string url = await Start("*.bin@2=status:503");
        var codes = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            using var r = await m_client.GetAsync(url + "/Android/CN/lua/a.bin?" + i);
            codes.Add((int)r.StatusCode);
        }
        Assert.Equal(new[] { 200, 503, 200, 503 }, codes);
    }

    /// <summary>
    /// Returns status line, headers and body as one text. Binary bodies do not survive the UTF-8
    /// decoding, so callers compare only the status and look for plain words.
    /// </summary>
    static async Task<string> RawGet(int port, string path)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        await using var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer; without it
        // ReadToEndAsync would wait on a connection kept alive.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
