namespace Kestrel.Engine;

/// <summary>The running host's named sorting layers, by the names scripts know them by.</summary>
public static class SortingLayer
{
    static SortingLayers Layers => EngineHost.Require().SortingLayers;

    /// <summary>Adds a layer at the top (or returns the id it already has).</summary>
    public static int Add(string name) => Layers.Add(name);

    /// <summary>The layer's id; 0 ("Default") for names never added.</summary>
    public static int NameToId(string? name) => Layers.NameToId(name);

    public static string IdToName(int id) => Layers.IdToName(id);

    public static IReadOnlyList<string> Names => Layers.Names;
}
