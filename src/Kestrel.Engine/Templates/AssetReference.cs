using System.Text.Json;

namespace Kestrel.Engine.Templates;

/// <summary>Finds an asset that a template names by bundle and asset; null when there is none of that type.</summary>
public delegate object? BundleAssetResolver(string bundle, string asset, Type type);

/// <summary>A template's reference to an asset inside a bundle: {"bundle": "ui/common.nimbo3d", "asset": "icon.png"}.</summary>
public readonly record struct AssetReference(string Bundle, string Asset)
{
    /// <summary>False for values of other forms; a malformed object is a <see cref="FormatException"/>.</summary>
    public static bool TryRead(JsonElement value, out AssetReference reference)
    {
        reference = default;
        if (value.ValueKind != JsonValueKind.Object) return false;
        if (!value.TryGetProperty("bundle", out var b) || b.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(b.GetString())
            || !value.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(a.GetString()))
            throw new FormatException($"'{value}' is not an asset reference {{\"bundle\": ..., \"asset\": ...}}");
        reference = new AssetReference(b.GetString()!, a.GetString()!);
        return true;
    }

    public override string ToString() => $"{Asset} in bundle {Bundle}";
}
