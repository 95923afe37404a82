using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Templates;

namespace KZTools;

/// <summary>One copy of a pooled template: the copy object, its folder, and who uses it (none while idle).</summary>
public sealed class AssetClone
{
    internal readonly string m_assetName;
    internal object? m_requester;
    internal readonly GameObject m_objClone;
    internal readonly Transform m_parentNode;

    AssetClone(string assetName, GameObject copy, Transform folder)
    {
        m_assetName = assetName;
        m_objClone = copy;
        m_parentNode = folder;
        Reset(false);
    }

    /// <summary>A copy of another record's object, for when the template is gone.</summary>
    public AssetClone(AssetClone other, Transform folder)
        : this(other.m_assetName, EngineObject.Instantiate(other.m_objClone, folder), folder) { }

    /// <summary>A new idle copy of the template in the folder; null when either is missing or the template has no object.</summary>
    public static AssetClone? Create(TemplateAsset? template, Transform? folder)
    {
        if (template == null || folder == null || template.Document.Roots.Count == 0) return null;
        var doc = template.Document;
        if (doc.Roots.Count > 1)
        {
            // A prefab has one root; copies take the first.
            var first = new TemplateDocument { Name = doc.Name };
            first.Roots.Add(doc.Roots[0]);
            doc = first;
        }
        var copy = TemplateInstantiator.Instantiate(doc, folder)[0];
        return new AssetClone(template.Name, copy, folder);
    }

    /// <summary>In use: handed to a requester, or switched on by its user.</summary>
    public bool IsActive => m_requester != null || (EngineObject.IsAlive(m_objClone) && m_objClone.ActiveSelf);

    public GameObject CloneObj => m_objClone;

    public object? Requester => m_requester;

    public void SetActive(object? requester) => m_requester = requester;

    /// <summary>Parks the copy back in its folder: placement cleared, original name, no user, inactive, its script instance reset and its listeners cleared.</summary>
    public void Reset(bool isExtra)
    {
        if (!EngineObject.IsAlive(m_objClone))
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "恭喜你：尝试重置名为 {0} 的asset，失败，此obj为空，推测已被Destroy！", m_assetName));
            m_requester = null;
            return;
        }
        var t = m_objClone.Transform;
        if (isExtra)
        {
            var scale = t.LocalScale;
            t.SetParent(m_parentNode, true);
            t.LocalScale = scale;
        }
        else t.SetParent(m_parentNode, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        m_objClone.Name = m_assetName;
        m_requester = null;
        m_objClone.SetActive(false);
        Kestrel.LuaHelper.ResLuaBehaviour(m_objClone);
        Kestrel.EventTriggerListener.ClearAllListener(m_objClone);
    }

    public string Desc() => "";
}
