using System.Numerics;

namespace Kestrel.Engine;

/// <summary>One UI hit at a screen point, with what orders it front to back.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public GraphicRaycaster? module;
    public Graphic? graphic;
    public int sortingLayer;
    public int sortingOrder;
    /// <summary>Draw order within its canvas; higher is drawn later, so on top.</summary>
    public int depth;
    public int index;
    public Vector2 screenPosition;

    public readonly bool isValid => gameObject is not null && !gameObject.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => gameObject == null ? "no hit" : $"{gameObject.Name} (layer {sortingLayer}, order {sortingOrder}, depth {depth})";
}
