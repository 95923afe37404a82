/*
 * Tracks what one asynchronous caller still waits for on a bundle and calls it back as assets
 * arrive. Create checks the arguments, stores one key per named asset and holds the callbacks.
 * After that the bundle node feeds the request through AssetsReady for partial arrivals or
 * AllAssetsReady for a complete load, and calls End when it is served, cancelled or dropped. Types
 * pass through the shared typeConvert table, because the keys carry only their full names.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace KZTools;

/// <summary>
/// A pending asynchronous request on one bundle: either for all of its assets (bundle callback) or for named
/// assets of given types (assets callback), keyed "name|type full name".
/// </summary>
public sealed class AssetRequest
{
    public const char loadedSign = '|';

    /// <summary>Every type a request has named, by full name.</summary>
    internal static readonly ConcurrentDictionary<string, Type> typeConvert = new(StringComparer.Ordinal);

    internal string m_bundleName = "";
    /// <summary>
    /// Keys still awaited: AssetsReady removes each one as it arrives. Null when the request names
    /// no assets.
    /// </summary>
    internal List<string>? m_assetsRequest;
    internal Action<string, string[], Type[]>? m_assetsCallback;
    internal Action<string>? m_bundleCallback;
    internal object? m_requester;
    bool m_ended;

    AssetRequest() { }

    public object? Requester => m_requester;

    /// <summary>A request, or null (and one error) when names and types differ in length.</summary>
    public static AssetRequest? Create(string bundleName, string[]? names, Type[]? types, object? requester,
        Action<string>? bundleCallback, Action<string, string[], Type[]>? assetsCallback)
    {
        bool hasNames = names != null && names.Length > 0;
        // Names need types of equal count, so two names with one type fail, as do names without
        // types. With both null the request is for the whole bundle.
        if ((names != null && types != null && names.Length != types.Length) || (hasNames && types == null))
        {
            KUtilityHelperZ.LogError("请求资源时发生了错误，名称、类型数量不符！");
            return null;
        }
        var request = new AssetRequest
        {
            m_bundleName = bundleName,
            m_requester = requester,
            m_bundleCallback = bundleCallback,
            m_assetsCallback = assetsCallback,
        };
        if (hasNames)
        {
            request.m_assetsRequest = new List<string>(names!.Length);
            for (int i = 0; i < names.Length; i++)
            {
                // Stored now so that AllAssetsReady can turn the type name in the key back into a
                // Type.
                SaveType(types![i]);
                request.m_assetsRequest.Add(CombineKey(names[i], types[i]));
            }
        }
        (bundleCallback?.Target as IHeldCallback)?.Hold();
        (assetsCallback?.Target as IHeldCallback)?.Hold();
        return request;
    }

    public static string CombineKey(string name, Type type) => string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", name, loadedSign, type.FullName);

    public static void SaveType(Type type) => typeConvert.TryAdd(type.FullName!, type);

    public static Type? LoadType(string fullName) => fullName != null && typeConvert.TryGetValue(fullName, out var t) ? t : null;

    /// <summary>Takes the arrived assets this request waits for; true once it waits for nothing more.</summary>
    public bool AssetsReady(string[]? names, Type[]? types)
    {
        // A request for the whole bundle also ends here with false, so it stays pending until
        // AllAssetsReady serves it.
        if (names == null || types == null || names.Length != types.Length || m_assetsCallback == null || m_assetsRequest == null || m_assetsRequest.Count == 0)
            return false;
        List<string>? readyNames = null;
        List<Type>? readyTypes = null;
        for (int i = 0; i < names.Length; i++)
        {
            var key = CombineKey(names[i], types[i]);
            // Each arrived asset settles at most one key, so a name and type requested twice need
            // two arrivals. If a and b are awaited and b and c arrive with matching types, b is
            // removed and reported, c is ignored, and the result is false because a is still
            // missing.
            for (int k = m_assetsRequest.Count - 1; k >= 0; k--)
            {
                if (m_assetsRequest[k] != key) continue;
                m_assetsRequest.RemoveAt(k);
                (readyNames ??= new()).Add(names[i]);
                (readyTypes ??= new()).Add(types[i]);
                break;
            }
        }
        // One call covers the whole batch. The keys are already removed, so a nested arrival
        // during the callback cannot deliver them again.
        if (readyNames != null) m_assetsCallback(m_bundleName, readyNames.ToArray(), readyTypes!.ToArray());
        return m_assetsRequest.Count == 0;
    }

    /// <summary>Serves the request from a completed load of the whole bundle.</summary>
    public void AllAssetsReady()
    {
        m_bundleCallback?.Invoke(m_bundleName);
        if (m_assetsCallback == null || m_assetsRequest == null || m_assetsRequest.Count == 0) return;
        var readyNames = new List<string>();
        var readyTypes = new List<Type>();
        // Only keys still waiting are listed, so assets already reported by AssetsReady are not
        // reported twice.
        foreach (var key in m_assetsRequest)
        {
            var parts = key.Split(loadedSign);
            // A key must split into exactly a name and a known type; others are left out of the
            // callback.
            if (parts.Length != 2 || LoadType(parts[1]) is not { } type) continue;
            readyNames.Add(parts[0]);
            readyTypes.Add(type);
        }
        if (readyNames.Count > 0) m_assetsCallback(m_bundleName, readyNames.ToArray(), readyTypes.ToArray());
    }

    public string Desc()
    {
        var text = new StringBuilder();
        text.AppendFormat(CultureInfo.InvariantCulture, "{0}的资源请求情况：", m_bundleName);
        if (m_assetsRequest != null && m_assetsCallback != null)
            for (int i = 0; i < m_assetsRequest.Count; i++) text.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}", i, m_assetsRequest[i]);
        else text.Append(m_bundleCallback != null ? "被请求bundle下的全部资源..." : "异常！！没有任何callback!");
        return text.ToString();
    }

    /// <summary>The request is served, cancelled or dropped: it lets go of its callbacks.</summary>
    internal void End()
    {
        // Both cancelling and serving can reach End, and the flag ensures the holds taken in
        // Create are released only once.
        if (m_ended) return;
        m_ended = true;
        (m_bundleCallback?.Target as IHeldCallback)?.Release();
        (m_assetsCallback?.Target as IHeldCallback)?.Release();
    }

    /// <summary>
    /// The bundle node walks a snapshot of its requests and checks this to skip those that ended
    /// during an earlier callback.
    /// </summary>
    internal bool Ended => m_ended;
}
