/*
 * Exercises AssetBundle end to end: zip archives are built on disk under Root, opened with
 * LoadFromFile and queried by full or short asset name. AllKinds supplies the entries, Bundle
 * writes them together with an index entry, and Load opens the result or throws with the logged
 * errors. The tests check the returned objects along with the number of log lines, because a
 * failed load shows up as null plus one line and not as an exception. Opened bundles stay in a
 * static list until Unload is called, which is why most tests finish with UnloadAll in a finally
 * block.
 */
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kestrel.Engine.Tests;

[Collection("engine")]
public sealed class AssetBundleTests : EngineFixture
{
    /// <summary>
    /// The texture tests rely on this image being 2 pixels wide and 1 high, so replacing it means
    /// changing those expectations too.
    /// </summary>
    static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQv8BD/kD/YURmXYAAAAASUVORK5CYII=");

    const string Glsl = "#version 330\n#pragma vertex\nvoid main() { gl_Position = vec4(0); }\n#pragma fragment\nout vec4 c;\nvoid main() { c = vec4(1); }\n";

    /// <summary>
    /// Builds a new dictionary on every call, so a test may add entries to its copy without
    /// affecting another. Names mix upper and lower case on purpose: lookups ignore case, while
    /// asset names keep the case written here.
    /// </summary>
    static Dictionary<string, byte[]> AllKinds() => new()
    {
        ["Config/Settings.txt"] = Encoding.UTF8.GetBytes("héllo"),
        ["logic.s"] = [1, 2, 3],
        ["ui/Icon.png"] = Png,
        ["sfx/click.wav"] = TestSounds.Wav(800),
        ["ui/Panel.prefab.json"] = Encoding.UTF8.GetBytes("""{"objects":[{"name":"Panel"},{"name":"Other"}]}"""),
        ["glow.glsl"] = Encoding.UTF8.GetBytes(Glsl),
        ["ui/Glow.mat.json"] = Encoding.UTF8.GetBytes("""{"shader":"glow","keywords":["SOFT"],"floats":{"_Power":2.5},"colors":{"_Tint":[1,0,0]}}"""),
        ["fonts/Main.ttf"] = [0, 1, 0, 0, 0, 9, 0, 0],
    };

    /// <summary>
    /// Writes the entries to a zip under Root and returns its path. The index argument has three
    /// meanings: "auto" lists every entry by name, null leaves the index out, and any other text is
    /// written as it stands, which lets a test supply a broken one. The zip is disposed on return,
    /// so its directory is complete before the caller opens the path.
    /// </summary>
    string Bundle(string name, Dictionary<string, byte[]> entries, string? index = "auto")
    {
        var path = Path.Combine(Root, name + ".nimbo3d");
        // Create mode throws if the file already exists, so a test must not build two bundles
        // under the same name.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, bytes) in entries)
        {
            // The stream is closed at the end of each pass, since a zip in Create mode allows one
            // entry to be open for writing at a time.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(bytes);
        }
        // For a single entry logic.s this gives {"assets":[{"name":"logic.s"}]}; no type is
        // stated, so the bundle has to work it out from the name.
        if (index == "auto")
            index = "{\"assets\":[" + string.Join(",", entries.Keys.Select(k => $"{{\"name\":\"{k}\"}}")) + "]}";
        if (index != null)
        {
            using var s = zip.CreateEntry(AssetBundle.IndexEntry).Open();
            s.Write(Encoding.UTF8.GetBytes(index));
        }
        return path;
    }

    /// <summary>
    /// Turns a null bundle into an exception carrying the logged errors, so a setup failure
    /// explains itself instead of surfacing later as a null reference.
    /// </summary>
    AssetBundle Load(string name, Dictionary<string, byte[]> entries, string? index = "auto") =>
        AssetBundle.LoadFromFile(Bundle(name, entries, index)) ?? throw new InvalidOperationException("not loaded: " + string.Join("; ", Errors()));

    /// <summary>
    /// Copies the text of the log at every level while holding the lock, so the caller can count
    /// lines without another thread changing the list meanwhile.
    /// </summary>
    List<string> Lines() { lock (Logged) return Logged.Select(l => l.Text).ToList(); }

    [Fact]
    public void A_bundle_logs_to_the_host_that_loaded_it_while_another_host_is_current()
    {
        var bundle = Load("own", AllKinds());
        // A second host is current from its creation on, as another host is while a worker finishes a late load.
        using var other = NewHost("other-data");
        // The entry exists but is an image, so asking for a Font yields null and one warning. The
        // request is made while the second host is current, yet the line must go to the host under
        // which the bundle was loaded.
        Assert.Null(bundle.LoadAsset<Font>("ui/Icon.png"));
        const string warning = "asset bundle 'own': 'ui/Icon.png' is texture, not Font";
        Assert.Contains(File.ReadAllLines(Path.Combine(Host.Options.PersistentDataPath, "kestrel.log")), l => l.Contains(warning, StringComparison.Ordinal));
        var theirs = Path.Combine(other.Options.PersistentDataPath, "kestrel.log");
        // The second host may not have written a log file at all; a missing file counts as having
        // no lines.
        Assert.DoesNotContain(File.Exists(theirs) ? File.ReadAllLines(theirs) : [], l => l.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Called from finally blocks so that a failed assertion still closes the zip files. Passing
    /// true releases the loaded objects as well.
    /// </summary>
    void UnloadAll()
    {
        foreach (var b in AssetBundle.AllLoadedAssetBundles) b.Unload(true);
    }

    [Fact]
    public void A_bundle_lists_its_assets_in_lower_case_and_finds_them_in_any_case()
    {
        try
        {
            var bundle = Load("Ui", AllKinds());
            Assert.Equal("Ui", bundle.Name);
            // Names come back lower-cased and in ordinal order, not in the order or case of the
            // index.
            Assert.Equal(AllKinds().Keys.Select(k => k.ToLowerInvariant()).Order(StringComparer.Ordinal), bundle.GetAllAssetNames());
            Assert.True(bundle.Contains("UI/ICON.PNG"));
            // A path without its extension is neither a full name nor a short one, and the index
            // entry does not count as an asset.
            Assert.False(bundle.Contains("ui/icon"));
            Assert.False(bundle.Contains(AssetBundle.IndexEntry));
            Assert.Contains(bundle, AssetBundle.AllLoadedAssetBundles);
        }
        finally { UnloadAll(); }
    }

    [Fact]
    public void Each_kind_of_asset_loads_as_its_type()
    {
        try
        {
            var bundle = Load("all", AllKinds());
            // The request is in lower case but the object is named Settings: the name comes from
            // the bundle's own spelling, with folder and extension removed.
            var text = bundle.LoadAsset<TextAsset>("config/settings.txt")!;
            Assert.Equal(("Settings", "héllo"), (text.Name, text.Text));
            Assert.Equal(new byte[] { 1, 2, 3 }, bundle.LoadAsset<TextAsset>("logic.s")!.Bytes);

            var texture = bundle.LoadAsset<Texture2D>("ui/icon.png")!;
            Assert.Equal(("Icon", 2, 1), (texture.Name, texture.Width, texture.Height));
            // One image entry serves two types. The sprite wraps the texture that was already
            // loaded, and a repeated request in another case returns that same instance, so the
            // cache does not depend on how the name is spelled.
            var sprite = bundle.LoadAsset<Sprite>("ui/icon.png")!;
            Assert.Same(texture, sprite.Texture);
            Assert.Equal(2, sprite.Rect.Width);
            Assert.Same(texture, bundle.LoadAsset<Texture2D>("UI/Icon.png"));

            var clip = bundle.LoadAsset<AudioClip>("sfx/click.wav")!;
            Assert.Equal(("click", 800L), (clip.Name, clip.Samples));

            var template = bundle.LoadAsset<TemplateAsset>("ui/panel.prefab.json")!;
            Assert.Equal(new[] { "Panel", "Other" }, template.Document.Roots.Select(r => r.Name));

            var shader = bundle.LoadAsset<Shader>("glow.glsl")!;
            Assert.Equal("glow", shader.Name);
            Assert.Equal("#version 330\nvoid main() { gl_Position = vec4(0); }\n", shader.VertexSource);
            Assert.Equal("#version 330\nout vec4 c;\nvoid main() { c = vec4(1); }\n", shader.FragmentSource);

            var material = bundle.LoadAsset<Material>("ui/glow.mat.json")!;
            // The material names its shader by the short name "glow", which resolves to the
            // instance already loaded from this bundle. The three-component tint gets an alpha of
            // 1.
            Assert.Same(shader, material.Shader);
            Assert.True(material.IsKeywordEnabled("SOFT"));
            Assert.Equal(2.5f, material.GetFloat("_Power"));
            Assert.Equal(new Color(1, 0, 0, 1), material.GetColor("_Tint"));

            var font = bundle.LoadAsset<Font>("fonts/main.ttf")!;
            // Eight arbitrary bytes are accepted as a font here, so loading keeps the data without
            // requiring a usable typeface.
            Assert.Equal(("Main", 8), (font.Name, font.Data.Length));

            // Asking for object picks the entry's main type, which for an image is Texture2D and
            // not Sprite.
            Assert.IsType<Texture2D>(bundle.LoadAsset<object>("ui/icon.png"));
            Assert.Empty(Warnings());
            Assert.Empty(Errors());
        }
        finally { UnloadAll(); }
    }

    [Fact]
    public void An_asset_answers_to_its_short_name_and_to_a_type_given_at_run_time()
    {
        try
        {
            var bundle = Load("short", AllKinds());
            // The short name is the file name without folder and without its whole suffix:
            // ui/Panel.prefab.json answers to PANEL. Icon.png keeps its extension but lacks the
            // folder, so it matches neither form.
            Assert.True(bundle.Contains("Icon"));
            Assert.True(bundle.Contains("PANEL"));
            Assert.False(bundle.Contains("Icon.png"));
            var texture = bundle.LoadAsset("Icon", typeof(Texture2D));
            Assert.Same(bundle.LoadAsset<Texture2D>("ui/icon.png"), texture);
            Assert.IsType<TemplateAsset>(bundle.LoadAsset("Panel", typeof(object)));
            // The wrong type gives null and accounts for the single warning expected at the end of
            // the test.
            Assert.Null(bundle.LoadAsset("Icon", typeof(Font)));
            Assert.Equal(new[] { "Settings", "logic" }, bundle.LoadAllAssets(typeof(TextAsset)).Cast<TextAsset>().Select(t => t.Name));
            var one = bundle.LoadAssetAsync("Settings", typeof(TextAsset));
            var wait = System.Diagnostics.Stopwatch.StartNew();
            // Sleeping gives the worker time, and running a frame lets a finished load be
            // published. The 30 second limit turns a stuck load into a failure instead of a hang.
            while (!one.IsDone && wait.Elapsed < TimeSpan.FromSeconds(30)) { Thread.Sleep(5); Frames(1); }
            Assert.Equal("Settings", ((TextAsset)one.asset!).Name);
            Assert.Single(Warnings());
        }
        finally { UnloadAll(); }
    }

    [Theory]
    [InlineData("", null, "uniform float t;\n")]
    [InlineData("#pragma fragment\n", null, "f\n")]
    [InlineData("#pragma vertex\n", "v\n", null)]
    public void Shader_files_split_at_their_pragmas(string pragma, string? vertex, string? fragment)
    {
        var source = pragma == "" ? "uniform float t;\n" : pragma + (vertex ?? fragment);
        var shader = ShaderSource.Parse("s", source);
        Assert.Equal((vertex, fragment), (shader.VertexSource, shader.FragmentSource));
    }

    [Fact]
    public void All_assets_of_a_type_come_back_together()
    {
        try
        {
            var bundle = Load("many", AllKinds());
            Assert.Equal(new[] { "Settings", "logic" }, bundle.LoadAllAssets<TextAsset>().Select(t => t.Name));
            Assert.Single(bundle.LoadAllAssets<Sprite>());
            // No asset can be of this unrelated type, so the result is an empty array, and the
            // check at the end shows that this is not worth a warning.
            Assert.Empty(bundle.LoadAllAssets<AudioClipTests>());
            // The image counts once, although it can be loaded both as a texture and as a sprite,
            // so the eight entries give eight objects.
            Assert.Equal(AllKinds().Count, bundle.LoadAllAssets<object>().Length);
            Assert.Empty(Warnings());
        }
        finally { UnloadAll(); }
    }

    [Fact]
    public void Async_loads_finish_on_a_later_frame_with_progress()
    {
        try
        {
            var bundle = Load("async", AllKinds());
            var one = bundle.LoadAssetAsync<Texture2D>("ui/icon.png");
            var all = bundle.LoadAllAssetsAsync<TextAsset>();
            // No frame has run since the requests were made, so they must still be pending even if
            // a worker has already read the data.
            Assert.False(one.IsDone);
            Assert.Null(one.asset);
            var progress = new List<float>();
            // Loads run on the thread pool: a busy machine gets a wall-clock allowance, not a count of frames.
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!(one.IsDone && all.IsDone) && wait.Elapsed < TimeSpan.FromSeconds(30))
            {
                // Sampled before the frame runs, so these are values of a load under way. They
                // must stay at or below 0.9, leaving 1 to mean finished.
                progress.Add(all.Progress);
                Thread.Sleep(5);
                Frames(1);
            }
            Assert.True(one.IsDone && all.IsDone);
            Assert.Equal(1f, all.Progress);
            Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
            Assert.Same(bundle.LoadAsset<Texture2D>("ui/icon.png"), one.asset);
            Assert.Equal(new[] { "Settings", "logic" }, all.allAssets.Cast<TextAsset>().Select(t => t.Name));

            // A request for an unknown name must still complete, otherwise code waiting on it
            // would hang. It ends with a null asset and the one warning of this test.
            var missing = bundle.LoadAssetAsync<Font>("nothing.ttf");
            wait.Restart();
            while (!missing.IsDone && wait.Elapsed < TimeSpan.FromSeconds(30)) { Thread.Sleep(5); Frames(1); }
            Assert.True(missing.IsDone);
            Assert.Null(missing.asset);
            Assert.Single(Warnings());
        }
        finally { UnloadAll(); }
    }

    /// <summary>
    /// The rows cover a wrong type, an unknown name, an empty name, contents that cannot be
    /// decoded, and a name that the index lists but the zip lacks. Every case must end the same
    /// way, with null and one line.
    /// </summary>
    [Theory]
    [InlineData("ui/icon.png", "font")]
    [InlineData("config/settings.txt", "texture")]
    [InlineData("nothing.png", "texture")]
    [InlineData("", "text")]
    [InlineData("sfx/bad.wav", "audio")]
    [InlineData("ui/bad.png", "sprite")]
    [InlineData("ui/bad.prefab.json", "template")]
    [InlineData("ui/bad.mat.json", "material")]
    [InlineData("listed.txt", "text")]
    public void A_missing_wrong_or_unreadable_asset_is_null_with_one_line(string name, string type)
    {
        try
        {
            var entries = AllKinds();
            entries["sfx/bad.wav"] = [1, 2, 3, 4];
            entries["ui/bad.png"] = [0x89, 0x50, 0x4e, 0x47, 9, 9, 9];
            entries["ui/bad.prefab.json"] = Encoding.UTF8.GetBytes("[1");
            entries["ui/bad.mat.json"] = Encoding.UTF8.GetBytes("""{"colors":{"_C":[1]}}""");
            // The index is built by hand so that it can list listed.txt, for which no entry is
            // written.
            var index = "{\"assets\":[" + string.Join(",", entries.Keys.Append("listed.txt").Select(k => $"{{\"name\":\"{k}\"}}")) + "]}";
            var bundle = Load("bad", entries, index);
            object? result = type switch
            {
                "font" => bundle.LoadAsset<Font>(name),
                "texture" => bundle.LoadAsset<Texture2D>(name),
                "sprite" => bundle.LoadAsset<Sprite>(name),
                "text" => bundle.LoadAsset<TextAsset>(name),
                "audio" => bundle.LoadAsset<AudioClip>(name),
                "template" => bundle.LoadAsset<TemplateAsset>(name),
                _ => bundle.LoadAsset<Material>(name),
            };
            Assert.Null(result);
            // Counts the lines of the entire test, so opening a bundle with bad entries must
            // itself be silent; the one line comes from the failed request.
            Assert.Single(Lines());
            // The failure must not spoil the bundle: its sound entries still load.
            Assert.NotNull(bundle.LoadAsset<Texture2D>("ui/icon.png"));
            Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("config/settings.txt")!.Text);
        }
        finally { UnloadAll(); }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("no index")]
    [InlineData("broken index")]
    [InlineData("index without names")]
    [InlineData("unknown type")]
    public void A_bad_file_gives_null_and_one_error_and_leaves_other_bundles_alone(string how)
    {
        try
        {
            var good = Load("good", AllKinds());
            // The index cases write a well-formed zip whose index is at fault. The remaining cases
            // just take the path: "missing" leaves it without a file, while "garbage" and
            // "truncated" fill it below.
            var path = how switch
            {
                "no index" => Bundle("b", AllKinds(), null),
                "broken index" => Bundle("b", AllKinds(), "{\"assets\":["),
                "index without names" => Bundle("b", AllKinds(), "{\"assets\":[{\"type\":\"text\"}]}"),
                "unknown type" => Bundle("b", AllKinds(), "{\"assets\":[{\"name\":\"x.zzz\"}]}"),
                _ => Path.Combine(Root, "b.nimbo3d"),
            };
            if (how == "garbage") File.WriteAllBytes(path, Encoding.UTF8.GetBytes("not a zip at all, just some words"));
            if (how == "truncated")
            {
                // Builds a complete bundle at the same path and then keeps its first half. A zip
                // holds its directory at the end, so the cut removes what a reader needs to find
                // the entries.
                var bytes = File.ReadAllBytes(Bundle("b", AllKinds()));
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            }
            Assert.Null(AssetBundle.LoadFromFile(path));
            Assert.Single(Errors());
            // Together with the line above, this shows that the error is the whole log, with no
            // extra warning beside it.
            Assert.Single(Lines());
            // The refused file must not be registered, and the bundle opened earlier must stay in
            // the list.
            Assert.Equal(new[] { good }, AssetBundle.AllLoadedAssetBundles);
            Assert.NotNull(good.LoadAsset<Texture2D>("ui/icon.png"));
        }
        finally { UnloadAll(); }
    }

    [Fact]
    public void A_damaged_entry_fails_alone_when_it_is_asked_for()
    {
        try
        {
            var entries = AllKinds();
            // The fixed seed makes the text the same on every run. Random letters compress poorly,
            // so 4000 of them leave a long stretch of compressed data to damage.
            var random = new Random(1);
            var filler = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(_ => (char)('a' + random.Next(26)))));
            entries["broken.txt"] = filler;
            var path = Bundle("damaged", entries);
            var bytes = File.ReadAllBytes(path);
            using (var zip = ZipFile.OpenRead(path))
            {
                var entry = zip.GetEntry("broken.txt")!;
                // The damage covers bytes 40 to 160 after the entry's name, so more than 200
                // compressed bytes keep it inside this entry and away from the headers that
                // follow.
                Assert.True(entry.CompressedLength > 200);
            }
            // Scribble over the middle of the compressed text, which is the only long entry.
            var start = bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes("broken.txt")) + 10 + 40;
            bytes.AsSpan(start, 120).Fill(0x5a);
            File.WriteAllBytes(path, bytes);

            var bundle = AssetBundle.LoadFromFile(path)!;
            Assert.NotNull(bundle);
            // Opening reads no damaged data, so nothing is logged yet; the fault shows when the
            // entry itself is requested.
            Assert.Empty(Lines());
            Assert.Null(bundle.LoadAsset<TextAsset>("broken.txt"));
            Assert.Single(Warnings());
            Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("config/settings.txt")!.Text);
            Assert.Equal(2, bundle.LoadAsset<Texture2D>("ui/icon.png")!.Width);
        }
        finally { UnloadAll(); }
    }

    /// <summary>A bundle of the usual kinds plus one entry of <paramref name="size"/> zero bytes, deflated (a bomb when large).</summary>
    string BombBundle(string name, string entry, long size)
    {
        // The big entry is listed in the index before it exists in the zip. When the index is
        // itself the big entry, Bundle is told to write none and it is created below.
        var listed = AllKinds().Keys.Append(entry).Select(k => $"{{\"name\":\"{k}\"}}");
        var path = Bundle(name, AllKinds(), entry == AssetBundle.IndexEntry ? null : "{\"assets\":[" + string.Join(",", listed) + "]}");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Update);
        using var s = zip.CreateEntry(entry, CompressionLevel.Fastest).Open();
        if (entry == AssetBundle.IndexEntry)
        {
            s.Write("{\"assets\":[{\"name\":\"logic.s\"}]}"u8);
            // The JSON already written counts towards the requested size, so the padding has to be
            // shorter by that much.
            size -= s.Position;
        }
        // Spaces keep a padded index valid JSON; an asset may hold any bytes.
        var block = new byte[1 << 20];
        if (entry == AssetBundle.IndexEntry) block.AsSpan().Fill((byte)' ');
        // Writes in blocks of 1 MiB with a shorter last one. For a 4 MiB index the 31 bytes of
        // JSON come off first, leaving three full blocks and one of 1,048,545 bytes.
        for (long left = size; left > 0; left -= block.Length) s.Write(block, 0, (int)Math.Min(block.Length, left));
        return path;
    }

    /// <summary>Rewrites the uncompressed size that the archive records for one entry, in its local and central headers.</summary>
    static void DeclareSize(string path, string entry, uint size)
    {
        var bytes = File.ReadAllBytes(path);
        var name = Encoding.UTF8.GetBytes(entry);
        int patched = 0;
        // Scans for the two header signatures followed by the entry's name at its fixed offset: 30
        // in a local header, 46 in a central one. The size field sits at 22 and 24 respectively.
        // The loop bound keeps both slices inside the array.
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint signature = BitConverter.ToUInt32(bytes, i);
            if (signature == 0x04034b50 && bytes.AsSpan(i + 30).StartsWith(name)) { BitConverter.GetBytes(size).CopyTo(bytes, i + 22); patched++; }
            if (signature == 0x02014b50 && bytes.AsSpan(i + 46).StartsWith(name)) { BitConverter.GetBytes(size).CopyTo(bytes, i + 24); patched++; }
        }
        // Exactly one header of each sort must match; otherwise the test would go on with a file
        // that still tells the truth or has another entry altered.
        Assert.Equal(2, patched);
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    // An entry that really inflates to 300 MB, past the most an entry may hold.
    [InlineData("asset bomb", "bomb.txt", 300L << 20, null)]
    [InlineData("index bomb", AssetBundle.IndexEntry, 300L << 20, null)]
    // An entry that inflates to 4 MB while its header says 1000 bytes.
    [InlineData("asset past its size", "bomb.txt", 4L << 20, 1000u)]
    [InlineData("index past its size", AssetBundle.IndexEntry, 4L << 20, 40u)]
    public void An_entry_that_inflates_past_what_it_may_hold_is_refused_as_corrupt_without_inflating_it(string how, string entry, long size, uint? declared)
    {
        try
        {
            var good = Load("good", AllKinds());
            var path = BombBundle("bomb", entry, size);
            if (declared is { } d) DeclareSize(path, entry, d);

            // This counter grows with every allocation on the current thread and does not drop
            // after a collection, so the difference shows all memory used by the two calls, even
            // if it was freed at once. Building the bundle is left out by starting here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var bundle = AssetBundle.LoadFromFile(path);
            object? asset = entry == AssetBundle.IndexEntry ? null : bundle?.LoadAsset<TextAsset>(entry);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // The limit tells the 300 MB cases apart from a full inflation. The 4 MB cases would
            // fit under it, so for them the null result and the log line below decide.
            Assert.True(allocated < 64L << 20, $"{how}: reading took {allocated >> 20} MB");
            // Not Assert.Null: its message would print the whole inflated text.
            Assert.True(asset is null, $"{how}: the entry loaded");
            var line = Assert.Single(Lines());
            Assert.Contains("bomb", line, StringComparison.Ordinal);
            Assert.Contains(entry, line, StringComparison.Ordinal);
            Assert.Contains("corrupt", line, StringComparison.Ordinal);
            // A corrupt index makes the whole bundle unusable, hence null and an error. A corrupt
            // asset costs that asset alone: the bundle opens, a warning is logged and its other
            // entries still load.
            if (entry == AssetBundle.IndexEntry)
            {
                Assert.Null(bundle);
                Assert.Equal([line], Errors());
            }
            else
            {
                Assert.NotNull(bundle);
                Assert.Equal([line], Warnings());
                Assert.Equal("héllo", bundle!.LoadAsset<TextAsset>("config/settings.txt")!.Text);
            }
            Assert.NotNull(good.LoadAsset<Texture2D>("ui/icon.png"));
        }
        finally { UnloadAll(); }
    }

    [Fact]
    public void The_same_file_loads_once_until_it_is_unloaded()
    {
        try
        {
            var path = Bundle("twice", AllKinds());
            var first = AssetBundle.LoadFromFile(path)!;
            // The extra "." spells the same file differently, so a plain comparison of path
            // strings would miss the duplicate.
            Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Root, ".", "twice.nimbo3d")));
            Assert.Single(Errors());
            // The refused second load must leave the first bundle working.
            Assert.NotNull(first.LoadAsset<TextAsset>("logic.s"));
            first.Unload(false);
            var again = AssetBundle.LoadFromFile(path);
            Assert.NotNull(again);
            Assert.NotSame(first, again);
        }
        finally { UnloadAll(); }
    }

    /// <summary>
    /// Records whether Dispose was called, which lets a test see if a texture let go of its backend
    /// handle.
    /// </summary>
    sealed class Handle : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_closes_the_file_and_releases_loaded_objects_only_when_asked(bool objects)
    {
        var bundle = Load("unload", AllKinds());
        var texture = bundle.LoadAsset<Texture2D>("ui/icon.png")!;
        var handle = new Handle();
        texture.BackendHandle = handle;
        var text = bundle.LoadAsset<TextAsset>("logic.s")!;

        bundle.Unload(objects);

        Assert.Equal(objects, handle.Disposed);
        // The bytes were copied into the object when it was loaded, so they remain readable after
        // the file is closed, whichever flag was passed.
        Assert.Equal(new byte[] { 1, 2, 3 }, text.Bytes);
        Assert.Empty(AssetBundle.AllLoadedAssetBundles);
        Assert.False(bundle.IsLoaded);
        // Some platforms refuse to delete an open file, so this also checks that Unload closed it.
        File.Delete(Path.Combine(Root, "unload.nimbo3d"));
        Assert.Null(bundle.LoadAsset<TextAsset>("config/settings.txt"));
        Assert.Single(Warnings());
        // Unloading a second time must be harmless.
        bundle.Unload(true);
    }

    [Fact]
    public void One_asset_can_be_unloaded_and_loads_fresh_afterwards()
    {
        try
        {
            var bundle = Load("one", AllKinds());
            var text = bundle.LoadAsset<TextAsset>("logic.s")!;
            var other = bundle.LoadAsset<TextAsset>("config/settings.txt")!;
            Assert.True(AssetBundle.UnloadAsset(text));
            // The first call removed the object from the cache, so the second finds nothing to
            // unload and returns false. The next request then reads the entry again into a new
            // object.
            Assert.False(AssetBundle.UnloadAsset(text));
            Assert.NotSame(text, bundle.LoadAsset<TextAsset>("logic.s"));
            Assert.Same(other, bundle.LoadAsset<TextAsset>("config/settings.txt"));

            var texture = bundle.LoadAsset<Texture2D>("ui/icon.png")!;
            var handle = new Handle();
            texture.BackendHandle = handle;
            Assert.True(AssetBundle.UnloadAsset(texture));
            Assert.True(handle.Disposed);
        }
        finally { UnloadAll(); }
    }

    /// <summary>
    /// Loads in a stack frame of its own. If this were inlined, the caller might keep a hidden
    /// reference to the asset and the collector could not reclaim it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void LoadAndDrop(AssetBundle bundle) => Assert.NotNull(bundle.LoadAsset<TextAsset>("config/settings.txt"));

    [Fact]
    public void Unused_assets_are_forgotten_and_held_ones_kept()
    {
        try
        {
            var bundle = Load("unused", AllKinds());
            var kept = bundle.LoadAsset<TextAsset>("logic.s");
            LoadAndDrop(bundle);
            // The dropped asset still counts here, because the cache forgets it when
            // UnloadUnusedAssets sweeps and not at the moment the last reference goes.
            Assert.Equal(2, bundle.CachedAssetCount);
            Assert.Equal(1, AssetBundle.UnloadUnusedAssets());
            Assert.Equal(1, bundle.CachedAssetCount);
            // Using the variable after the sweep also keeps it alive during the sweep; without a
            // later use the runtime could treat the object as unreferenced.
            Assert.Same(kept, bundle.LoadAsset<TextAsset>("logic.s"));
            Assert.NotNull(bundle.LoadAsset<TextAsset>("config/settings.txt"));
        }
        finally { UnloadAll(); }
    }

    [Fact]
    public void The_manifest_gives_direct_and_all_dependencies_and_survives_cycles()
    {
        try
        {
            // Two shapes matter: ui reaches base both through common and through fonts, and a and
            // b depend on each other.
            var json = """{"bundles":{"ui":["common","fonts"],"common":["base"],"fonts":["base"],"base":[],"a":["b"],"b":["a","base"]}}""";
            var bundle = Load(AssetBundleManifest.BundleName, new() { [AssetBundleManifest.AssetName] = Encoding.UTF8.GetBytes(json) },
                $"{{\"assets\":[{{\"name\":\"{AssetBundleManifest.AssetName}\",\"type\":\"manifest\"}}]}}");
            var manifest = bundle.LoadAsset<AssetBundleManifest>("assetbundlemanifest")!;
            Assert.Equal(new[] { "ui", "common", "fonts", "base", "a", "b" }, manifest.GetAllAssetBundles());
            Assert.Equal(new[] { "common", "fonts" }, manifest.GetDirectDependencies("ui"));
            // Direct dependencies come first, then base, listed once despite the two routes to it.
            Assert.Equal(new[] { "common", "fonts", "base" }, manifest.GetAllDependencies("ui"));
            Assert.Empty(manifest.GetAllDependencies("base"));
            // The walk must stop at bundles it has already seen, and a is left out of its own
            // dependencies although b leads back to it.
            Assert.Equal(new[] { "b", "base" }, manifest.GetAllDependencies("a"));
            Assert.Empty(manifest.GetDirectDependencies("nope"));
            Assert.Empty(manifest.GetAllDependencies("nope"));
        }
        finally { UnloadAll(); }
    }
}
