/*
 * Checks PrefsStore, which keeps string and integer values in a JSON file, by its getters, by the
 * files on disk and by the lines it logs. Several tests write through one store and then open a
 * second on the same path, so what the second returns can only have come from the file. The log's
 * lines are gathered in a list, which lets a test prove silence as well as a single warning or
 * error.
 */
namespace Kestrel.Engine.Tests.Prefs;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-prefs-").FullName;
    private readonly List<(LogLevel Level, string Text)> _logged = [];
    private readonly EngineLog _log;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder and the list start empty and
    /// no case sees another's lines.
    /// </summary>
    public PrefsStoreTests()
    {
        _log = new EngineLog(null, null);
        _log.Logged += (level, text) =>
        {
            lock (_logged)
                _logged.Add((level, text));
        };
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The data folder does not exist when a case begins, so unless the test makes it, the first
    /// write has to.
    /// </summary>
    private string PrefsPath => Path.Combine(_folder, "data", "prefs.json");

    /// <summary>
    /// Save is not called here, so the setters and DeleteKey have to reach the file by themselves.
    /// The quotes, line break and Chinese characters must come back unchanged from the JSON.
    /// </summary>
    [Fact]
    public void Values_survive_into_a_second_store_on_the_same_file()
    {
        var first = new PrefsStore(PrefsPath, _log);
        first.SetString("name", "玩家 \"one\"\nline two");
        first.SetString("empty", "");
        first.SetInt("gold", -42);
        first.SetInt("max", int.MaxValue);
        first.SetInt("gone", 7);
        first.DeleteKey("gone");

        var second = new PrefsStore(PrefsPath, _log);

        Assert.Equal("玩家 \"one\"\nline two", second.GetString("name"));
        // The fallback differs from the stored value, which tells a stored empty string from a
        // missing key.
        Assert.Equal("", second.GetString("empty", "default"));
        Assert.True(second.HasKey("empty"));
        Assert.Equal(-42, second.GetInt("gold"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(5, second.GetInt("gone", 5));
        Assert.Empty(_logged);
    }

    [Fact]
    public void Strings_and_integers_are_separate_maps()
    {
        var store = new PrefsStore(PrefsPath, _log);
        store.SetInt("level", 3);
        store.SetString("title", "knight");

        Assert.Equal("none", store.GetString("level", "none"));
        Assert.Equal(-1, store.GetInt("title", -1));
        Assert.True(store.HasKey("level"));
        Assert.True(store.HasKey("title"));

        // Now "level" is in both maps, as 3 and as "three". A single DeleteKey must clear both, or
        // HasKey would still find the one left over.
        store.SetString("level", "three");
        store.DeleteKey("level");
        Assert.False(store.HasKey("level"));
        Assert.Equal(0, store.GetInt("level"));
    }

    [Fact]
    public void DeleteAll_empties_the_file_too()
    {
        var store = new PrefsStore(PrefsPath, _log);
        store.SetString("a", "1");
        store.SetInt("b", 2);

        store.DeleteAll();

        var reopened = new PrefsStore(PrefsPath, _log);
        Assert.False(reopened.HasKey("a"));
        Assert.False(reopened.HasKey("b"));
    }

    [Fact]
    public void Writes_create_the_folder_and_leave_no_temp_file_behind()
    {
        var store = new PrefsStore(PrefsPath, _log);
        for (int i = 0; i < 20; i++)
            store.SetInt("counter", i);
        store.Save();

        // The folder listing must hold the prefs file alone, so a temporary file left by any of
        // the 20 writes would fail here. The last value written is 19.
        Assert.Equal([PrefsPath], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!));
        Assert.Equal(19, new PrefsStore(PrefsPath, _log).GetInt("counter"));
    }

    /// <summary>
    /// Opening a store only reads: a missing file is a normal first run, and the file is not
    /// created until something is set.
    /// </summary>
    [Fact]
    public void A_missing_file_means_empty_prefs_and_no_log()
    {
        var store = new PrefsStore(PrefsPath, _log);

        Assert.False(store.HasKey("anything"));
        Assert.Equal("fallback", store.GetString("anything", "fallback"));
        Assert.False(File.Exists(PrefsPath));
        Assert.Empty(_logged);
    }

    /// <summary>
    /// The cases go from broken syntax to valid JSON of the wrong shape. In the last one
    /// 99999999999 is above int.MaxValue (2147483647), and the good string "ok" beside it must not
    /// be loaded either: a file is taken whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"strings\": [\"a\"]}")]
    [InlineData("{\"strings\": {\"name\": 5}}")]
    [InlineData("{\"ints\": {\"gold\": \"many\"}}")]
    [InlineData("{\"ints\": {\"gold\": 1.5}}")]
    [InlineData("{\"strings\": {\"ok\": \"yes\"}, \"ints\": {\"gold\": 99999999999}}")]
    public void A_malformed_file_is_moved_aside_with_one_warning_and_the_run_goes_on(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsPath)!);
        File.WriteAllText(PrefsPath, content);

        var store = new PrefsStore(PrefsPath, _log);

        Assert.False(store.HasKey("ok"));
        Assert.False(store.HasKey("gold"));
        Assert.False(File.Exists(PrefsPath));
        string moved = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!));
        Assert.Matches(@"prefs\.json\.bad-\d{14}$", moved);
        Assert.Equal(content, File.ReadAllText(moved));
        var warning = Assert.Single(_logged);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(PrefsPath, warning.Text, StringComparison.Ordinal);
        Assert.Contains(moved, warning.Text, StringComparison.Ordinal);

        // Moving the bad file away frees the path, so the next set writes a new file, and opening
        // that one adds no second warning.
        store.SetInt("gold", 10);
        Assert.Equal(10, new PrefsStore(PrefsPath, _log).GetInt("gold"));
        Assert.Single(_logged);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_keeps_the_value_in_memory()
    {
        // A plain file stands where the store needs a folder, so the write fails. The constructor
        // must not log, since the one line expected is the error from SetString.
        string blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var store = new PrefsStore(Path.Combine(blocker, "prefs.json"), _log);

        store.SetString("name", "kept");

        Assert.Equal("kept", store.GetString("name"));
        var error = Assert.Single(_logged);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("could not save", error.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("file is a folder")]
    public void While_the_file_cannot_be_written_one_error_is_logged_and_the_next_save_that_can_writes_every_value(string obstacle)
    {
        var store = new PrefsStore(PrefsPath, _log);
        store.SetString("before", "saved");
        string folder = Path.GetDirectoryName(PrefsPath)!;
        if (obstacle == "folder is a file")
        {
            Directory.Delete(folder, recursive: true);
            File.WriteAllText(folder, "in the way");
        }
        else
        {
            // A folder that is not empty takes the place of the prefs file, so its parent can
            // still be written to but the file cannot be replaced.
            File.Delete(PrefsPath);
            Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));
        }

        // As a game that writes a counter every frame would.
        for (int i = 0; i < 5; i++)
            store.SetInt("counter", i);

        // Five failed saves in a row give one error, not five, and none of them may leave a
        // temporary file in any folder.
        var error = Assert.Single(_logged);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"could not save {PrefsPath}", error.Text, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));

        if (obstacle == "folder is a file")
            File.Delete(folder);
        else
            Directory.Delete(PrefsPath, recursive: true);
        // The obstacle took the old file with it, so "before" can come back only from the store's
        // memory. This one set must therefore write the whole state, not just the counter.
        store.SetInt("counter", 5);

        Assert.Single(_logged);
        var reopened = new PrefsStore(PrefsPath, _log);
        Assert.Equal("saved", reopened.GetString("before"));
        Assert.Equal(5, reopened.GetInt("counter"));
    }

    // Past the 166,666,666 characters that the JSON writer takes as one value or name.
    private const int OversizedLength = 170_000_000;

    [Fact]
    public void A_value_longer_than_one_JSON_token_is_saved_and_later_writes_are_saved_too()
    {
        // The emoji is two UTF-16 chars, at indexes 1,048,575 and 1,048,576, so it straddles a
        // multiple of 2^20. Text written in pieces of that size must not split the pair.
        string huge = string.Create(OversizedLength, 0, (span, _) =>
        {
            span.Fill('a');
            // Characters that need escaping or several bytes, one pair across a piece of the writer.
            "\"\n玩家".CopyTo(span[10..]);
            "😀".CopyTo(span[((1 << 20) - 1)..]);
        });
        var store = new PrefsStore(PrefsPath, _log);

        store.SetString("save", huge);
        // This second write has to carry the huge value again along with the new integer.
        store.SetInt("after", 1);

        Assert.Empty(_logged);
        Assert.Equal([PrefsPath], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!));
        var reopened = new PrefsStore(PrefsPath, _log);
        // A boolean check keeps both huge strings out of the failure message.
        Assert.True(string.Equals(huge, reopened.GetString("save"), StringComparison.Ordinal), "the long value came back different");
        Assert.Equal(1, reopened.GetInt("after"));
    }

    /// <summary>
    /// Unlike a blocked save, which keeps its value in memory, a key that can never be written is
    /// taken out again. If it stayed, later saves would fail on it too.
    /// </summary>
    [Fact]
    public void A_key_too_long_to_write_is_undone_with_one_error_and_keeps_the_last_good_file()
    {
        var store = new PrefsStore(PrefsPath, _log);
        store.SetString("name", "kept");
        byte[] good = File.ReadAllBytes(PrefsPath);
        string hugeKey = new('k', OversizedLength);

        store.SetString(hugeKey, "value");
        // The same key is tried in the other map; two refused sets still give one error.
        store.SetInt(hugeKey, 1);

        Assert.False(store.HasKey(hugeKey));
        Assert.Equal(good, File.ReadAllBytes(PrefsPath));
        Assert.Equal([PrefsPath], Directory.GetFiles(Path.GetDirectoryName(PrefsPath)!));
        var error = Assert.Single(_logged);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("is undone", error.Text, StringComparison.Ordinal);
        Assert.True(error.Text.Length < 1000, "the error line holds the whole key");

        store.SetInt("after", 2);
        var reopened = new PrefsStore(PrefsPath, _log);
        Assert.Equal("kept", reopened.GetString("name"));
        Assert.Equal(2, reopened.GetInt("after"));
        Assert.Single(_logged);
    }
}
