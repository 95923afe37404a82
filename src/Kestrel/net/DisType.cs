namespace Kestrel;

/// <summary>Why a connection ended.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
