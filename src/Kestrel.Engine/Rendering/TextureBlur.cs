namespace Kestrel.Engine;

/// <summary>One step of a two-pass blur of a texture on the GPU: pass 0 of the material, then pass 1, read back in place.</summary>
public static class TextureBlur
{
    public const string RadiusProperty = "_BlurRadius";

    /// <summary>Blurs the texture's pixels once at the radius; false (the pixels unchanged) when the backend cannot read back.</summary>
    public static bool Step(Texture2D texture, Material material, float radius)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(material);
        var host = EngineHost.Require();
        material.SetFloat(RadiusProperty, radius);
        var first = RenderTarget.GetTemporary(texture.Width, texture.Height);
        var second = RenderTarget.GetTemporary(texture.Width, texture.Height);
        try
        {
            host.Renderer.Blit(texture, second, material, 0);
            host.Renderer.Blit(second, first, material, 1);
            return host.Renderer.ReadPixels(first, new Rect(0, 0, texture.Width, texture.Height), texture);
        }
        finally
        {
            RenderTarget.ReleaseTemporary(first);
            RenderTarget.ReleaseTemporary(second);
        }
    }
}
