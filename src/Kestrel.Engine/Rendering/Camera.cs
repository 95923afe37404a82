using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>A view of the scene; the backend clears to the colour of the deepest live camera.</summary>
public class Camera : Behaviour
{
    public Color ClearColor { get; set; } = Color.FromBytes(49, 77, 121);
    public float Depth { get; set; }
    public bool Orthographic { get; set; } = true;
    public float OrthographicSize { get; set; } = 5f;
    public int CullingMask { get; set; } = -1;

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

    internal override void OnActivated()
    {
        if (Enabled) EngineHost.Require().AddCamera(this);
    }

    internal override void OnDeactivated() => EngineHost.Current?.RemoveCamera(this);

    internal override void OnDestroyed() => OnDeactivated();

    internal override void OnEnabledChanged()
    {
        if (Enabled && GameObject.ActiveInHierarchy) OnActivated();
        else OnDeactivated();
    }

    /// <summary>The live camera with the highest depth, if any.</summary>
    public static Camera? Main => EngineHost.Require().MainCamera;
}
