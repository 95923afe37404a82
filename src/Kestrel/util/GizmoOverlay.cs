using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The desktop's stand-in for the editor's gizmo view: a key switches it, and while it is on the
/// enabled grid maps draw their outlines over the frame through the main camera.
/// </summary>
public sealed class GizmoOverlay : ScriptBehaviour, IRenderable
{
    public const KeyCode ToggleKey = KeyCode.F9;

    readonly DrawListGizmoDrawer m_drawer = new();
    bool m_visible;

    public bool Visible
    {
        get => m_visible;
        set
        {
            if (m_visible == value) return;
            m_visible = value;
            var host = EngineHost.Require();
            if (value && IsActiveAndEnabled) host.AddRenderable(this); else host.RemoveRenderable(this);
        }
    }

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

    protected override void OnEnable()
    {
        if (m_visible) EngineHost.Require().AddRenderable(this);
    }

    protected override void OnDisable() => EngineHost.Require().RemoveRenderable(this);

    public void Collect(DrawList frame)
    {
        var host = EngineHost.Require();
        var camera = host.MainCamera;
        if (camera == null || !SpriteRenderer.WorldToScreen(camera, host.ScreenWidth, host.ScreenHeight, out var toScreen)) return;
        m_drawer.Begin(frame, toScreen);
        var maps = GizomsMap.Live;
        for (int i = 0; i < maps.Count; i++) maps[i].DrawGizmos(m_drawer);
    }
}
