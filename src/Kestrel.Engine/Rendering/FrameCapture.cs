namespace Kestrel.Engine;

/// <summary>Reads rendered frames back into textures through the running host's render targets.</summary>
public static class FrameCapture
{
    /// <summary>
    /// The screen's frame as it is drawn now, scaled on the GPU by <paramref name="scale"/> (0.1..1), in RGB
    /// without mipmaps; null when the backend cannot read a target back (a headless host), with the reason.
    /// </summary>
    public static Texture2D? Screen(float scale, out string failure)
    {
        var host = EngineHost.Require();
        scale = Math.Clamp(float.IsNaN(scale) ? 1f : scale, 0.1f, 1f);
        int width = Math.Max(1, host.ScreenWidth), height = Math.Max(1, host.ScreenHeight);
        int w = Math.Max(1, (int)MathF.Floor(scale * width)), h = Math.Max(1, (int)MathF.Floor(scale * height));
        var frame = host.BuildFrame();
        var full = RenderTarget.GetTemporary(width, height);
        var small = w == width && h == height ? full : RenderTarget.GetTemporary(w, h);
        try
        {
            host.Renderer.DrawInto(full, frame, frame.ClearColor);
            if (!ReferenceEquals(small, full)) host.Renderer.Blit(full, small);
            return Read(host, small, out failure);
        }
        finally
        {
            RenderTarget.ReleaseTemporary(full);
            if (!ReferenceEquals(small, full)) RenderTarget.ReleaseTemporary(small);
        }
    }

    /// <summary>
    /// A target's pixels as a new RGB texture without mipmaps; null when there is nothing to read, with the reason.
    /// </summary>
    public static Texture2D? Read(RenderTarget target, out string failure) => Read(EngineHost.Require(), target, out failure);

    static Texture2D? Read(EngineHost host, RenderTarget target, out string failure)
    {
        var texture = new Texture2D(target.Width, target.Height, TextureFormat.RGB24) { Name = "capture" };
        if (host.Renderer.ReadPixels(target, new Rect(0, 0, target.Width, target.Height), texture))
        {
            failure = "";
            return texture;
        }
        failure = host.HasWindow ? "the render target could not be read back" : "there is no window to draw into";
        return null;
    }
}
