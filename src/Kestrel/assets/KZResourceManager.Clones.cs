/*
 * Hands out and takes back template copies by bundle and asset name, leaving the pooling itself to
 * the bundle's node. Each method checks its arguments, finds the node through Get and passes the
 * work on. An unknown bundle gives two error lines, one from Get and one from the method.
 * CloneAsset also links the requester to the node, which is how ReturnAllByRequester reaches it
 * later.
 */
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace KZTools;

public partial class ResourceManager
{
    /// <summary>A copy of a template of the bundle for the requester, from the template's pool; null (and one error) when it cannot be made.</summary>
    public GameObject? CloneAsset(string bundle, string asset, [LuaKeep] object? requester)
    {
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(asset) || requester == null)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "克隆资源出错：{0} -> {1} from {2}", bundle, asset, requester?.ToString() ?? ""));
            return null;
        }
        var node = Get(bundle);
        if (node == null)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "clone {0} 失败，没有这个bundle", bundle));
            return null;
        }
        // Linked before the copy is made, so the link stays even when the node returns null.
        SetupRequesterRelationShip(requester, node);
        return node.CloneAsset(asset, requester);
    }

    public void SetClonePoolCapacity(string bundle, string asset, int capacity)
    {
        // Bad arguments end quietly here, whereas CloneAsset logs them.
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(asset)) return;
        if (Get(bundle) is not { } node)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "Capackty {0} 失败，没有这个bundle", bundle));
            return;
        }
        node.SetAssetCapacity(asset, capacity);
    }

    public void ReturnClones(string bundle, string asset, GameObject[]? copies)
    {
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(asset) || copies == null || copies.Length == 0) return;
        if (Get(bundle) is not { } node)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "尝试归还{0}的clone失败  ，没有这个bundle", bundle));
            return;
        }
        node.ReturnClones(asset, copies);
    }

    public void ReturnCloneOne(string bundle, string asset, GameObject? copy, bool isExtra)
    {
        // The pattern tests the reference alone, so a destroyed copy that is still referenced goes
        // on to the node.
        if (string.IsNullOrEmpty(bundle) || string.IsNullOrEmpty(asset) || copy is null) return;
        if (Get(bundle) is not { } node)
        {
            KUtilityHelperZ.LogError(string.Format(CultureInfo.InvariantCulture, "尝试归还{0}的clone失败  ，没有这个bundle", bundle));
            return;
        }
        node.ReturnCloneOne(asset, copy, isExtra);
    }
}
