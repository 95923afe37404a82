using System.Text.Json;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Scene objects that a template hands to the scripts. A template names them by child paths relative to
/// this object; each copy of the object finds the objects of its own copy.
/// </summary>
[LuaBind]
public class LuaComponentRef : ScriptBehaviour
{
    GameObject?[] m_obj = [];
    string[]? m_paths;
    Transform? m_resolvedFor;

    public GameObject?[] obj
    {
        get
        {
            if (m_paths != null && !ReferenceEquals(m_resolvedFor, Transform)) Resolve();
            return m_obj;
        }
        set
        {
            m_obj = value ?? [];
            m_paths = null;
        }
    }

    public int GetSize() => obj.Length;

    protected override void Awake() => _ = obj;

    void Resolve()
    {
        m_resolvedFor = Transform;
        var found = new GameObject?[m_paths!.Length];
        for (int i = 0; i < found.Length; i++)
        {
            found[i] = Transform.Find(m_paths[i])?.GameObject;
            if (found[i] == null) Debug.LogWarning($"LuaComponentRef on '{Name}': no child '{m_paths[i]}'");
        }
        m_obj = found;
    }

    /// <summary>The template field "obj": an array of child paths ("" is the object itself).</summary>
    internal static bool SetField(LuaComponentRef c, string field, JsonElement value)
    {
        if (field != nameof(obj) || value.ValueKind != JsonValueKind.Array) return false;
        c.m_paths = value.EnumerateArray().Select(v => v.GetString() ?? "").ToArray();
        c.m_resolvedFor = null;
        return true;
    }
}
