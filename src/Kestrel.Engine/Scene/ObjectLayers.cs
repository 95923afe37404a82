namespace Kestrel.Engine;

/// <summary>One host's 32 named object layers.</summary>
public sealed class ObjectLayers
{
    readonly string[] m_names = new string[32];

    public ObjectLayers()
    {
        m_names[0] = "Default";
        m_names[1] = "TransparentFX";
        m_names[2] = "Ignore Raycast";
        m_names[4] = "Water";
        m_names[5] = "UI";
    }

    /// <summary>The layer's number, or -1 for a name no layer has.</summary>
    public int NameToLayer(string name)
    {
        lock (m_names)
            for (int i = 0; i < m_names.Length; i++)
                if (m_names[i] == name) return i;
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? m_names[layer] ?? "" : "";

    /// <summary>Names a layer; the game's own layers are declared at start-up.</summary>
    public void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are numbered 0 to 31");
        lock (m_names) m_names[layer] = name;
    }

    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
