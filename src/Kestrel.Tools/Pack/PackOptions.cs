namespace Kestrel.Tools.Pack;

/// <summary>What one pack reads and writes.</summary>
public sealed record PackOptions
{
    /// <summary>The game folder, holding <see cref="GameDefinition.FileName"/>.</summary>
    public required string GameDir { get; init; }

    /// <summary>Receives package/ and www/; both are replaced only when the whole pack succeeded.</summary>
    public required string OutDir { get; init; }

    /// <summary>"a.b.c.d".</summary>
    public required string Version { get; init; }

    /// <summary>The hot-update base written to ServerConfig.conf; "{origin}" lets `kestrel serve` fill in its own address.</summary>
    public string Url { get; init; } = "{origin}";

    public string Lang { get; init; } = "CN";

    /// <summary>The host's own package folder (Resources/, Scenes/); the game's files override its files. Null: none.</summary>
    public string? BasePackage { get; init; }

    /// <summary>Bundles compressed at once; 0 means one per processor.</summary>
    public int Parallelism { get; init; }
}

/// <summary>Progress of a pack: <paramref name="Done"/> of <paramref name="Total"/> outputs written, the last one named.</summary>
public readonly record struct PackProgress(int Done, int Total, string Item);
