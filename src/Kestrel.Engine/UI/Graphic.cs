namespace Kestrel.Engine;

/// <summary>Something drawn on a canvas: it has a colour, an optional material, and may receive ray casts.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Null draws with the default UI material.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether pointer ray casts stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The canvas this graphic draws on: the nearest one at or above its object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    public RectTransform RectTransform => GameObject.RectTransform
        ?? throw new InvalidOperationException($"'{Name}' draws UI but has no RectTransform");
}
