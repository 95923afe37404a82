namespace Kestrel.Engine;

/// <summary>An image that a camera or a blit can draw into. The backend keeps its GPU copy in <see cref="BackendHandle"/>.</summary>
public class RenderTarget
{
    public RenderTarget(int width, int height)
    {
        if (width <= 0 || height <= 0) EngineHost.Current?.Log.Warning($"a render target needs a positive size, not {width}x{height}; made it at least 1x1");
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public string Name { get; set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Follows the screen: the backend resizes it to the screen before drawing into it.</summary>
    public bool FollowsScreen { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>The backend's GPU copy; null until first drawn into.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A target the size of the running host's screen, kept at that size.</summary>
    public static RenderTarget ScreenSized()
    {
        var host = EngineHost.Require();
        return new RenderTarget(Math.Max(1, host.ScreenWidth), Math.Max(1, host.ScreenHeight)) { FollowsScreen = true };
    }

    /// <summary>Changes the size; the GPU copy is made again at the next use.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height)) return;
        Release();
        Width = width;
        Height = height;
    }

    /// <summary>Frees the GPU copy now.</summary>
    public void Release()
    {
        (BackendHandle as IDisposable)?.Dispose();
        BackendHandle = null;
    }

    /// <summary>A target of this size from the running host's pool of released ones, or a new one.</summary>
    public static RenderTarget GetTemporary(int width, int height) =>
        EngineHost.Current?.TemporaryTargets.Get(width, height) ?? new RenderTarget(width, height) { Name = "temporary" };

    /// <summary>Gives a target from <see cref="GetTemporary"/> back to the running host's pool.</summary>
    public static void ReleaseTemporary(RenderTarget? target) => EngineHost.Current?.TemporaryTargets.Release(target);
}
