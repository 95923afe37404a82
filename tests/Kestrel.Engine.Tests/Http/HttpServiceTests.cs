/*
 * Exercises HttpService against a loopback server in the same process, with canned answers mapped
 * to paths. Gets and downloads run in the background and are polled through WaitUntil, while
 * PostForm blocks and returns or throws. xUnit creates the class anew for each case, so each has
 * its own server, log, package folder and service. Many tests also read the captured log, since a
 * failure is expected to leave one warning and a cancelled request none.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Engine.Tests.Http;

public sealed class HttpServiceTests : IDisposable
{
    /// <summary>
    /// The limit only stops a hung test; a condition that comes true ends the wait at once.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-http-").FullName;
    private readonly LoopbackHttpServer _server = new();
    private readonly EngineLog _log = new(null, null);
    private readonly List<(LogLevel Level, string Text)> _logged = [];
    private readonly HttpService _http;

    /// <summary>
    /// GBK is not among .NET's built-in encodings, so the provider must be registered before a test
    /// or the service asks for it.
    /// </summary>
    static HttpServiceTests() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public HttpServiceTests()
    {
        // Messages can arrive from background threads, so the list is changed only under its lock.
        _log.Logged += (level, text) =>
        {
            lock (_logged)
                _logged.Add((level, text));
        };
        Directory.CreateDirectory(PackageFolder);
        _http = new HttpService(PackageFolder, _log);
    }

    /// <summary>
    /// The service goes first, while the server and log it uses still exist, and the folder last,
    /// once nothing should be writing to it.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string PackageFolder => Path.Combine(_folder, "package");

    private (LogLevel Level, string Text)[] Logged
    {
        get
        {
            // Returns a copy, so an assertion can walk it while further messages arrive.
            lock (_logged)
                return _logged.ToArray();
        }
    }

    /// <summary>
    /// The body is encoded with the second argument and must come back as the same text. A charset
    /// name may be quoted or in capitals; a missing content type, missing charset or unknown name
    /// falls back to UTF-8.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=iso-8859-1", "iso-8859-1", "café crème")]
    [InlineData("text/plain; charset=GBK", "gbk", "中文内容")]
    [InlineData("text/html; charset=\"utf-8\"", "utf-8", "引号 quoted")]
    [InlineData("text/plain", "utf-8", "没有字符集")]
    [InlineData(null, "utf-8", "no content type 无")]
    [InlineData("text/plain; charset=no-such-charset", "utf-8", "未知 unknown")]
    public void Get_decodes_text_with_the_response_charset(string? contentType, string bodyEncoding, string text)
    {
        byte[] body = Encoding.GetEncoding(bodyEncoding).GetBytes(text);
        _server.Map("/text", new CannedResponse { ContentType = contentType, Body = body });

        using HttpGetOperation op = _http.Get(_server.Url("/text"));
        Wait(op);

        Assert.Equal("", op.Error);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal(text, op.Text);
        Assert.Equal(body, op.Bytes);
        Assert.Equal(1f, op.Progress);
    }

    [Fact]
    public void Get_of_an_image_gives_a_texture_and_other_bodies_give_none()
    {
        // 2x1 RGBA: red, then blue.
        byte[] png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQv8BD/kD/YURmXYAAAAASUVORK5CYII=");
        _server.Map("/pic.png", new CannedResponse { ContentType = "image/png", Body = png });
        _server.Map("/not.png", CannedResponse.Text("not an image"));

        using HttpGetOperation pic = _http.Get(_server.Url("/pic.png"));
        using HttpGetOperation not = _http.Get(_server.Url("/not.png"));
        Wait(pic);
        Wait(not);

        var texture = pic.Texture!;
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255), texture.GetPixel(1, 0));
        // Repeated reads give the same texture object, not a fresh decode, until Release drops it
        // and the property turns null.
        Assert.Same(texture, pic.Texture);
        Assert.Null(not.Texture);
        pic.Release();
        Assert.Null(pic.Texture);
    }

    [Fact]
    public void Get_of_a_large_body_in_pieces_returns_every_byte()
    {
        byte[] body = RandomNumberGenerator.GetBytes(300_000);
        // 300,000 bytes in pieces of 7,000 take 43 pieces, the last of 6,000. Chunked sending
        // gives no length in advance, so the reader must collect until the end.
        _server.Map("/blob", new CannedResponse { ContentType = "application/octet-stream", Body = body, PieceSize = 7_000, Chunked = true });

        using HttpGetOperation op = _http.Get(_server.Url("/blob"));
        Wait(op);

        Assert.Equal("", op.Error);
        Assert.Equal(body, op.Bytes);
    }

    /// <summary>
    /// The 503 case sends no reason phrase, and the standard one is filled in.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "404 Not Found")]
    [InlineData(500, "Internal Server Error", "500 Internal Server Error")]
    [InlineData(503, "", "503 Service Unavailable")]
    public void Get_of_an_error_status_gives_the_status_line_and_code_and_logs_without_the_query(int status, string reason, string expected)
    {
        _server.Map("/fail", new CannedResponse { Status = status, Reason = reason, ContentType = "text/plain", Body = "details"u8.ToArray() });

        using HttpGetOperation op = _http.Get(_server.Url("/fail?token=s3cret"));
        Wait(op);

        Assert.Equal(expected, op.Error);
        Assert.Equal(status, op.ResponseCode);
        // The warning names the address up to the path; the query, which may carry a token, is
        // left out.
        var warning = Assert.Single(Logged);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(_server.Url("/fail"), warning.Text, StringComparison.Ordinal);
        Assert.Contains(expected, warning.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Get_of_a_refused_connection_gives_an_error_and_code_zero()
    {
        // Nothing listens on this port, so no response arrives and the code stays 0.
        int port = LoopbackHttpServer.UnusedPort();

        using HttpGetOperation op = _http.Get($"http://127.0.0.1:{port}/x?key=hidden");
        Wait(op);

        Assert.NotEqual("", op.Error);
        Assert.Equal(0, op.ResponseCode);
        Assert.Equal("", op.Text);
        Assert.Empty(op.Bytes);
        var warning = Assert.Single(Logged);
        Assert.Contains($"http://127.0.0.1:{port}/x", warning.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("hidden", warning.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("relative")]
    [InlineData("absolute")]
    [InlineData("file-url")]
    public void Get_of_a_package_path_reads_the_file(string form)
    {
        string path = Path.Combine(PackageFolder, "Config", "版本 info.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // UTF8Encoding(true) puts a byte order mark at the start. Text must come back without it,
        // while Bytes must match the file exactly, mark included.
        File.WriteAllText(path, "version 1.2.3 版本", new UTF8Encoding(true));
        // The three forms name one file. The file URL has its space and Chinese characters
        // percent-encoded, so the service must decode them before opening it.
        string url = form switch
        {
            "relative" => "Config/版本 info.txt",
            "absolute" => path,
            _ => new Uri(path).AbsoluteUri,
        };

        using HttpGetOperation op = _http.Get(url);
        Wait(op);

        Assert.Equal("", op.Error);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal("version 1.2.3 版本", op.Text);
        Assert.Equal(File.ReadAllBytes(path), op.Bytes);
    }

    [Fact]
    public void Get_of_a_missing_package_file_says_so()
    {
        using HttpGetOperation op = _http.Get("Config/missing.txt");
        Wait(op);

        Assert.Contains("not found", op.Error, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(PackageFolder, "Config", "missing.txt"), op.Error, StringComparison.Ordinal);
        // A file that was read reports 200, but a missing one reports 0 and not 404, as no server
        // answered.
        Assert.Equal(0, op.ResponseCode);
        Assert.Empty(op.Bytes);
        Assert.Equal(LogLevel.Warning, Assert.Single(Logged).Level);
    }

    [Fact]
    public void Get_shows_nothing_before_it_is_done_and_Release_cancels_it()
    {
        // Never completed, so the server stays stuck after the first piece and only Release can
        // end the operation.
        var hold = new TaskCompletionSource();
        byte[] body = new byte[4000];
        _server.Map("/held", new CannedResponse { Body = body, PieceSize = 1000, HoldAfterFirstPiece = hold });

        HttpGetOperation op = _http.Get(_server.Url("/held"));
        WaitUntil(() => op.ResponseCode == 200, "the response headers");
        WaitUntil(() => op.Progress > 0f, "the first piece");

        Assert.False(op.IsDone);
        Assert.Equal("", op.Text);
        Assert.Empty(op.Bytes);
        Assert.Equal("", op.Error);
        // The first 1000 of 4000 bytes make 0.25, and progress stays below 1 until the operation
        // is done. Text and Bytes stay empty meanwhile, so a partial body is never shown.
        Assert.InRange(op.Progress, 0.25f, 0.99f);

        op.Release();
        Wait(op);

        Assert.NotEqual("", op.Error);
        Assert.Empty(op.Bytes);
        Assert.Equal("", op.Text);
        // Cancelling sets Error but is not logged as a failure.
        Assert.Empty(Logged);
    }

    [Fact]
    public void Get_that_takes_longer_than_the_time_out_fails()
    {
        // The headers are held for good, so the 300 ms time-out ends the request before any status
        // is known and the code is 0.
        _server.Map("/slow", new CannedResponse { Body = "late"u8.ToArray(), HoldBeforeHeaders = new TaskCompletionSource() });
        _http.Timeout = TimeSpan.FromMilliseconds(300);

        using HttpGetOperation op = _http.Get(_server.Url("/slow"));
        Wait(op);

        Assert.Contains("timed out", op.Error, StringComparison.Ordinal);
        Assert.Equal(0, op.ResponseCode);
    }

    [Fact]
    public void GetAndForget_sends_the_request_and_only_warns_on_failure()
    {
        _server.Map("/ping", CannedResponse.Text("pong"));
        _server.Map("/broken", new CannedResponse { Status = 500, Reason = "Internal Server Error" });

        _http.GetAndForget(_server.Url("/ping?n=1"));
        _http.GetAndForget(_server.Url("/broken?n=2"));

        // The call returns no operation to wait on, so the outcome is watched through the server's
        // request list and the log. The two requests may arrive in either order.
        WaitUntil(() => _server.Requests.Count == 2, "both requests");
        WaitUntil(() => Logged.Length == 1, "the warning");
        Assert.Contains(_server.Requests, r => r.Target == "/ping?n=1");
        var warning = Logged[0];
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("/broken", warning.Text, StringComparison.Ordinal);
        Assert.Contains("500", warning.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Download_reports_progress_on_its_own_thread_and_renames_the_finished_file(bool chunked)
    {
        byte[] body = RandomNumberGenerator.GetBytes(200_000);
        _server.Map("/big.bin", new CannedResponse { Body = body, PieceSize = 16_384, Chunked = chunked });
        // Neither "downloads" nor "deep" exists yet; the download has to create them.
        string target = Path.Combine(_folder, "downloads", "deep", "big.bin");
        var reports = new List<(long Received, long Total, float Percent, int Thread)>();
        int testThread = Environment.CurrentManagedThreadId;

        DownloadOperation op = _http.Download(_server.Url("/big.bin"), target, (received, total, percent) =>
        {
            // Reports come from another thread, so the list is locked while one is added. The
            // assertions read it only after Completion.
            lock (reports)
                reports.Add((received, total, percent, Environment.CurrentManagedThreadId));
        }, computeMd5: true);
        WaitUntil(() => op.Completion.IsCompleted, "the download");

        Assert.True(op.IsDone);
        Assert.Equal("", op.Error);
        Assert.Equal(200, op.ResponseCode);
        Assert.Equal(body.Length, op.BytesReceived);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(body)), op.Md5);
        // The body is written to a ".part" file and renamed when complete, so the target name
        // never holds a partial download.
        Assert.False(File.Exists(target + ".part"));
        Assert.NotEmpty(reports);
        Assert.All(reports, r => Assert.NotEqual(testThread, r.Thread));
        // Equal to its own sorted copy, so the received count never goes down.
        Assert.Equal(reports.Select(r => r.Received).Order(), reports.Select(r => r.Received));
        var last = reports[^1];
        Assert.Equal(body.Length, last.Received);
        if (chunked)
        {
            // A chunked response declares no length, so total and percent are both -1. Otherwise
            // the last report reads 200,000 of 200,000 and 100 percent.
            Assert.Equal(-1, op.TotalBytes);
            Assert.All(reports, r => Assert.Equal((-1L, -1f), (r.Total, r.Percent)));
        }
        else
        {
            Assert.Equal(body.Length, op.TotalBytes);
            Assert.Equal((body.Length, 100f), (last.Total, last.Percent));
            Assert.All(reports, r => Assert.InRange(r.Percent, 0f, 100f));
        }
    }

    [Theory]
    [InlineData("not-found", 404)]
    [InlineData("cut-short", 200)]
    [InlineData("refused", 0)]
    public void A_failed_download_leaves_no_file(string failure, int expectedCode)
    {
        // Promises 50,000 bytes but sends 1000. The status is still 200, so the failure shows only
        // in Error, not in the code.
        _server.Map("/short.bin", new CannedResponse { Body = new byte[1000], DeclaredLength = 50_000 });
        string url = failure switch
        {
            "not-found" => _server.Url("/nothing-here.bin"),
            "cut-short" => _server.Url("/short.bin"),
            _ => $"http://127.0.0.1:{LoopbackHttpServer.UnusedPort()}/file.bin",
        };
        string target = Path.Combine(_folder, "downloads", "file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // An older file at the target must go too, or a caller could take it for the result of the
        // failed download.
        File.WriteAllText(target, "stale copy from an earlier run");

        DownloadOperation op = _http.Download(url, target, computeMd5: true);
        WaitUntil(() => op.Completion.IsCompleted, "the download");

        Assert.NotEqual("", op.Error);
        Assert.Equal("", op.Md5);
        Assert.Equal(expectedCode, op.ResponseCode);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".part"));
        var warning = Assert.Single(Logged);
        Assert.Equal(LogLevel.Warning, warning.Level);
    }

    [Fact]
    public void A_cancelled_download_stops_and_leaves_no_file()
    {
        var hold = new TaskCompletionSource();
        _server.Map("/held.bin", new CannedResponse { Body = new byte[100_000], PieceSize = 10_000, HoldAfterFirstPiece = hold });
        string target = Path.Combine(_folder, "downloads", "held.bin");

        DownloadOperation op = _http.Download(_server.Url("/held.bin"), target);
        // Waits until bytes have arrived, so that the cancel hits a download with its ".part" file
        // already on disk.
        WaitUntil(() => op.BytesReceived > 0, "the first piece");
        Assert.True(File.Exists(target + ".part"));
        Assert.False(op.IsDone);

        op.Cancel();
        WaitUntil(() => op.Completion.IsCompleted, "the cancelled download");

        // The caller asked for the stop, so Error holds a fixed word and no warning is logged.
        Assert.Equal("cancelled", op.Error);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".part"));
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("application/json; charset=gbk", "gbk", "{\"msg\":\"登录成功\"}")]
    [InlineData("application/json", "utf-8", "{\"msg\":\"欢迎\"}")]
    [InlineData("text/plain; charset=x-unknown", "utf-8", "好的")]
    public void PostForm_sends_utf8_and_decodes_with_the_response_charset(string contentType, string bodyEncoding, string answer)
    {
        _server.Map("/login", new CannedResponse { ContentType = contentType, Body = Encoding.GetEncoding(bodyEncoding).GetBytes(answer) });
        // PostForm sends the string as it stands, and escaping values is the caller's job. Only
        // the first value is escaped here; the second checks that raw text goes out as UTF-8.
        string data = "user=" + HttpService.EscapeUrl("张三") + "&note=你好 world";

        string result = _http.PostForm(_server.Url("/login"), data);

        Assert.Equal(answer, result);
        RecordedRequest request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/x-www-form-urlencoded", request.Headers["Content-Type"]);
        byte[] expectedBody = Encoding.UTF8.GetBytes(data);
        // The length counts bytes and not characters: this form has 37 characters but 41 bytes,
        // because each of the two unescaped Chinese characters takes three.
        Assert.Equal(expectedBody.Length.ToString(CultureInfo.InvariantCulture), request.Headers["Content-Length"]);
        Assert.Equal(expectedBody, request.Body);
    }

    [Fact]
    public void PostForm_throws_with_the_status_for_an_error_answer_and_never_logs_the_body()
    {
        _server.Map("/pay", new CannedResponse { Status = 403, Reason = "Forbidden" });

        // Unlike Get, which stores its error in the operation, PostForm throws. The exception
        // carries the status, and the single warning leaves out both the query and the form body.
        var ex = Assert.Throws<HttpRequestException>(() => _http.PostForm(_server.Url("/pay?sig=abc"), "password=hunter2"));

        Assert.Equal(HttpStatusCode.Forbidden, ex.StatusCode);
        Assert.Contains("403 Forbidden", ex.Message, StringComparison.Ordinal);
        var warning = Assert.Single(Logged);
        Assert.DoesNotContain("hunter2", warning.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("sig=abc", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void PostForm_propagates_network_failures_and_time_outs()
    {
        int port = LoopbackHttpServer.UnusedPort();
        var refused = Assert.Throws<HttpRequestException>(() => _http.PostForm($"http://127.0.0.1:{port}/x", "a=1"));
        // A null status tells a caller that no answer came, as opposed to an error answer such as
        // the 403 above.
        Assert.Null(refused.StatusCode);

        _server.Map("/stuck", new CannedResponse { HoldBeforeHeaders = new TaskCompletionSource() });
        Assert.Throws<TimeoutException>(() => _http.PostForm(_server.Url("/stuck"), "a=1", TimeSpan.FromMilliseconds(300)));
        // One warning for the refused connection and one for the time-out.
        Assert.Equal(2, Logged.Length);
    }

    /// <summary>
    /// Letters, digits and "-_.~" pass unchanged. Everything else becomes "%XX" in capitals for
    /// each UTF-8 byte, so é (C3 A9) gives "%C3%A9", and a space gives "%20", not "+".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("AZaz09-_.~", "AZaz09-_.~")]
    [InlineData("a b", "a%20b")]
    [InlineData("&=?/+#%", "%26%3D%3F%2F%2B%23%25")]
    [InlineData("\n\t", "%0A%09")]
    [InlineData("é", "%C3%A9")]
    [InlineData("中文", "%E4%B8%AD%E6%96%87")]
    [InlineData("😀", "%F0%9F%98%80")]
    public void EscapeUrl_escapes_each_utf8_byte_with_two_hex_digits(string input, string expected)
    {
        Assert.Equal(expected, HttpService.EscapeUrl(input));
        // Checks the expected column itself: the platform's decoder must turn it back into the
        // input.
        Assert.Equal(input, Uri.UnescapeDataString(expected));
    }

    private static void Wait(AsyncOperation op) => WaitUntil(() => op.IsDone, "the operation");

    /// <summary>
    /// Polls every 5 ms and throws after the limit, naming what it waited for. The condition is
    /// tested before the deadline, so one that is already true returns without sleeping.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"waited {Limit.TotalSeconds} s for {what}");
            Thread.Sleep(5);
        }
    }
}
