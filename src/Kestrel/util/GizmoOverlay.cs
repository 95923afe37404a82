using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The desktop's stand-in for the editor's gizmo view: a key switches it, and while it is on the
/// enabled grid maps draw their outlines over the frame through the main camera.
/// </summary>
public sealed class GizmoOverlay : ScreenOverlay
{
    public const KeyCode ToggleKey = KeyCode.F9;

    readonly DrawListGizmoDrawer m_drawer = new();
    /// <summary>A kept object carrying the overlay, switched off.</summary>
    public static GizmoOverlay Create()
    {
        var go = new GameObject("GizmoOverlay");
        DontDestroyOnLoad(go);
        return go.AddComponent<GizmoOverlay>();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) Visible = !Visible;
    }

    public override void Collect(DrawList frame)
    {
        var host = EngineHost.Require();
        var camera = host.MainCamera;
        if (camera == null || !SpriteRenderer.WorldToScreen(camera, host.ScreenWidth, host.ScreenHeight, out var toScreen)) return;
        m_drawer.Begin(frame, toScreen);
        var maps = GizomsMap.Live;
        for (int i = 0; i < maps.Count; i++) maps[i].DrawGizmos(m_drawer);
    }
}
