/*
 * Starts the serve command as a child process on a small folder and checks it from outside: over
 * HTTP, over the game server's TCP port, and by its output and exit status. The servers get port
 * 0, which lets the system pick a free port, so a test first waits for the line that announces the
 * address and then reads the port from it.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrel.Cli.Tests;

public sealed class ServeCommandTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "kestrel-serve-cli-" + Guid.NewGuid().ToString("N"));

    public ServeCommandTests()
    {
        Directory.CreateDirectory(m_dir);
        // The first test expects {origin} to arrive as the server's own URL.
        File.WriteAllText(Path.Combine(m_dir, "ServerConfig.conf"), "v|HotUpdateUrl,{origin}");
    }

    public void Dispose() => Directory.Delete(m_dir, true);

    [Fact]
    public async Task Serve_prints_its_url_and_answers_there()
    {
        // The fault rule names a file this test does not request, so the answer must come through
        // unharmed.
        using var serve = CliProcess.Start(null, "serve", m_dir, "--port", "0", "--faults", "none.txt=status:500");
        serve.WaitForOutput("(Ctrl+C stops)");
        string url = Regex.Match(serve.Stdout, @"http://127\.0\.0\.1:\d+").Value;
        using var client = new HttpClient();
        Assert.Equal("v|HotUpdateUrl," + url, await client.GetStringAsync(url + "/ServerConfig.conf?5"));
    }

    [Fact]
    public void Serve_can_run_the_sample_game_server_beside_it()
    {
        using var serve = CliProcess.Start(null, "serve", m_dir, "--port", "0", "--game-port", "0");
        serve.WaitForOutput("game server at");
        int port = int.Parse(Regex.Match(serve.Stdout, @"game server at 127\.0\.0\.1:(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        using var tcp = new System.Net.Sockets.TcpClient("127.0.0.1", port);
        var stream = tcp.GetStream();
        // The first two bytes, 0 and 8, match the eight bytes that follow them. The expected reply
        // differs only in its fourth byte, DB for DA.
        stream.Write(new byte[] { 0, 8, 0x07, 0xDA, 0, 0, 0, 1, 0xAB, 0xCD });
        var reply = new byte[10];
        // Makes a silent server fail the test after 10 s; ReadExactly also throws if the
        // connection ends before ten bytes.
        stream.ReadTimeout = 10_000;
        stream.ReadExactly(reply);
        Assert.Equal(new byte[] { 0, 8, 0x07, 0xDB, 0, 0, 0, 1, 0xAB, 0xCD }, reply);
    }

    [Theory]
    [InlineData("--faults", "a=boom", "unknown action 'boom'")]
    [InlineData("--port", "70000", "--port must be")]
    [InlineData("--game-port", "-1", "--game-port must be")]
    public void Bad_options_are_refused_with_a_message(string option, string value, string expected)
    {
        using var serve = CliProcess.Run(null, "serve", m_dir, option, value);
        Assert.NotEqual(0, serve.ExitCode);
        // A message wrapped over two lines would not match, so the line breaks are taken out
        // first.
        Assert.Contains(expected, (serve.Stdout + serve.Stderr).Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_documents_the_fault_syntax()
    {
        using var serve = CliProcess.Run(null, "serve", "--help");
        string help = Regex.Replace(serve.Stdout, @"\s+", " ");
        foreach (var part in new[] { "GLOB@N=ACTIONS", "status:CODE", "delay:MS", "corrupt", "truncate", "drop", "html" })
            Assert.Contains(part, help, StringComparison.Ordinal);
    }
}
