namespace Kestrel;

/// <summary>What the one who starts the host decided for this run; the host applies it to its own settings as it boots.</summary>
public sealed record BootOptions
{
    /// <summary>The version server's base URL: its "ServerConfig.conf" is asked for from the first check on. Null keeps the built-in address and rule.</summary>
    public string? VersionServer { get; init; }

    /// <summary>Messages of the Android SDK to deliver once their objects exist, in order.</summary>
    public IReadOnlyList<SdkMessage> SdkMessages { get; init; } = [];
}
