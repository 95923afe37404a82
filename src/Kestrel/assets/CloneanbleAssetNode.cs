using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Templates;

namespace KZTools;

/// <summary>
/// The pool of copies of one template: copies are handed to one requester at a time, come back reset and
/// parked inactive in the pool's folder, and are kept or destroyed as the capacity says.
/// </summary>
public sealed class CloneanbleAssetNode
{
    public const string POOL_NODE = "POOL_NODE";
    const string GameManagerTag = "GameManager";

    static Transform? poolNode;

    internal readonly string m_assetName;
    internal readonly TemplateAsset m_original;
    internal Transform? m_tranParentNode;
    internal List<AssetClone>? m_clones;
    internal bool m_cached;
    internal int m_poolCapacity;

    CloneanbleAssetNode(TemplateAsset original)
    {
        m_original = original;
        m_assetName = original.Name;
    }

    public static CloneanbleAssetNode? Create(TemplateAsset? template)
    {
        if (template == null)
        {
            KUtilityHelperZ.LogError("Create AssetInfoNode failed. None original...");
            return null;
        }
        return new CloneanbleAssetNode(template);
    }

    /// <summary>The hidden root of every pool folder, under the object tagged "GameManager"; made on first use.</summary>
    public static Transform? PoolNode
    {
        get
        {
            if (EngineObject.IsAlive(poolNode)) return poolNode;
            var manager = GameObject.FindWithTag(GameManagerTag);
            if (manager == null)
            {
                KUtilityHelperZ.LogError("Create pool node failed! None Game manager object!");
                return null;
            }
            var node = new GameObject(POOL_NODE).Transform;
            node.SetParent(manager.Transform, true);
            node.LocalPosition = Vector3.Zero;
            node.LocalScale = Vector3.One;
            node.GameObject.SetActive(false);
            poolNode = node;
            return node;
        }
    }

    /// <summary>This pool's folder, named with the upper-cased template name; an existing folder of that name is reused.</summary>
    public Transform? ParentNode
    {
        get
        {
            if (EngineObject.IsAlive(m_tranParentNode)) return m_tranParentNode;
            var root = PoolNode;
            if (root == null)
            {
                KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "{0} clone failed. None parent node.", m_assetName));
                return null;
            }
            var name = m_assetName.ToUpperInvariant();
            var folder = root.FindDirectChild(name);
            if (folder == null)
            {
                folder = new GameObject(name).Transform;
                folder.SetParent(root, true);
                folder.LocalPosition = Vector3.Zero;
                folder.LocalScale = Vector3.One;
            }
            m_tranParentNode = folder;
            return folder;
        }
    }

    public TemplateAsset Original => m_original;

    public bool Cached { set => m_cached = value; }

    /// <summary>How many copies the pool keeps; setting it trims idle copies beyond it or makes idle ones up to it.</summary>
    public int PoolCapacity
    {
        get => m_poolCapacity;
        set
        {
            m_poolCapacity = value;
            var clones = m_clones ??= new List<AssetClone>();
            int n = clones.Count;
            if (value < n)
            {
                int excess = n - value;
                for (int i = clones.Count - 1; i >= 0 && excess > 0; i--)
                {
                    if (clones[i].IsActive) continue;
                    if (EngineObject.IsAlive(clones[i].CloneObj)) EngineObject.Destroy(clones[i].CloneObj);
                    clones.RemoveAt(i);
                    excess--;
                }
            }
            else
            {
                for (int i = n; i < value; i++)
                    if (Clone() == null) break;
            }
            if (clones.Count == 0 && m_tranParentNode is { } folder)
            {
                // At once, so a pool made next for the same name never picks a folder about to go.
                EngineObject.DestroyImmediate(folder.GameObject);
                m_tranParentNode = null;
            }
        }
    }

    /// <summary>A new idle copy in the folder: from the template, or from the first copy; null (and one error) when neither can be made.</summary>
    public AssetClone? Clone()
    {
        // The folder logs its own failure.
        var folder = ParentNode;
        if (folder == null) return null;
        var clones = m_clones ??= new List<AssetClone>();
        var record = AssetClone.Create(m_original, folder);
        if (record == null && clones.Count > 0 && EngineObject.IsAlive(clones[0].CloneObj)) record = new AssetClone(clones[0], folder);
        if (record == null)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "{0} clone failed. None model", m_assetName));
            return null;
        }
        clones.Add(record);
        return record;
    }

    /// <summary>The first idle copy (or a new one) for the requester; it stays inactive and parked until its user moves it.</summary>
    public GameObject? Clone(object? requester)
    {
        if (requester == null)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "{0} clone failed. None reqeuster.", m_assetName));
            return null;
        }
        if (ParentNode == null) return null;
        var clones = m_clones ??= new List<AssetClone>();
        for (int i = 0; i < clones.Count; i++)
        {
            var c = clones[i];
            if (c.IsActive) continue;
            if (!EngineObject.IsAlive(c.CloneObj))
            {
                // Someone else destroyed this copy: forget it rather than hand out nothing.
                clones.RemoveAt(i--);
                continue;
            }
            c.SetActive(requester);
            return c.CloneObj;
        }
        var made = Clone();
        if (made == null) return null;
        made.SetActive(requester);
        return made.CloneObj;
    }

    public void ReturnByQuester(object? requester)
    {
        if (requester == null || m_clones == null) return;
        foreach (var c in m_clones)
            if (Equals(c.Requester, requester)) c.Reset(false);
        PoolCapacity = m_poolCapacity;
    }

    public void ReturnClones(GameObject[]? copies)
    {
        if (copies == null || copies.Length == 0 || m_clones == null) return;
        foreach (var c in m_clones)
            if (Contains(copies, c.CloneObj)) c.Reset(false);
        PoolCapacity = m_poolCapacity;
    }

    static bool Contains(GameObject[] copies, GameObject obj)
    {
        foreach (var o in copies)
            if (ReferenceEquals(o, obj)) return true;
        return false;
    }

    public void ReturnCloneOne(GameObject? copy, bool isExtra)
    {
        if (m_clones != null)
            for (int i = 0; i < m_clones.Count; i++)
                if (ReferenceEquals(m_clones[i].CloneObj, copy))
                {
                    m_clones[i].Reset(isExtra);
                    break;
                }
        PoolCapacity = m_poolCapacity;
    }

    public bool CheckCanUnload()
    {
        if (m_poolCapacity > 0) return false;
        if (m_clones != null)
            foreach (var c in m_clones)
                if (c.IsActive) return false;
        return true;
    }

    /// <summary>Destroys every copy, in use or idle; the folder stays for a later pool of the same name.</summary>
    public void Unload()
    {
        if (m_clones == null) return;
        foreach (var c in m_clones)
            if (EngineObject.IsAlive(c.CloneObj)) EngineObject.Destroy(c.CloneObj);
    }

    public string Desc() => "";

    internal int CloneCount => m_clones?.Count ?? 0;

    internal static void ForgetPoolNode() => poolNode = null;
}
