/*
 * Reads and validates a game folder's game.json and turns it into an immutable description that
 * the bundle planners and the packer work from. Load parses the JSON, then has a nested Reader
 * check each value and resolve its paths; the first problem stops the load with a PackException
 * that starts with the path at fault. Paths in the result are therefore absolute and existed at
 * load time, and optional folders that were not given are null. Bundle and server keys are checked
 * against what the packer generates itself, so that the two cannot collide.
 */
using System.Text.Json;

namespace Kestrel.Tools.Pack;

/// <summary>One bundle that game.json declares: its key, the folders or files it is made of, and the bundles it names itself.</summary>
public sealed record BundleDefinition(string Name, IReadOnlyList<string> Sources, IReadOnlyList<string> Dependencies);

/// <summary>
/// The game folder's game.json: which folders hold the scripts, protos, configs, built-in resources and scenes,
/// which source folders become which bundles, the lowest version and further server configuration values.
/// Every path is relative to the game folder and must stay inside it.
/// </summary>
public sealed class GameDefinition
{
    public const string FileName = "game.json";

    /// <summary>Every key game.json may have at its top, and in each bundle; any other is refused, so a misspelt key is not silently ignored.</summary>
    public static readonly string[] Keys = ["lua", "protos", "configs", "resources", "scenes", "upgradeDetail", "lowestVersion", "bundles", "server"];
    public static readonly string[] BundleKeys = ["sources", "dependencies"];

    /// <summary>
    /// Absolute, because Load stores the result of GetFullPath; the other paths are resolved
    /// against the same root.
    /// </summary>
    public required string GameDir { get; init; }
    public required string Lua { get; init; }
    /// <summary>
    /// Null when the key is absent or JSON null; ScriptBundlePlanner then compiles no descriptor
    /// sets.
    /// </summary>
    public string? Protos { get; init; }
    public string? Configs { get; init; }
    public string? Resources { get; init; }
    public string? Scenes { get; init; }
    /// <summary>
    /// The full path of a file, not a folder. When it is null the packer still writes the upgrade
    /// detail file, with no content.
    /// </summary>
    public string? UpgradeDetail { get; init; }
    public string LowestVersion { get; init; } = "1.0.0.0";
    /// <summary>
    /// Empty rather than null when nothing is declared, so callers can enumerate it without a test;
    /// Server follows the same rule.
    /// </summary>
    public IReadOnlyList<BundleDefinition> Bundles { get; init; } = [];
    public IReadOnlyDictionary<string, string> Server { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Checks the folder before the file so that the message names what is really missing. An I/O
    /// error while reading is not caught here; Packer.Pack turns it into a PackException.
    /// </summary>
    public static GameDefinition Load(string gameDir)
    {
        var root = Path.GetFullPath(gameDir);
        var file = Path.Combine(root, FileName);
        if (!Directory.Exists(root)) throw new PackException($"{root}: no such game folder");
        if (!File.Exists(file)) throw new PackException($"{file}: missing; a game folder needs a {FileName} (see tests/fixtures/game/README.md)");
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed, as people edit this file by hand.
            doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackException($"{file}: not valid JSON ({e.Message})");
        }
        // JsonElement values are unusable once their document is disposed, so the Reader copies
        // everything into strings, lists and dictionaries before this block ends. A lazy query
        // returned from here would fail later.
        using (doc)
        {
            var r = new Reader(root, file);
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw r.Fail("the document must be a JSON object");
            // Unknown keys are refused before any value is read, so a misspelt "luas" is reported
            // as such and not as a missing "lua".
            r.OnlyKnown(top, Keys, "");
            var lowest = r.String(top, "lowestVersion") ?? "1.0.0.0";
            if (!VersionText.IsValid(lowest)) throw r.Fail($"\"lowestVersion\" is '{lowest}'; it must be a.b.c.d");
            // Initializers run in the order written, so with several bad keys the first one below
            // is reported. "lua" is the one key that must be present.
            return new GameDefinition
            {
                GameDir = root,
                Lua = r.Folder(top, "lua") ?? throw r.Fail("\"lua\" (the folder of the Lua scripts) is missing"),
                Protos = r.Folder(top, "protos"),
                Configs = r.Folder(top, "configs"),
                Resources = r.Folder(top, "resources"),
                Scenes = r.Folder(top, "scenes"),
                UpgradeDetail = r.File(top, "upgradeDetail"),
                LowestVersion = lowest,
                Bundles = r.Bundles(top),
                Server = r.Server(top),
            };
        }
    }

    /// <summary>
    /// Holds the root and the file path so that its checks can resolve paths and name game.json in
    /// their messages.
    /// </summary>
    sealed class Reader(string root, string file)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, which lets callers write "?? throw
        /// Fail(...)" and shows the compiler that the path ends there.
        /// </summary>
        public PackException Fail(string what) => new($"{file}: {what}");

        /// <summary>
        /// Names are compared by exact case, so "Lua" is refused. The where text goes in front of
        /// the message: empty for the top level, "bundle 'ui': " for a bundle called ui.
        /// </summary>
        public void OnlyKnown(JsonElement obj, string[] known, string where)
        {
            foreach (var p in obj.EnumerateObject())
                if (!known.Contains(p.Name, StringComparer.Ordinal))
                    throw Fail($"{where}unknown key \"{p.Name}\"; the keys are {string.Join(", ", known.Select(k => $"\"{k}\""))}");
        }

        /// <summary>
        /// Treats JSON null like an absent key and returns null for both, leaving the caller to
        /// decide whether the key is required. Other non-string values, such as a number, are
        /// refused.
        /// </summary>
        public string? String(JsonElement obj, string key)
        {
            if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail($"\"{key}\" must be a string");
        }

        /// <summary>The full path of a relative path given under a key; refused when rooted or leaving the game folder.</summary>
        public string Inside(string key, string relative)
        {
            var full = InsideFolder.Resolve(root, relative, orFolderItself: true);
            return full ?? throw Fail($"\"{key}\" is '{relative}'; paths must be relative and stay inside the game folder");
        }

        /// <summary>
        /// Passes null through for an absent key, but a path that is given must exist as a
        /// directory; one that names a file is refused.
        /// </summary>
        public string? Folder(JsonElement obj, string key)
        {
            var text = String(obj, key);
            if (text == null) return null;
            var full = Inside(key, text);
            return Directory.Exists(full) ? full : throw Fail($"\"{key}\": the folder {full} is missing");
        }

        /// <summary>
        /// This method's name hides the System.IO.File class inside Reader, which is why the class
        /// is written with its full name here and in Bundles.
        /// </summary>
        public string? File(JsonElement obj, string key)
        {
            var text = String(obj, key);
            if (text == null) return null;
            var full = Inside(key, text);
            return System.IO.File.Exists(full) ? full : throw Fail($"\"{key}\": the file {full} is missing");
        }

        /// <summary>
        /// Builds the definitions in the order game.json lists them. An absent key gives an empty
        /// list, but JSON null is refused, unlike for the string keys.
        /// </summary>
        public List<BundleDefinition> Bundles(JsonElement top)
        {
            var result = new List<BundleDefinition>();
            if (!top.TryGetProperty("bundles", out var bundles)) return result;
            if (bundles.ValueKind != JsonValueKind.Object) throw Fail("\"bundles\" must be an object of bundle name → {\"sources\": [...], \"dependencies\": [...]}");
            foreach (var b in bundles.EnumerateObject())
            {
                // The checked name is what gets stored and compared below; messages that use
                // b.Name show the key as it was typed.
                var name = BundleNames.Check(b.Name, $"{file}: bundle");
                // ScriptBundlePlanner generates names such as "lua/lua_ui_page.nimbo3d", and a
                // declared bundle of the same name would be written to the same output path.
                if (name.StartsWith("lua/", StringComparison.Ordinal) || name.StartsWith("config/", StringComparison.Ordinal))
                    throw Fail($"bundle '{b.Name}': names under lua/ and config/ are made by the packer from \"lua\", \"protos\" and \"configs\"");
                // JsonDocument keeps repeated keys and enumerates both, so without this test two
                // bundles would share one name.
                if (result.Any(r => r.Name == name)) throw Fail($"bundle '{name}' is declared twice");
                if (b.Value.ValueKind != JsonValueKind.Object) throw Fail($"bundle '{b.Name}' must be an object");
                OnlyKnown(b.Value, BundleKeys, $"bundle '{b.Name}': ");
                // A bundle without "sources" gets an empty list. Resolving comes before the
                // existence test, so a path outside the game folder is refused without being
                // looked up.
                var sources = Strings(b.Value, "sources", b.Name).Select(s => Inside($"bundles.{b.Name}.sources", s)).ToList();
                foreach (var s in sources)
                    if (!Directory.Exists(s) && !System.IO.File.Exists(s)) throw Fail($"bundle '{b.Name}': the source {s} is missing");
                // Only the form of a dependency's name is checked here, not whether such a bundle
                // exists, since it may be declared further down.
                var deps = Strings(b.Value, "dependencies", b.Name).Select(d => BundleNames.Check(d, $"{file}: bundle '{b.Name}' dependency")).ToList();
                result.Add(new BundleDefinition(name, sources, deps));
            }
            return result;
        }

        /// <summary>
        /// An absent key means an empty list. JSON null, or an array with a single non-string
        /// element, refuses the whole value, so GetString cannot return null below.
        /// </summary>
        List<string> Strings(JsonElement obj, string key, string bundle)
        {
            if (!obj.TryGetProperty(key, out var v)) return [];
            if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
                throw Fail($"bundle '{bundle}': \"{key}\" must be an array of strings");
            return v.EnumerateArray().Select(e => e.GetString()!).ToList();
        }

        /// <summary>
        /// Collects the further pieces for ServerConfig.conf, which ServerConfigText.Write later
        /// joins into one line.
        /// </summary>
        public Dictionary<string, string> Server(JsonElement top)
        {
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            if (!top.TryGetProperty("server", out var server)) return result;
            if (server.ValueKind != JsonValueKind.Object) throw Fail("\"server\" must be an object of key → text");
            foreach (var p in server.EnumerateObject())
            {
                // ServerConfigText.Write always writes these two pieces itself, so an entry here
                // would put the key into the line twice.
                if (p.Name is "LowestVersion" or "HotUpdateUrl")
                    throw Fail($"\"server\": '{p.Name}' comes from {(p.Name == "LowestVersion" ? "\"lowestVersion\"" : "the --url option")}");
                if (p.Value.ValueKind != JsonValueKind.String) throw Fail($"\"server\": '{p.Name}' must be a string");
                var value = p.Value.GetString()!;
                // Both halves are tested because the format has no escaping: a value "a|b" would
                // be read back as two pieces. An empty value passes, an empty key does not.
                var problem = ServerConfigText.Problem(p.Name) ?? ServerConfigText.Problem(value);
                if (p.Name.Length == 0 || problem != null) throw Fail($"\"server\": '{p.Name}' cannot be written: {problem ?? "an empty key"}");
                // A key that is repeated in game.json keeps its last value.
                result[p.Name] = value;
            }
            return result;
        }
    }
}
