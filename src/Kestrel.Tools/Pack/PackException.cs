namespace Kestrel.Tools.Pack;

/// <summary>A pack that cannot go on; the message names the file at fault and what to change.</summary>
public sealed class PackException(string message) : Exception(message);
