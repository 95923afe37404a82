namespace Kestrel.Tools.Pack;

/// <summary>An asset to write: its name in the bundle and either its source file or bytes made by the packer.</summary>
public sealed record PlannedAsset(string Name, string? Source, byte[]? Bytes = null, string? Type = null)
{
    /// <summary>Where the asset comes from, for messages.</summary>
    public string Origin => Source ?? Name;
}

/// <summary>A direct dependency and the file that asked for it (game.json or a template).</summary>
public readonly record struct PlannedDependency(string Bundle, string Origin);

/// <summary>A bundle to write: its key (the file's relative path), its assets and its direct dependencies.</summary>
public sealed class BundlePlan(string name)
{
    public string Name { get; } = name;
    public List<PlannedAsset> Assets { get; } = [];
    public List<PlannedDependency> Dependencies { get; } = [];

    /// <summary>Adds the asset; throws naming both files when its name (compared like the reader does, ignoring case) is taken.</summary>
    public void Add(PlannedAsset asset)
    {
        var other = Assets.FirstOrDefault(a => string.Equals(a.Name, asset.Name, StringComparison.OrdinalIgnoreCase));
        if (other != null)
            throw new PackException($"{asset.Origin}: bundle '{Name}' already has an asset '{other.Name}' (from {other.Origin})");
        Assets.Add(asset);
    }

    public void Depend(string bundle, string origin)
    {
        if (bundle != Name && !Dependencies.Any(d => d.Bundle == bundle)) Dependencies.Add(new PlannedDependency(bundle, origin));
    }
}
