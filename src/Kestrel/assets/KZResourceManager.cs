using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace KZTools;

/// <summary>
/// The bundle manager: the graph of bundles read from the manifest, the requests and fetches of requesters,
/// and the clone pools. One per process, a component of the managers' root object.
/// </summary>
[LuaBind]
public partial class ResourceManager : ScriptBehaviour
{
    public const string Suffix = ".nimbo3d";
    const string ShadersBundle = "shaders.nimbo3d";

    public static bool DebugMode;
    public static bool EditorMode;
    public static ResourceManager? instance;

    public bool inited;
    public string manifestPath = "";
    internal readonly Dictionary<string, AssetBundleInfoNode> m_assetBundleInfoNodes = new(StringComparer.Ordinal);
    internal readonly Dictionary<object, List<AssetBundleInfoNode>> m_requesterRelationShip = new();
    bool m_ready;

    public static ResourceManager? Instance
    {
        get
        {
            if (instance == null) KUtilityHelperZ.LogError("请先创建实例");
            return instance == null ? null : instance;
        }
    }

    /// <summary>The manager on the root object (added when missing), or the one that exists already.</summary>
    public static ResourceManager? CreateInstance(GameObject? root, string manifestPath)
    {
        KUtilityHelperZ.Log("尝试创建资源管理器" + (root is null ? "" : root.Name) + " path = " + manifestPath);
        if (instance != null)
        {
            KUtilityHelperZ.LogWarning("重复创建资源管理器的实例，忽视...");
            return instance;
        }
        if (root == null)
        {
            KUtilityHelperZ.LogError("创建资源管理器失败！空对象");
            return null;
        }
        var manager = root.GetComponent<ResourceManager>() ?? root.AddComponent<ResourceManager>();
        manager.manifestPath = manifestPath ?? "";
        EditorMode = false;
        instance = manager;
        return manager;
    }

    /// <summary>Builds the graph and warms the shaders up, once; false (after the error lines) when the manifest or the shaders could not be read.</summary>
    public bool Init()
    {
        if (inited) return m_ready;
        inited = true;
        m_ready = SetupBundleRelationships(manifestPath);
        return m_ready;
    }

    public void Init(object[] args) { }

    internal static string ProcessBundleName(string name)
    {
        name ??= "";
        return name.Contains(Suffix, StringComparison.OrdinalIgnoreCase) ? name.ToLowerInvariant() : (name + Suffix).ToLowerInvariant();
    }

    internal AssetBundleInfoNode? Get(string name)
    {
        var key = ProcessBundleName(name);
        if (m_assetBundleInfoNodes.TryGetValue(key, out var node)) return node;
        KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "获取资源包 : {0} 失败了！", key));
        return null;
    }

    /// <summary>Unloads every bundle (destroying copies and loaded objects) and forgets the graph until the next <see cref="Init()"/>.</summary>
    public void Renew()
    {
        foreach (var node in m_assetBundleInfoNodes.Values) node.ForceUnload();
        KUtilityHelperZ.LogWarning("Renew resource manager!");
        KUtilityHelperZ.LogWarning("Invoke init function before use it again.");
        m_assetBundleInfoNodes.Clear();
        m_requesterRelationShip.Clear();
        inited = false;
        m_ready = false;
    }

    public void Desc()
    {
        var text = new System.Text.StringBuilder("当前Bundle节点情况：\n").Append("已被激活：\n");
        foreach (var node in m_assetBundleInfoNodes.Values)
            if (node.IsLoaded) text.Append(node.Desc()).Append("==========================\n\n");
        text.Append("\n未被激活：\n");
        foreach (var node in m_assetBundleInfoNodes.Values)
            if (!node.IsLoaded) text.Append(node.Desc()).Append("==========================\n\n");
        KUtilityHelperZ.Log(text.ToString());
    }

    public void DescUsed()
    {
        var text = new System.Text.StringBuilder("当前激活的Bundle节点情况\n");
        foreach (var node in m_assetBundleInfoNodes.Values)
            if (node.IsLoaded) text.Append(node.Desc());
        KUtilityHelperZ.Log(text.ToString());
    }

    /// <summary>Gone with its root object (the host shutting down): the bundle files are closed, and a later creation makes a new manager.</summary>
    protected override void OnDestroy()
    {
        foreach (var node in m_assetBundleInfoNodes.Values) node.ForceUnload();
        m_assetBundleInfoNodes.Clear();
        m_requesterRelationShip.Clear();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Forgets the process-wide instance and pool root, as a new process would.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        CloneanbleAssetNode.ForgetPoolNode();
    }
}
