namespace Kestrel;

/// <summary>A pool of plain objects of one class.</summary>
public interface IObjectPool : IPool
{
    /// <summary>An object handed out, as the type asked; null when it is not one.</summary>
    TObj? Get<TObj>() where TObj : class;

    void Remove<TObj>(TObj obj) where TObj : class;
}
