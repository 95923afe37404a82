namespace Kestrel.Engine;

/// <summary>
/// Something that places or sizes rectangles. Layouts run top-down over their canvas once a frame,
/// after the late updates and before drawing; sizes they want come bottom-up from the children.
/// </summary>
public abstract class LayoutController : ScriptBehaviour
{
    protected internal override void LateUpdate()
    {
        var host = EngineHost.Current;
        if (host == null) return;
        var canvas = GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null)
        {
            if (GameObject.RectTransform is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
            return;
        }
        if (canvas.LayoutFrame == host.Time.FrameCount || canvas.GameObject.RectTransform is not { } root) return;
        canvas.LayoutFrame = host.Time.FrameCount;
        LayoutRebuilder.ForceRebuildLayoutImmediate(root);
    }

    /// <summary>Applies this controller along one axis (0 across, 1 down) to its own rectangle or its children.</summary>
    internal abstract void Apply(RectTransform rt, int axis);
}
