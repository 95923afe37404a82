namespace Kestrel.Engine;

/// <summary>The running host's named object layers, by the names scripts know them by.</summary>
public static class LayerMask
{
    static ObjectLayers Layers => EngineHost.Require().Layers;

    /// <summary>The layer's number, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    /// <summary>Names a layer; the game's own layers are declared at start-up.</summary>
    public static void Define(int layer, string name) => Layers.Define(layer, name);

    public static int GetMask(params string[] names) => Layers.GetMask(names);
}
