using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>A view of the scene; the backend clears to the colour of the deepest live camera.</summary>
public class Camera : LiveBehaviour
{
    public Color ClearColor { get; set; } = Color.FromBytes(49, 77, 121);
    public float Depth { get; set; }
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public int CullingMask { get; set; } = -1;

    /// <summary>Draws into this target instead of the screen; each frame it is drawn in an extra pass.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Draws the frame into <see cref="TargetTexture"/> now; without a target it does nothing.</summary>
    public void Render()
    {
        var host = EngineHost.Require();
        if (TargetTexture == null)
        {
            host.Log.Warning($"camera '{Name}' has no target texture to render into");
            return;
        }
        host.Renderer.DrawInto(TargetTexture, host.BuildFrame(), ClearColor);
    }

    /// <summary>
    /// Draws what this camera sees on its own (<see cref="EngineHost.BuildFrame(Camera)"/>) into the target:
    /// cleared to <see cref="ClearColor"/> first, or over what the target already holds.
    /// </summary>
    public void RenderOnto(RenderTarget target, bool clear)
    {
        ArgumentNullException.ThrowIfNull(target);
        var host = EngineHost.Require();
        var frame = host.BuildFrame(this);
        if (clear) host.Renderer.DrawInto(target, frame, ClearColor);
        else host.Renderer.DrawOnto(target, frame);
    }

    internal static bool SetField(Camera c, string field, JsonElement v)
    {
        switch (field)
        {
            case "clearColor":
                if (!Color.TryParseHex(v.GetString(), out var color)) throw new FormatException($"'{v}' is not a #RRGGBB colour");
                c.ClearColor = color;
                return true;
            case "depth": c.Depth = v.GetSingle(); return true;
            case "orthographic": c.Orthographic = v.GetBoolean(); return true;
            case "orthographicSize": c.OrthographicSize = v.GetSingle(); return true;
            case "cullingMask": c.CullingMask = v.GetInt32(); return true;
            default: return false;
        }
    }

    internal override void BecameLive(EngineHost host) => host.AddCamera(this);

    internal override void StoppedLive(EngineHost host) => host.RemoveCamera(this);

    /// <summary>The live camera with the highest depth, if any.</summary>
    public static Camera? Main => EngineHost.Require().MainCamera;
}
