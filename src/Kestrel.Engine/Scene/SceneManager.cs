/*
 * Keeps the loaded scenes and the active one, and turns template files into live object trees.
 * LoadScene runs Load at once, while the async calls queue an action in m_pending that Tick later
 * runs in queue order, settling its SceneOperation. The keep-alive scene is created on first use
 * and stays out of m_scenes, so a Single load, which unloads what m_scenes holds, leaves its roots
 * alone. Searches by name and tag walk AllScenes, where that scene comes last, and return active
 * objects.
 */
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>Loaded scenes, the active one, and the keep-alive scene for objects that survive loads.</summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    readonly EngineHost m_host;
    readonly List<Scene> m_scenes = new();
    readonly List<(SceneOperation Op, Action Run)> m_pending = new();
    /// <summary>
    /// Buffer behind AllScenes, kept so that reading the property does not allocate a new list.
    /// </summary>
    readonly List<Scene> m_all = new();
    Scene? m_persistent;

    internal SceneManager(EngineHost host, Func<string, string?> resolve)
    {
        m_host = host;
        Resolve = resolve;
    }

    /// <summary>Maps a scene name to its template file; null when there is none.</summary>
    public Func<string, string?> Resolve { get; set; }

    public Scene? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>
    /// This is the live list, so copy it before loading or unloading scenes while enumerating.
    /// </summary>
    public IReadOnlyList<Scene> LoadedScenes => m_scenes;

    /// <summary>The loaded scenes followed by the keep-alive scene.</summary>
    public IReadOnlyList<Scene> AllScenes
    {
        get
        {
            // Each read refills the same list, so a caller that keeps the result past another read
            // must copy it.
            m_all.Clear();
            m_all.AddRange(m_scenes);
            if (m_persistent != null) m_all.Add(m_persistent);
            return m_all;
        }
    }

    /// <summary>
    /// With no active scene, CreateScene also makes the new one active, so the next call returns
    /// that scene instead of adding a second "Untitled".
    /// </summary>
    internal Scene SceneForNewObjects => ActiveScene ?? CreateScene("Untitled");

    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, null) { IsLoaded = true };
        m_scenes.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    public void SetActiveScene(Scene scene)
    {
        // The keep-alive scene is not in m_scenes, so it is rejected here too.
        if (!m_scenes.Contains(scene)) throw new ArgumentException($"scene '{scene.Name}' is not loaded", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>Loads a scene template now; null (and one error line) when it cannot be found or read.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = Load(name, mode, out var error);
        if (scene == null) m_host.Log.Error(error);
        return scene;
    }

    /// <summary>Loads a scene template on the next frame.</summary>
    public SceneOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(name);
        // The name is resolved and the file read inside the queued action, so a bad name shows up
        // in the operation's Error after Tick, not at this call.
        m_pending.Add((op, () =>
        {
            var scene = Load(name, mode, out var error);
            if (scene == null) m_host.Log.Error(error);
            op.Finish(scene, error);
        }));
        return op;
    }

    public SceneOperation UnloadSceneAsync(string name)
    {
        var op = new SceneOperation(name);
        m_pending.Add((op, () =>
        {
            // The lookup happens when the action runs, so it can find a scene loaded earlier in
            // the same batch. If several share the name, the one listed first is unloaded.
            var scene = m_scenes.Find(s => s.Name == name);
            if (scene == null) op.Finish(null, $"scene '{name}' is not loaded");
            else
            {
                Unload(scene);
                op.Finish(null, "");
            }
        }));
        return op;
    }

    internal void Tick()
    {
        if (m_pending.Count == 0) return;
        // Copying and clearing first means that operations queued by hooks during this batch wait
        // for the next Tick, and the loop never enumerates a list that is changing.
        var batch = m_pending.ToArray();
        m_pending.Clear();
        foreach (var (op, run) in batch)
        {
            // Lets code that runs during the load see Progress at 0.9 instead of 0.
            op.Started = true;
            run();
        }
    }

    Scene? Load(string name, LoadSceneMode mode, out string error)
    {
        error = "";
        var path = Resolve(name);
        if (path == null || !File.Exists(path))
        {
            error = $"scene '{name}' not found" + (path == null ? "" : $" at {path}");
            return null;
        }
        TemplateDocument doc;
        try { doc = TemplateReader.ReadFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            error = $"scene '{name}' could not be read from {path}: {e.Message}";
            return null;
        }

        // Old scenes go only after the new document has been read, so a missing or malformed file
        // leaves them loaded. The copy is needed because Unload removes entries from m_scenes.
        if (mode == LoadSceneMode.Single)
            foreach (var old in m_scenes.ToArray()) Unload(old);

        var scene = new Scene(name, path);
        m_scenes.Add(scene);
        foreach (var node in doc.Roots)
        {
            var go = TemplateInstantiator.Build(node, doc, node.Name, m_host.Log);
            go.RootScene = scene;
            scene.AddRoot(go);
        }
        scene.IsLoaded = true;
        // Set before activation so that SceneForNewObjects already gives this scene to hooks run
        // by a Single load. An additive load takes over only when nothing is active.
        if (mode == LoadSceneMode.Single || ActiveScene == null) ActiveScene = scene;
        // Activation waits until all roots are built, so a hook on the first root can find objects
        // under the last. Hooks may add or destroy roots, hence the copy and the IsDestroyed test.
        foreach (var root in scene.RootObjects.ToArray())
            if (root.ActiveSelf && !root.IsDestroyed) root.PropagateActivation(true);
        return scene;
    }

    void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        m_scenes.Remove(scene);
        // The last scene left in the list takes over: with A, B and C loaded and C active,
        // unloading C activates B. Unloading the only scene leaves null.
        if (ActiveScene == scene) ActiveScene = m_scenes.Count > 0 ? m_scenes[^1] : null;
    }

    internal void MoveToPersistent(GameObject root)
    {
        // Only roots can move, because a child belongs to the scene of its root; a call on a child
        // does nothing.
        if (root.Transform.Parent != null) return;
        m_persistent ??= new Scene(PersistentSceneName, null) { IsLoaded = true };
        if (root.RootScene == m_persistent) return;
        root.RootScene?.RemoveRoot(root);
        root.RootScene = m_persistent;
        m_persistent.AddRoot(root);
    }

    internal void UnloadAll()
    {
        foreach (var s in m_scenes.ToArray()) Unload(s);
        if (m_persistent != null)
            foreach (var root in m_persistent.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        // Cleared last, so operations queued by hooks during the teardown are dropped as well.
        m_pending.Clear();
    }

    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // A leading slash ties the first name to a root: "/UI/Panel/Title" splits into "UI" and
        // "Panel/Title" and tries roots named "UI". Without the slash, "UI/Panel" may start at any
        // depth.
        bool anchored = nameOrPath[0] == '/';
        var trimmed = anchored ? nameOrPath[1..] : nameOrPath;
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? trimmed : trimmed[..slash];
        string? rest = slash < 0 ? null : trimmed[(slash + 1)..];
        foreach (var scene in AllScenes)
            foreach (var root in scene.RootObjects)
            {
                var hit = anchored ? (root.Name == first ? root.Transform : null) : FindNamed(root.Transform, first, rest);
                if (hit != null && anchored && rest != null) hit = hit.Find(rest);
                // Transform.Find also returns inactive objects, so the hit is checked here; an
                // inactive one is passed over and the search goes on with the next root.
                if (hit != null && hit.GameObject.ActiveInHierarchy) return hit.GameObject;
            }
        return null;
    }

    static Transform? FindNamed(Transform t, string name, string? rest)
    {
        // A matching name whose remaining path fails does not end the search. For "A/B", an outer
        // A without a child B is passed over, and an A nested inside it can still match.
        if (t.GameObject.Name == name && t.GameObject.ActiveSelf)
        {
            var hit = rest == null ? t : t.Find(rest);
            if (hit != null && hit.GameObject.ActiveInHierarchy) return hit;
        }
        // Everything below an inactive object is inactive in the hierarchy, so the whole branch
        // can be skipped.
        if (!t.GameObject.ActiveSelf) return null;
        foreach (var c in t.Children)
        {
            var found = FindNamed(c, name, rest);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Returns the first match with parents before their children, taking scenes in list order and
    /// the keep-alive scene last.
    /// </summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var scene in AllScenes)
            foreach (var root in scene.RootObjects)
            {
                var found = FindTagged(root, tag);
                if (found != null) return found;
            }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var scene in AllScenes)
            foreach (var root in scene.RootObjects) CollectTagged(root, tag, list);
        return list;
    }

    static GameObject? FindTagged(GameObject go, string tag)
    {
        // Testing ActiveSelf is enough: the walk starts at a root and stops at inactive objects,
        // so whatever it reaches has active ancestors.
        if (!go.ActiveSelf) return null;
        if (go.Tag == tag) return go;
        foreach (var c in go.Transform.Children)
        {
            var found = FindTagged(c.GameObject, tag);
            if (found != null) return found;
        }
        return null;
    }

    static void CollectTagged(GameObject go, string tag, List<GameObject> into)
    {
        // Prunes inactive branches as FindTagged does, but goes on below a match, so a tagged
        // parent and its tagged child are both listed, parent first.
        if (!go.ActiveSelf) return;
        if (go.Tag == tag) into.Add(go);
        foreach (var c in go.Transform.Children) CollectTagged(c.GameObject, tag, into);
    }
}
