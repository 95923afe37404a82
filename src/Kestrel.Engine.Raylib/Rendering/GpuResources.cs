using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>A GPU object that belongs to one backend; a handle left over from another (closed) window is stale and made again.</summary>
abstract class GpuResource : IDisposable
{
    protected GpuResource(RaylibRenderBackend owner) => Owner = owner;

    public RaylibRenderBackend Owner { get; }
    public bool Freed { get; private set; }

    /// <summary>Frees the GPU object; the owner calls it from its own disposal, callers through Release().</summary>
    public void Dispose()
    {
        if (Freed) return;
        Freed = true;
        Owner.Forget(this);
        if (!Owner.IsDisposed) Free();
    }

    internal void FreeWithOwner()
    {
        if (Freed) return;
        Freed = true;
        Free();
    }

    protected abstract void Free();
}

sealed class GpuTexture(RaylibRenderBackend owner, Raylib_cs.Texture2D texture) : GpuResource(owner)
{
    public Raylib_cs.Texture2D Texture = texture;
    public int Version;
    public FilterMode Filter = (FilterMode)(-1);
    public TextureWrapMode Wrap = (TextureWrapMode)(-1);

    protected override void Free() => Rlgl.UnloadTexture(Texture.Id);
}

sealed class GpuTarget(RaylibRenderBackend owner, RenderTexture2D target) : GpuResource(owner)
{
    public RenderTexture2D Target = target;
    public FilterMode Filter = (FilterMode)(-1);

    protected override void Free() => RL.UnloadRenderTexture(Target);
}
