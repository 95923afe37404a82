namespace Kestrel.Tools.Pack;

/// <summary>Version texts "a.b.c.d" of four decimal parts, the form the host counts (a × 1000000 + b × 100000 + c × 100 + d).</summary>
public static class VersionText
{
    public static bool IsValid(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('.');
        return parts.Length == 4 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));
    }
}
