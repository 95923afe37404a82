using System.IO.Compression;
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>
/// A bundle file (*.nimbo3d): a ZIP archive of assets under their names plus "__index.json",
/// {"assets": [{"name": "ui/button.png", "type": "sprite"}, ...]}. Types: text, texture, sprite, audio,
/// template, material, shader, font, manifest; a missing type comes from the name's extension.
/// Asset names compare case-insensitively and are listed in lower case; an asset can also be named by its
/// short name ("ui/Icon.png" is "Icon"), the name its loaded object carries. Entries are read when asked for,
/// so one corrupt entry does not spoil the others.
/// </summary>
public sealed class AssetBundle
{
    public const string IndexEntry = "__index.json";
    public const string Extension = ".nimbo3d";

    // Tools that read bundles with no host running (the packer's checks) keep theirs here.
    static readonly LoadedBundles s_hostless = new();

    readonly object m_zipGate = new();
    readonly LoadedBundles m_owner;
    readonly string m_path;
    readonly Dictionary<string, (string Entry, AssetKind Kind)> m_assets;
    readonly string[] m_names;
    readonly Dictionary<string, string> m_shortNames = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<(string, Type), WeakReference<object>> m_cache = new();
    ZipArchive? m_zip;

    AssetBundle(LoadedBundles owner, string path, string name, ZipArchive zip, Dictionary<string, (string, AssetKind)> assets)
    {
        m_owner = owner;
        m_path = path;
        Name = name;
        m_zip = zip;
        m_assets = assets;
        m_names = assets.Keys.Order(StringComparer.Ordinal).ToArray();
        // Two entries with one short name: the first in name order answers to it.
        foreach (var n in m_names) m_shortNames.TryAdd(ShortName(n), n);
    }

    /// <summary>The file name without its extension, as given.</summary>
    public string Name { get; }

    public bool IsLoaded => m_zip != null;

    /// <summary>The running host's loaded bundles.</summary>
    public static AssetBundle[] AllLoadedAssetBundles => Loaded.All;

    static LoadedBundles Loaded => EngineHost.Current?.Bundles ?? s_hostless;

    // The owning host's log: a load that ends on a worker thread after its host's turn must not write into another's.
    EngineLog? Log => m_owner.Log ?? EngineHost.Current?.Log;

    /// <summary>Opens a bundle file for the running host and reads its index; null (and one log line) when it is missing, unreadable or already loaded there.</summary>
    public static AssetBundle? LoadFromFile(string path) => Loaded.LoadFromFile(path);

    internal static AssetBundle? Open(LoadedBundles owner, string path)
    {
        var log = owner.Log ?? EngineHost.Current?.Log;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            log?.Error($"asset bundle '{path}' not loaded: {e.Message}");
            return null;
        }
        lock (owner.Gate)
        {
            if (owner.Contains(full))
            {
                log?.Error($"asset bundle '{path}' not loaded: it is already loaded");
                return null;
            }
            FileStream? stream = null;
            ZipArchive? zip = null;
            try
            {
                stream = File.OpenRead(full);
                zip = new ZipArchive(stream, ZipArchiveMode.Read);
                stream = null;
                var problem = ReadIndex(zip, out var assets);
                if (problem != null)
                {
                    log?.Error($"asset bundle '{path}' not loaded: {problem}");
                    return null;
                }
                var name = Path.GetFileName(full);
                if (name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) name = name[..^Extension.Length];
                var bundle = new AssetBundle(owner, full, name, zip, assets);
                zip = null;
                owner.Add(full, bundle);
                return bundle;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
            {
                log?.Error($"asset bundle '{path}' not loaded: {e.Message}");
                return null;
            }
            finally
            {
                // The archive owns the stream once it is made, and the bundle owns the archive.
                zip?.Dispose();
                stream?.Dispose();
            }
        }
    }

    static string? ReadIndex(ZipArchive zip, out Dictionary<string, (string, AssetKind)> assets)
    {
        assets = new(StringComparer.OrdinalIgnoreCase);
        var entry = zip.GetEntry(IndexEntry);
        if (entry == null) return $"no {IndexEntry}";
        try
        {
            var bytes = BundleEntryReader.Read(entry, out var problem);
            if (bytes == null) return $"{IndexEntry} is unreadable ({problem})";
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("assets", out var list) || list.ValueKind != JsonValueKind.Array)
                return $"{IndexEntry} has no \"assets\" array";
            foreach (var a in list.EnumerateArray())
            {
                if (a.ValueKind != JsonValueKind.Object || !a.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
                    return $"{IndexEntry}: every asset needs a \"name\"";
                var name = n.GetString()!;
                AssetKind? kind = a.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? ParseKind(t.GetString()!) : KindOf(name);
                if (kind == null) return $"{IndexEntry}: asset '{name}' has an unknown type";
                assets[name.ToLowerInvariant()] = (name, kind.Value);
            }
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidDataException)
        {
            return $"{IndexEntry} is unreadable ({e.Message})";
        }
    }

    static AssetKind? ParseKind(string type) => type.ToLowerInvariant() switch
    {
        "text" => AssetKind.Text,
        "texture" => AssetKind.Texture,
        "sprite" => AssetKind.Sprite,
        "audio" => AssetKind.Audio,
        "template" => AssetKind.Template,
        "material" => AssetKind.Material,
        "shader" => AssetKind.Shader,
        "font" => AssetKind.Font,
        "manifest" => AssetKind.Manifest,
        _ => null,
    };

    /// <summary>The asset type a name's extension stands for, or null.</summary>
    public static AssetKind? KindOf(string name)
    {
        var n = name.ToLowerInvariant();
        if (n.EndsWith(".prefab.json", StringComparison.Ordinal)) return AssetKind.Template;
        if (n.EndsWith(".mat.json", StringComparison.Ordinal)) return AssetKind.Material;
        return Path.GetExtension(n) switch
        {
            ".bytes" or ".s" or ".txt" or ".json" => AssetKind.Text,
            ".png" => AssetKind.Texture,
            ".wav" or ".ogg" or ".mp3" => AssetKind.Audio,
            ".glsl" => AssetKind.Shader,
            ".ttf" or ".otf" => AssetKind.Font,
            _ => null,
        };
    }

    public string[] GetAllAssetNames() => (string[])m_names.Clone();

    public bool Contains(string name) => Resolve(name) != null;

    /// <summary>The listed (lower-case) name an asset name or short name stands for, or null.</summary>
    string? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (m_assets.ContainsKey(name)) return name.ToLowerInvariant();
        return m_shortNames.TryGetValue(name, out var full) ? full : null;
    }

    /// <summary>The asset as <typeparamref name="T"/>; null (and one log line) when the name is missing, the type does not match or the data is unreadable.</summary>
    public T? LoadAsset<T>(string name) where T : class => Load(name, typeof(T), true) as T;

    /// <summary>The asset as <paramref name="type"/> (object: its own type); null (and one log line) as for <see cref="LoadAsset{T}"/>.</summary>
    public object? LoadAsset(string name, Type type) => type == null ? null : Load(name, type, true);

    /// <summary>Every asset that can be read as <typeparamref name="T"/>; unreadable ones are left out (one log line each).</summary>
    public T[] LoadAllAssets<T>() where T : class
    {
        var result = new List<T>();
        foreach (var name in m_names)
            if (Accepts(m_assets[name].Kind, typeof(T)) && Load(name, typeof(T), true) is T t) result.Add(t);
        return result.ToArray();
    }

    /// <summary>Every asset that can be read as <paramref name="type"/>, as for <see cref="LoadAllAssets{T}"/>.</summary>
    public object[] LoadAllAssets(Type type)
    {
        if (type == null) return [];
        var result = new List<object>();
        foreach (var name in m_names)
            if (Accepts(m_assets[name].Kind, type) && Load(name, type, true) is { } o) result.Add(o);
        return result.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => Start(typeof(T), [name]);

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => Start(type ?? typeof(object), [name]);

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : class => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        var names = new List<string>();
        if (type != null)
            foreach (var name in m_names)
                if (Accepts(m_assets[name].Kind, type)) names.Add(name);
        return Start(type ?? typeof(object), names.ToArray());
    }

    AssetBundleRequest Start(Type type, string[] names)
    {
        var request = new AssetBundleRequest { Total = names.Length };
        var host = EngineHost.Current;
        if (host == null)
        {
            Finish(request, type, names);
            return request;
        }
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var found = new List<object>(names.Length);
            try
            {
                foreach (var n in names)
                {
                    if (Load(n, type, true) is { } o) found.Add(o);
                    request.Step();
                }
            }
            finally
            {
                // Always hand over, so a routine waiting on the request never hangs.
                var all = found.ToArray();
                host.Post(() => request.Finish(all));
            }
        });
        return request;
    }

    void Finish(AssetBundleRequest request, Type type, string[] names)
    {
        var found = new List<object>();
        foreach (var n in names) if (Load(n, type, true) is { } o) found.Add(o);
        request.Finish(found.ToArray());
    }

    /// <summary>Closes the file. With true, the objects already loaded from it are released too (textures lose their GPU copies).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        m_owner.Remove(m_path, this);
        lock (m_zipGate)
        {
            m_zip?.Dispose();
            m_zip = null;
        }
        List<object> alive = new();
        lock (m_cache)
        {
            foreach (var w in m_cache.Values) if (w.TryGetTarget(out var o)) alive.Add(o);
            m_cache.Clear();
        }
        if (unloadAllLoadedObjects)
            foreach (var o in alive) Release(o);
    }

    /// <summary>Drops one loaded asset from the running host's bundle that made it (textures lose their GPU copies); the next load decodes it again. False when no loaded bundle holds it.</summary>
    public static bool UnloadAsset(object asset)
    {
        if (asset == null) return false;
        bool found = false;
        foreach (var bundle in AllLoadedAssetBundles)
            lock (bundle.m_cache)
            {
                var keys = new List<(string, Type)>();
                foreach (var (key, w) in bundle.m_cache)
                    if (w.TryGetTarget(out var o) && (ReferenceEquals(o, asset) || (o is Sprite s && ReferenceEquals(s.Texture, asset)))) keys.Add(key);
                foreach (var key in keys) bundle.m_cache.Remove(key);
                found |= keys.Count > 0;
            }
        if (found) Release(asset);
        return found;
    }

    /// <summary>Forgets decoded assets nobody holds any more, in every bundle the running host has loaded; returns how many were dropped.</summary>
    public static int UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int dropped = 0;
        foreach (var bundle in AllLoadedAssetBundles)
        {
            lock (bundle.m_cache)
            {
                var dead = new List<(string, Type)>();
                foreach (var (key, w) in bundle.m_cache) if (!w.TryGetTarget(out _)) dead.Add(key);
                foreach (var key in dead) bundle.m_cache.Remove(key);
                dropped += dead.Count;
            }
        }
        return dropped;
    }

    /// <summary>How many decoded assets this bundle still tracks (for inspection).</summary>
    public int CachedAssetCount
    {
        get { lock (m_cache) return m_cache.Count; }
    }

    static void Release(object o)
    {
        switch (o)
        {
            case Texture2D t: t.Release(); break;
            case Sprite s: s.Texture.Release(); break;
            case Material m: m.MainTexture?.Release(); break;
        }
    }

    static bool Accepts(AssetKind kind, Type type)
    {
        if (type == typeof(object)) return true;
        return kind switch
        {
            AssetKind.Texture or AssetKind.Sprite => type == typeof(Texture2D) || type == typeof(Sprite),
            _ => type == NaturalType(kind),
        };
    }

    static Type NaturalType(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Template => typeof(TemplateAsset),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Font => typeof(Font),
        _ => typeof(AssetBundleManifest),
    };

    object? Load(string name, Type type, bool log)
    {
        var listed = Resolve(name);
        if (listed == null || !m_assets.TryGetValue(listed, out var info))
        {
            if (log) Log?.Warning($"asset bundle '{Name}': no asset '{name}'");
            return null;
        }
        if (!Accepts(info.Kind, type))
        {
            if (log) Log?.Warning($"asset bundle '{Name}': '{name}' is {info.Kind.ToString().ToLowerInvariant()}, not {type.Name}");
            return null;
        }
        if (type == typeof(object)) type = NaturalType(info.Kind);
        var key = (listed, type);
        lock (m_cache)
            if (m_cache.TryGetValue(key, out var w) && w.TryGetTarget(out var cached)) return cached;

        object? result;
        string? problem;
        if (type == typeof(Sprite))
        {
            var texture = Load(listed, typeof(Texture2D), false) as Texture2D;
            problem = texture == null ? "not a readable image" : null;
            result = texture == null ? null : Sprite.Create(texture);
            if (result is Sprite s) s.Name = texture!.Name;
        }
        else
        {
            var bytes = Read(info.Entry, out problem);
            result = bytes == null ? null : Decode(info.Kind, info.Entry, bytes, out problem);
        }
        if (result == null)
        {
            if (log && problem != null) Log?.Warning($"asset bundle '{Name}': '{name}' not loaded: {problem}");
            return null;
        }
        lock (m_cache)
        {
            // Two threads may decode the same asset; the first one stored wins so callers share one object.
            if (m_cache.TryGetValue(key, out var w) && w.TryGetTarget(out var other)) return other;
            // A decode that outlived Unload must not refill the cleared cache.
            if (m_zip != null) m_cache[key] = new WeakReference<object>(result);
        }
        return result;
    }

    byte[]? Read(string entryName, out string? problem)
    {
        lock (m_zipGate)
        {
            if (m_zip == null)
            {
                problem = "the bundle is unloaded";
                return null;
            }
            try
            {
                var entry = m_zip.GetEntry(entryName);
                if (entry == null)
                {
                    problem = "listed in the index but not in the archive";
                    return null;
                }
                return BundleEntryReader.Read(entry, out problem);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
    }

    object? Decode(AssetKind kind, string entry, byte[] bytes, out string? problem)
    {
        var shortName = ShortName(entry);
        problem = null;
        try
        {
            switch (kind)
            {
                case AssetKind.Text: return new TextAsset(shortName, bytes);
                case AssetKind.Texture or AssetKind.Sprite:
                    var t = Texture2D.Decode(bytes, shortName);
                    if (t == null) problem = "not a readable image";
                    return t;
                case AssetKind.Audio:
                    // AudioClip.Load logs its own line when the data is bad.
                    var clip = AudioClip.Load(bytes, Path.GetFileName(entry));
                    return clip;
                case AssetKind.Template:
                    return new TemplateAsset(shortName, TemplateReader.Parse(System.Text.Encoding.UTF8.GetString(bytes), entry));
                case AssetKind.Material: return ReadMaterial(shortName, bytes);
                case AssetKind.Shader: return ShaderSource.Parse(shortName, System.Text.Encoding.UTF8.GetString(bytes));
                case AssetKind.Font:
                    if (bytes.Length < 4) { problem = "too short to be a font"; return null; }
                    return new Font(shortName, bytes);
                case AssetKind.Manifest: return AssetBundleManifest.Parse(bytes);
            }
        }
        catch (Exception e)
        {
            // The readers report bad data with plain exceptions of several kinds; a bad asset must never take the caller down.
            problem = e.Message;
        }
        return null;
    }

    /// <summary>{"shader": name, "keywords": [..], "floats": {name: value}, "colors": {name: [r, g, b, a?]}}; the shader comes from the registered shaders, then this bundle.</summary>
    Material ReadMaterial(string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a material must be a JSON object");
        var shaderName = root.TryGetProperty("shader", out var sh) ? sh.GetString() ?? "" : "";
        var shader = Shader.Find(shaderName) ?? FindBundleShader(shaderName) ?? new Shader(shaderName, null, null);
        var material = new Material(shader) { Name = name };
        if (root.TryGetProperty("keywords", out var kw))
            foreach (var k in kw.EnumerateArray()) material.EnableKeyword(k.GetString() ?? throw new FormatException("keywords must be strings"));
        if (root.TryGetProperty("floats", out var fl))
            foreach (var p in fl.EnumerateObject()) material.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("colors", out var co))
            foreach (var p in co.EnumerateObject())
            {
                var c = p.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                if (c.Length is < 3 or > 4) throw new FormatException($"colour '{p.Name}' needs 3 or 4 numbers");
                material.SetColor(p.Name, new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f));
            }
        return material;
    }

    Shader? FindBundleShader(string shaderName)
    {
        foreach (var n in m_names)
            if (m_assets[n].Kind == AssetKind.Shader && string.Equals(ShortName(n), shaderName, StringComparison.OrdinalIgnoreCase))
                return Load(n, typeof(Shader), true) as Shader;
        return null;
    }

    /// <summary>"ui/Button.prefab.json" → "Button".</summary>
    static string ShortName(string entry)
    {
        var file = Path.GetFileName(entry);
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }
}

public enum AssetKind { Text, Texture, Sprite, Audio, Template, Material, Shader, Font, Manifest }
