/*
 * Turns a shader's source and a material's keywords into a compiled raylib program, with each
 * keyword becoming a #define. Resolve is the path for drawing: it looks up the material's
 * remembered variant and goes to Variant only when the material's shader or keyword version has
 * changed. Variant searches the set held in the shader's BackendHandle and calls Compile on a
 * miss. Compile errors arrive through raylib's static log callback, so Compile and OnTraceLog
 * share a static buffer and flag.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>One compiled (shader, keyword set) pair and its uniform locations by name.</summary>
sealed class ShaderVariant(Raylib_cs.Shader program, bool failed)
{
    readonly Dictionary<string, int> m_locations = new(StringComparer.Ordinal);

    public Raylib_cs.Shader Program = program;

    /// <summary>It did not compile and draws with the default shader.</summary>
    public bool Failed { get; } = failed;

    /// <summary>
    /// A name the program lacks gives -1 from raylib, and that is cached too, so a missing uniform
    /// is looked up once.
    /// </summary>
    public int Location(string name)
    {
        if (!m_locations.TryGetValue(name, out int loc))
            m_locations[name] = loc = RL.GetShaderLocation(Program, name);
        return loc;
    }
}

/// <summary>A shader's compiled variants by keyword set; it lives in <see cref="Kestrel.Engine.Shader.BackendHandle"/>.</summary>
sealed class ShaderVariantSet(RaylibRenderBackend owner) : GpuResource(owner)
{
    public readonly Dictionary<string, ShaderVariant> ByKeywords = new(StringComparer.Ordinal);

    protected override void Free()
    {
        // A failed variant may carry the id of raylib's shared default shader, which must not be
        // unloaded here.
        foreach (var v in ByKeywords.Values)
            if (!v.Failed) RL.UnloadShader(v.Program);
        ByKeywords.Clear();
    }
}

/// <summary>Compiles variants once and remembers which one each material uses.</summary>
sealed class ShaderCompiler
{
    sealed class MaterialState
    {
        /// <summary>
        /// Starting at -1 makes a material whose version is 0 count as changed on its first
        /// Resolve.
        /// </summary>
        public int KeywordVersion = -1;
        public Kestrel.Engine.Shader? Shader;
        public ShaderVariant? Variant;
    }

    /// <summary>
    /// Static because the native callback is a static method with no instance to reach; the builder
    /// also serves as the lock that keeps compiles from mixing their messages.
    /// </summary>
    static readonly StringBuilder s_captured = new();
    static bool s_capturing;

    readonly RaylibRenderBackend m_owner;
    readonly EngineLog? m_log;
    readonly ShaderRegistry? m_registry;
    /// <summary>
    /// Keys are held weakly, so remembering a material does not keep it alive.
    /// </summary>
    readonly ConditionalWeakTable<Material, MaterialState> m_materials = new();

    public ShaderCompiler(RaylibRenderBackend owner, EngineLog? log, ShaderRegistry? registry)
    {
        m_owner = owner;
        m_log = log;
        m_registry = registry;
    }

    /// <summary>The variant this material draws with; null means raylib's default shader.</summary>
    public ShaderVariant? Resolve(Material material)
    {
        if (!m_materials.TryGetValue(material, out var state))
        {
            state = new MaterialState();
            m_materials.Add(material, state);
        }
        if (state.KeywordVersion != material.KeywordVersion || !ReferenceEquals(state.Shader, material.Shader))
        {
            state.KeywordVersion = material.KeywordVersion;
            state.Shader = material.Shader;
            state.Variant = Variant(material.Shader, material.Keywords);
        }
        return state.Variant is { Failed: false } v ? v : null;
    }

    public ShaderVariant Variant(Kestrel.Engine.Shader shader, IEnumerable<string> keywords)
    {
        // Sorting and removing duplicates gives equal keyword sets one key: B, A, B and A, B both
        // become "A B", and no keywords become "".
        var sorted = new SortedSet<string>(keywords, StringComparer.Ordinal);
        string key = string.Join(' ', sorted);
        // A set that is freed or belongs to another backend holds program ids that mean nothing
        // here, so a new one replaces it.
        if (shader.BackendHandle is not ShaderVariantSet set || set.Owner != m_owner || set.Freed)
        {
            set = new ShaderVariantSet(m_owner);
            m_owner.Track(set);
            shader.BackendHandle = set;
        }
        // Failures are stored as well, so a broken shader is compiled and reported once per key in
        // this set.
        if (!set.ByKeywords.TryGetValue(key, out var variant))
            set.ByKeywords[key] = variant = Compile(shader, sorted, key);
        return variant;
    }

    /// <summary>Every variant compiled so far, and each registered shader's plain variant.</summary>
    public void WarmUp()
    {
        if (m_registry == null) return;
        foreach (var shader in m_registry.All)
        {
            var keys = shader.BackendHandle is ShaderVariantSet { Freed: false } set && set.Owner == m_owner ? set.ByKeywords.Keys.ToArray() : [];
            Variant(shader, []);
            // Splitting undoes the join in Variant; dropping empty entries turns the key "" back
            // into no keywords.
            foreach (var k in keys) Variant(shader, k.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    ShaderVariant Compile(Kestrel.Engine.Shader shader, SortedSet<string> keywords, string key)
    {
        var vs = WithDefines(shader.VertexSource ?? BuiltinShaders.Vertex, keywords);
        var fs = WithDefines(shader.FragmentSource ?? BuiltinShaders.DefaultFragment, keywords);
        Raylib_cs.Shader program;
        string messages;
        lock (s_captured)
        {
            s_captured.Clear();
            s_capturing = true;
            try { program = Load(vs, fs); }
            finally { s_capturing = false; }
            messages = s_captured.ToString().Trim();
        }
        // raylib hands back its default program when a shader fails to build, so that id signals
        // failure just as 0 does.
        bool failed = program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault();
        if (failed)
            m_log?.Error($"shader '{shader.Name}' [{key}] did not compile; drawing with the default shader: {(messages.Length == 0 ? "no compiler output" : messages)}");
        return new ShaderVariant(program, failed);
    }

    static unsafe Raylib_cs.Shader Load(string vs, string fs)
    {
        RL.SetTraceLogCallback(&OnTraceLog);
        return RL.LoadShaderFromMemory(vs, fs);
    }

    /// <summary>
    /// GLSL wants #version ahead of other code, so the defines go right after it: "#version
    /// 330\nBODY" with _A gives "#version 330\n#define _A\nBODY".
    /// </summary>
    internal static string WithDefines(string source, SortedSet<string> keywords)
    {
        var sb = new StringBuilder(source.Length + 32 * keywords.Count);
        int bodyStart = 0;
        var trimmed = source.TrimStart();
        if (trimmed.StartsWith("#version", StringComparison.Ordinal))
        {
            int versionAt = source.IndexOf("#version", StringComparison.Ordinal);
            int eol = source.IndexOf('\n', versionAt);
            bodyStart = eol < 0 ? source.Length : eol + 1;
            sb.Append(source, 0, bodyStart);
            // A source ending on its version line needs this break, or the first #define would
            // join that line.
            if (eol < 0) sb.Append('\n');
        }
        else sb.Append("#version 330\n");
        foreach (var k in keywords)
            if (IsIdentifier(k)) sb.Append("#define ").Append(k).Append('\n');
        sb.Append(source, bodyStart, source.Length - bodyStart);
        return sb.ToString();
    }

    /// <summary>
    /// Names such as "2X" or "A-B" get no #define, as they would break the source, though they
    /// still count in the variant's key.
    /// </summary>
    static bool IsIdentifier(string k)
    {
        if (k.Length == 0 || char.IsDigit(k[0])) return false;
        foreach (char c in k)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    // While a compile runs, raylib's messages are kept for the one error line; outside it they go to the log as the host sends them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            // Messages below warning level go on to the log even during a compile.
            if (s_capturing && level >= (int)TraceLogLevel.Warning)
            {
                s_captured.Append(message.Trim()).Append(' ');
                return;
            }
            var log = EngineHost.Current?.Log;
            if (log == null) return;
            message = "raylib: " + message;
            if (level >= (int)TraceLogLevel.Error) log.Error(message);
            else if (level == (int)TraceLogLevel.Warning) log.Warning(message);
            else log.Info(message);
        }
        catch
        {
            // An exception must not unwind into native code.
        }
    }
}
