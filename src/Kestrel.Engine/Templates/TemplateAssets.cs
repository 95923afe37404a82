using System.Text.Json;

namespace Kestrel.Engine.Templates;

/// <summary>
/// Reads an asset field of a template: a package path (the string form) or a bundle reference, which
/// goes to the resolver the host set on <see cref="EngineHost.AssetResolver"/>.
/// </summary>
public static class TemplateAssets
{
    public static T? Load<T>(JsonElement value, string what, Func<string?, T?> fromPackage) where T : class
    {
        if (!AssetReference.TryRead(value, out var reference)) return fromPackage(value.GetString());
        var host = EngineHost.Require();
        if (host.AssetResolver is not { } resolve)
        {
            host.Log.Warning($"{what} '{reference}' cannot be loaded: no bundle resolver is set");
            return null;
        }
        var found = resolve(reference.Bundle, reference.Asset, typeof(T));
        if (found is T asset) return asset;
        if (found is Sprite sprite && sprite.Texture is T texture) return texture;
        host.Log.Warning(found == null ? $"{what} '{reference}' not found" : $"{what} '{reference}' is a {found.GetType().Name}, not a {what}");
        return null;
    }
}
