/*
 * Checks the engine log through its outputs: the console writer, the log file and the Logged
 * event. Tests build their own log, with a StringWriter as console, a path in a temporary folder,
 * or both, and null for an output they leave out. xUnit makes a new instance of the class per
 * test, so tests do not share a folder, and Dispose deletes it afterwards. Tests that read the
 * finished file mostly close the log first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrel.Engine.Tests.Logging;

public sealed class EngineLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-log-").FullName;

    /// <summary>
    /// Recursive, because tests leave files and nested folders behind. It runs after the test
    /// method has returned, when logs held by a using are already closed.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Values outside 0 to 4 are clamped: -3 becomes 0 and 99 becomes 4. Errors and exceptions pass
    /// at every level, warnings from 2 and info from 3.
    /// </summary>
    [Theory]
    // filter, expected clamped value, which of Error / Exception / Warning / Info are written
    [InlineData(-3, 0, "error exception")]
    [InlineData(0, 0, "error exception")]
    [InlineData(1, 1, "error exception")]
    [InlineData(2, 2, "error exception warning")]
    [InlineData(3, 3, "error exception warning info")]
    [InlineData(4, 4, "error exception warning info")]
    [InlineData(99, 4, "error exception warning info")]
    public void Filter_level_decides_what_is_written(int filter, int clamped, string expected)
    {
        var console = new StringWriter();
        using var log = new EngineLog(console, null);
        var raised = new List<LogLevel>();
        log.Logged += (level, _) => raised.Add(level);

        // Read before it is set: a new log starts at 4 and lets everything through.
        Assert.Equal(4, log.FilterLevel);
        log.FilterLevel = filter;
        log.Error("error");
        log.Exception(new InvalidOperationException("exception"));
        log.Warning("warning");
        log.Info("info");

        Assert.Equal(clamped, log.FilterLevel);
        string[] written = expected.Split(' ');
        string output = console.ToString();
        // The search is case-sensitive, so the tags [ERROR], [WARN] and [INFO] do not count as the
        // lower-case words that were logged.
        foreach (string word in new[] { "error", "exception", "warning", "info" })
            Assert.Equal(written.Contains(word), output.Contains(word, StringComparison.Ordinal));
        // A line that is filtered out must not raise the event either: filter 2 writes three words
        // and raises three events.
        Assert.Equal(written.Length, raised.Count);
    }

    [Fact]
    public void Console_lines_carry_the_level_tag_and_keep_multi_line_text()
    {
        var console = new StringWriter();
        using var log = new EngineLog(console, null);

        log.Info("hello");
        log.Warning("careful");
        log.Error("first line\nsecond line");

        // The log ends each entry with the platform's newline but leaves a \n inside the text as
        // it is, and the second line gets no tag.
        string nl = Environment.NewLine;
        Assert.Equal($"[INFO] hello{nl}[WARN] careful{nl}[ERROR] first line\nsecond line{nl}", console.ToString());
    }

    [Fact]
    public void Exception_is_an_error_with_type_message_stack_and_context()
    {
        var console = new StringWriter();
        using var log = new EngineLog(console, null);
        (LogLevel Level, string Text)? seen = null;
        log.Logged += (level, text) => seen = (level, text);
        Exception caught;
        // The exception is really thrown, because one that is only constructed has no stack trace
        // to look for.
        try
        {
            ThrowForTest();
            // Keeps the end of the try block unreachable, so the compiler accepts that caught is
            // assigned after it.
            throw new UnreachableException();
        }
        catch (Exception ex)
        {
            caught = ex;
        }

        log.Exception(caught, "loading the lobby");

        string output = console.ToString();
        // The context comes first, then the full type name and the message.
        Assert.StartsWith("[ERROR] loading the lobby: System.FormatException: bad number", output, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrowForTest), output, StringComparison.Ordinal);
        // The text carries the ERROR tag, but listeners still get the separate Exception level.
        Assert.Equal(LogLevel.Exception, seen?.Level);
    }

    [Fact]
    public void File_gets_time_stamped_tagged_lines_flushed_at_once_and_appended_across_runs()
    {
        // Neither folder exists yet, so the log has to create them.
        string path = Path.Combine(_folder, "nested", "logs", "game.log");
        using (var first = new EngineLog(null, path))
        {
            first.Info("one");
            // Read while the log is still open: each line is flushed as it is written.
            Assert.Single(File.ReadAllLines(path));
            first.Warning("two");
        }
        // Opening the same path again has to append, or the first two lines would be lost.
        using (var second = new EngineLog(null, path))
        {
            second.Error("three\nfour");
        }

        string[] lines = File.ReadAllLines(path);
        // Three entries make four lines, because the last one contains a line break.
        Assert.Equal(4, lines.Length);
        // Local date and time with milliseconds and a UTC offset. Only the first line of an entry
        // carries it, as the bare "four" below shows.
        var stamp = @"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d";
        Assert.Matches(new Regex($"^{stamp} \\[INFO\\] one$"), lines[0]);
        Assert.Matches(new Regex($"^{stamp} \\[WARN\\] two$"), lines[1]);
        Assert.Matches(new Regex($"^{stamp} \\[ERROR\\] three$"), lines[2]);
        Assert.Equal("four", lines[3]);
    }

    [Theory]
    [InlineData("folder-in-the-way")]
    [InlineData("file-in-the-way")]
    public void An_unusable_log_file_falls_back_to_the_console_and_is_reported_once(string obstacle)
    {
        // Two ways to make opening fail: a folder that already has the log file's name, or a plain
        // file where the parent folder should be.
        string path;
        if (obstacle == "folder-in-the-way")
        {
            path = Path.Combine(_folder, "game.log");
            Directory.CreateDirectory(path);
        }
        else
        {
            string file = Path.Combine(_folder, "plain-file");
            File.WriteAllText(file, "");
            path = Path.Combine(file, "game.log");
        }
        var console = new StringWriter();

        using var log = new EngineLog(console, path);
        log.Info("still here");
        log.Warning("and here");

        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One warning about the file and the two entries. The warning comes first, and the second
        // write does not repeat it.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("[WARN] log file " + path, lines[0], StringComparison.Ordinal);
        Assert.Equal("[INFO] still here", lines[1]);
        Assert.Equal("[WARN] and here", lines[2]);
    }

    [Fact]
    public void Lines_from_many_threads_never_interleave()
    {
        string path = Path.Combine(_folder, "threads.log");
        var console = new StringWriter();
        // Listeners may be called from several logging threads at once, so the collection has to
        // be concurrent.
        var events = new ConcurrentBag<string>();
        const int threads = 8, perThread = 500;
        using (var log = new EngineLog(console, path))
        {
            log.Logged += (_, text) => events.Add(text);
            // 8 workers with 500 messages each make 4000 lines. The long tail of x widens the
            // chance for two writes to collide.
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
            {
                for (int i = 0; i < perThread; i++)
                    log.Info($"thread {t} message {i} " + new string('x', 100));
            });
        }

        // The fixed count of x up to the line end makes a torn or merged line fail the match; the
        // counts below catch lost ones.
        var pattern = new Regex(@"\[INFO\] thread \d+ message \d+ x{100}$");
        string[] fileLines = File.ReadAllLines(path);
        string[] consoleLines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(threads * perThread, fileLines.Length);
        Assert.Equal(threads * perThread, consoleLines.Length);
        Assert.All(fileLines, line => Assert.Matches(pattern, line));
        Assert.All(consoleLines, line => Assert.Matches(pattern, line));
        Assert.Equal(threads * perThread, events.Count);
    }

    [Fact]
    public void The_file_moves_to_a_previous_file_at_its_size_limit_and_keeps_every_latest_line()
    {
        // A line takes a little over 100 bytes, so 3000 of them come to several times the 65536
        // byte limit and the file has to move more than once.
        const long limit = 64 * 1024;
        string path = Path.Combine(_folder, "rotate.log");
        const int count = 3000;
        // Across two runs: the second opens a file that is already near the limit.
        using (var first = new EngineLog(null, path, limit))
        {
            Assert.Equal(path + ".1", first.PreviousLogFilePath);
            for (int i = 0; i < count / 2; i++)
                first.Info($"line {i} " + new string('x', 60));
        }
        using (var second = new EngineLog(null, path, limit))
        {
            for (int i = count / 2; i < count; i++)
                second.Info($"line {i} " + new string('x', 60));
        }

        // Exactly two files remain, so each move replaces the older previous file instead of
        // adding another.
        Assert.Equal([path, path + ".1"], Directory.GetFiles(_folder).Order());
        Assert.InRange(new FileInfo(path).Length, 1, limit);
        // The lower bound shows that a file is moved only once it is well filled, not early.
        Assert.InRange(new FileInfo(path + ".1").Length, limit / 2, limit);
        // The previous file and the current one hold an unbroken run of lines that ends with the last one.
        var numbers = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path))
            .Select(line => int.Parse(Regex.Match(line, @"\[INFO\] line (\d+) x{60}$").Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        // If 900 lines were kept, their numbers would have to be 2100 to 2999 in order, with no
        // gap where one file ends and the next begins.
        Assert.Equal(Enumerable.Range(count - numbers.Length, numbers.Length), numbers);
        // An empty result would pass the check above, so at least 328 lines are required (65536 /
        // 200, rounded down, is 327).
        Assert.True(numbers.Length > limit / 200, $"only {numbers.Length} lines kept");
    }

    [Fact]
    public void One_line_longer_than_the_limit_is_cut_in_the_file_and_whole_on_the_console()
    {
        const long limit = 16 * 1024;
        string path = Path.Combine(_folder, "long.log");
        var console = new StringWriter();
        // 32768 characters of 3 bytes each in UTF-8, or 98304 bytes against a limit of 16384. Text
        // of this kind shows whether the limit is kept in bytes and not in characters.
        string huge = string.Concat(Enumerable.Repeat("日志", (int)limit));
        using (var log = new EngineLog(console, path, limit))
        {
            log.Info("before");
            log.Info(huge);
            log.Info("after");
        }

        // The cut line and "after" must fit within the limit together. Where "before" ends up is
        // left open.
        Assert.InRange(new FileInfo(path).Length, 1, limit);
        string[] lines = File.ReadAllLines(path);
        Assert.EndsWith("[INFO] after", lines[^1], StringComparison.Ordinal);
        // The cut line keeps its tag and the start of its text, and ends with a note on what was
        // left out.
        Assert.Contains(lines, line => line.Contains("[INFO] 日志日志", StringComparison.Ordinal)
            && line.EndsWith("more characters not written to the log file]", StringComparison.Ordinal));
        Assert.Contains(huge, console.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_faulty_listener_or_a_disposed_log_does_not_throw()
    {
        var console = new StringWriter();
        string path = Path.Combine(_folder, "after.log");
        var log = new EngineLog(console, path);
        var seen = new List<string>();
        // The throwing listener is added first on purpose: the second one gets the text only if
        // the log carries on past the exception.
        log.Logged += (_, _) => throw new InvalidOperationException("listener bug");
        log.Logged += (_, text) => seen.Add(text);

        log.Info("before");
        // Disposed by hand in mid-test, because the next call has to reach a closed log.
        log.Dispose();
        log.Info("after");

        // After disposal the event and the console still work; only the file stops receiving
        // lines.
        Assert.Equal(["before", "after"], seen);
        Assert.Contains("[INFO] after", console.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("after", File.ReadAllText(path), StringComparison.Ordinal);
    }

    /// <summary>
    /// A method of its own, so that its name appears in the stack trace the exception test
    /// searches.
    /// </summary>
    private static void ThrowForTest() => throw new FormatException("bad number");
}
