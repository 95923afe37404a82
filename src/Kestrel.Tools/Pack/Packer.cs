/*
 * Turns a game folder into the two output trees: the package that ships with the application and
 * the www tree a server offers for hot updates. Run validates the options, plans all bundles in
 * memory, and only then opens a staging folder, so a faulty game is refused before any output is
 * written. Plain files are copied first, bundles are built in parallel, and the manifest, the file
 * lists and the server configuration follow because they depend on what came before. Committing
 * the staging folder is the last step. Results gathered from worker threads are sorted before they
 * are listed, which keeps the output independent of thread timing.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrel.Engine;
using KZTools;

namespace Kestrel.Tools.Pack;

/// <summary>What a pack wrote: every file of the lists, in list order.</summary>
public sealed record PackResult(string PackageDir, string WwwDir, IReadOnlyList<ResFileInfo> Files);

/// <summary>
/// Builds OUT/package (what ships with the application) and OUT/www (the hot-update server root) from a game folder.
/// The same sources give the same bytes in every output file.
/// </summary>
public static class Packer
{
    public const string ManifestFile = AssetBundleManifest.BundleName;
    /// <summary>
    /// Holds the same bytes as the served filelist.txt; this copy goes into the package, the other
    /// under www/Android and the language.
    /// </summary>
    public const string StreamingVersionFile = "StreamingVersion.txt";
    public const string FileListFile = "filelist.txt";
    public const string ServerConfigFile = "ServerConfig.conf";

    /// <summary>
    /// Catches file errors from the steps before staging, such as reading game.json or planning.
    /// Run words those from the writing phase itself, and a PackException passes through unchanged.
    /// </summary>
    public static PackResult Pack(PackOptions options, Action<PackProgress>? progress = null)
    {
        try
        {
            return Run(options, progress);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"{options.OutDir}: the pack failed on a file operation ({e.Message})");
        }
    }

    static PackResult Run(PackOptions options, Action<PackProgress>? progress)
    {
        // Options are checked before anything is read or written, so a bad one costs no work.
        if (!VersionText.IsValid(options.Version)) throw new PackException($"--version '{options.Version}': it must be a.b.c.d (four decimal numbers)");
        // The code becomes a folder name and part of the UpgradeDetail file name, so path
        // separators and dots must not get in.
        if (string.IsNullOrEmpty(options.Lang) || !options.Lang.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new PackException($"--lang '{options.Lang}': a language code is letters, digits, '_' or '-'");
        // The URL becomes one piece of the ServerConfig.conf line, so it must not contain that
        // format's separators. Problem returns null for empty text, hence the separate test and
        // message.
        if (string.IsNullOrEmpty(options.Url) || ServerConfigText.Problem(options.Url) is { } urlProblem)
            throw new PackException($"--url '{options.Url}': {ServerConfigText.Problem(options.Url) ?? "it is empty"}");

        var game = GameDefinition.Load(options.GameDir);
        var assetBundles = AssetBundlePlanner.Plan(game);
        TemplateReferences.Link(assetBundles);
        DependencyCheck.Run(assetBundles);
        var scriptBundles = ScriptBundlePlanner.Plan(game);
        var configBundles = ConfigBundlePlanner.Plan(game);
        // Ordinal order makes the sequence independent of the planners and of the machine's
        // culture.
        var all = assetBundles.Concat(scriptBundles).Concat(configBundles).OrderBy(b => b.Name, StringComparer.Ordinal).ToList();

        var plainFiles = PlainFiles(game, options.BasePackage);
        // The extra one is the manifest. With 3 bundles and 2 plain files the total is 6, and Step
        // runs 6 times; the config list and the files written after it are not counted.
        int total = all.Count + plainFiles.Count + 1, done = 0;
        // Runs on worker threads during the bundle phase. The increment gives each call its own
        // number, but calls can overlap and arrive out of order, so the progress callback must
        // allow for that.
        void Step(string item) => progress?.Invoke(new PackProgress(Interlocked.Increment(ref done), total, item));

        // Disposal deletes the staging folder however the method ends; after a commit that also
        // removes the previous output, which was moved into it.
        using var output = new OutputFolder(options.OutDir);
        try
        {
            var package = output.StagePath("package");
            var www = output.StagePath("www");
            var served = Path.Combine(www, "Android", options.Lang);
            Directory.CreateDirectory(package);
            Directory.CreateDirectory(served);

            // Plain files go into the package alone and are not added to the file lists, so a hot
            // update does not carry them.
            foreach (var (relative, source) in plainFiles)
            {
                var target = Path.Combine(package, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(source, target, overwrite: true);
                Step(relative);
            }

            // Filled from several threads at once and without a defined order, so every reader
            // below sorts it.
            var listed = new ConcurrentBag<ResFileInfo>();
            // Writes the same bytes to the package and to the served folder, and records one entry
            // with their hash and size for both.
            void Emit(string relative, byte[] bytes)
            {
                foreach (var root in new[] { package, served })
                {
                    var target = Path.Combine(root, relative);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.WriteAllBytes(target, bytes);
                }
                listed.Add(new ResFileInfo(relative, Md5(bytes), bytes.Length));
            }

            var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism > 0 ? options.Parallelism : Environment.ProcessorCount };
            // Largest first, so one big bundle does not start last and run alone.
            Parallel.ForEach(all.OrderByDescending(SourceSize).ThenBy(b => b.Name, StringComparer.Ordinal), parallel, plan =>
            {
                // The finished bundle is held in memory until both copies are written, so a higher
                // parallelism also raises peak memory use.
                Emit(plan.Name, WriteBundle(plan));
                Step(plan.Name);
            });

            // Comes after the parallel loop, and is not part of the bundle list, so the manifest
            // does not name itself.
            Emit(ManifestFile, WriteBundle(ManifestPlan(all)));
            Step(ManifestFile);

            // This query runs when Emit's argument is evaluated, before Emit records the config
            // list, so the list cannot contain its own entry.
            var configs = listed.Where(f => f.fileName.StartsWith("config/", StringComparison.Ordinal)).OrderBy(f => f.fileName, StringComparer.Ordinal);
            Emit(ConfigBundlePlanner.ListFile, FileListText.Bytes(FileListText.Write(null, configs)));

            // Taken after the last Emit, so the manifest and the config list are included. Files
            // written below this point are not listed.
            var files = FileListText.Ordered(listed).ToList();
            var list = FileListText.Bytes(FileListText.Write(options.Version, files));
            File.WriteAllBytes(Path.Combine(package, StreamingVersionFile), list);
            File.WriteAllBytes(Path.Combine(served, FileListFile), list);
            // Written even when the game has no upgrade detail, as an empty file, so the name
            // exists for each packed language.
            File.WriteAllBytes(Path.Combine(served, $"UpgradeDetail_{options.Lang}.txt"),
                game.UpgradeDetail != null ? File.ReadAllBytes(game.UpgradeDetail) : []);
            // Placed at the root of www, not under the language folder, and written without a byte
            // order mark.
            File.WriteAllText(Path.Combine(www, ServerConfigFile),
                ServerConfigText.Write(options.Version, game.LowestVersion, options.Url, game.Server), new UTF8Encoding(false));

            // Everything must be in the staging folder by now, because this moves package and www
            // into place. The paths returned below are the final ones, not those in staging.
            output.Commit();
            var outDir = Path.GetFullPath(options.OutDir);
            return new PackResult(Path.Combine(outDir, "package"), Path.Combine(outDir, "www"), files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"writing {options.OutDir} failed: {e.Message}");
        }
        catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is PackException or IOException or UnauthorizedAccessException) is { } first)
        {
            // Parallel.ForEach wraps the failures of its workers. One of them is picked so the
            // user sees a plain message; an aggregate without any of these types is not caught and
            // passes on.
            throw first is PackException ? first : new PackException($"writing {options.OutDir} failed: {first.Message}");
        }
    }

    /// <summary>The host's package files, then the game's Resources/ and Scenes/ over them: relative path → source.</summary>
    static List<(string Relative, string Source)> PlainFiles(GameDefinition game, string? basePackage)
    {
        // Keyed by the path inside the package, so a later source replaces an earlier one: the
        // game's "a.png" in its resources folder takes over the host's "Resources/a.png".
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (basePackage != null)
        {
            // Null means no host package, but a path that was given must exist; otherwise the
            // package would silently lack the host's files.
            if (!Directory.Exists(basePackage)) throw new PackException($"{basePackage}: the host's package folder is missing; rebuild the host");
            foreach (var (relative, full) in DataPaths.Files(basePackage)) files[relative] = full;
        }
        foreach (var (folder, name) in new[] { (game.Resources, "Resources"), (game.Scenes, "Scenes") })
            if (folder != null)
                foreach (var (relative, full) in DataPaths.Files(folder)) files[name + "/" + relative] = full;
        return files.Select(f => (f.Key, f.Value)).ToList();
    }

    /// <summary>
    /// Serves to order the work, so it need not match the size of the written bundle. Bytes made by
    /// a planner count before the source file's length.
    /// </summary>
    static long SourceSize(BundlePlan plan) =>
        plan.Assets.Sum(a => a.Bytes?.Length ?? (a.Source != null ? new FileInfo(a.Source).Length : 0));

    /// <summary>
    /// Bytes take precedence over Source. A compiled .proto has both, and reading its source would
    /// pack the text instead of the descriptor set. An asset without Bytes must have a Source.
    /// </summary>
    static byte[] WriteBundle(BundlePlan plan)
    {
        var entries = new List<BundleEntry>(plan.Assets.Count);
        foreach (var a in plan.Assets)
        {
            byte[] bytes;
            try { bytes = a.Bytes ?? File.ReadAllBytes(a.Source!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Names the asset's origin; left to the general handler, an unreadable source
                // would be reported as a failure to write the output folder.
                throw new PackException($"{a.Origin}: cannot be read ({e.Message})");
            }
            entries.Add(new BundleEntry(a.Name, bytes, a.Type));
        }
        using var memory = new MemoryStream();
        AssetBundleWriter.Write(memory, entries);
        if (memory.Length > int.MaxValue) throw new PackException($"bundle '{plan.Name}' is over 2 GiB; file lists hold 32-bit sizes, so split it");
        return memory.ToArray();
    }

    /// <summary>The manifest bundle: every bundle with its direct dependencies, {"bundles": {"ui/a.nimbo3d": ["common.nimbo3d"]}}.</summary>
    static BundlePlan ManifestPlan(IReadOnlyList<BundlePlan> bundles)
    {
        using var json = new MemoryStream();
        // The writer has its own scope because disposing it flushes the JSON into the stream;
        // ToArray below would otherwise miss the buffered end.
        using (var w = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
            {
                // A bundle without dependencies still gets an entry, with an empty array, so the
                // manifest names every bundle it was given.
                w.WriteStartArray(b.Name);
                // Sorted, so the order in which dependencies were found does not change the
                // manifest's bytes and hash.
                foreach (var d in b.Dependencies.Select(d => d.Bundle).Order(StringComparer.Ordinal)) w.WriteStringValue(d);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        var plan = new BundlePlan(ManifestFile);
        // The asset has bytes but no source file, so WriteBundle handles the manifest like any
        // other bundle.
        plan.Add(new PlannedAsset(AssetBundleManifest.AssetName, null, json.ToArray(), "manifest"));
        return plan;
    }

    /// <summary>
    /// Gives 32 lower-case hex digits, the form stored in the file list entries.
    /// </summary>
    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
