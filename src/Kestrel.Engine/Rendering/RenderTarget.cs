namespace Kestrel.Engine;

/// <summary>An image that a camera can draw into.</summary>
public class RenderTarget
{
    public RenderTarget(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
}
