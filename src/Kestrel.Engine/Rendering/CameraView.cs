using System.Numerics;

namespace Kestrel.Engine;

/// <summary>The main camera's world-to-screen matrix, worked out once a frame for every sprite of one host.</summary>
internal sealed class CameraView
{
    Camera? m_camera;
    int m_frame = -1, m_width, m_height;
    float m_size;
    Matrix4x4 m_cameraToWorld, m_view;
    bool m_valid;

    // Keyed by the camera's placement as well as the frame, so a camera moved between two collects is seen at once.
    public bool Get(EngineHost host, Camera camera, out Matrix4x4 view)
    {
        var cameraToWorld = SpriteRenderer.WorldMatrix(camera.Transform);
        int frame = host.Time.FrameCount, width = host.ScreenWidth, height = host.ScreenHeight;
        float size = camera.OrthographicSize;
        if (!ReferenceEquals(m_camera, camera) || m_frame != frame || m_width != width
            || m_height != height || !m_size.Equals(size) || !m_cameraToWorld.Equals(cameraToWorld))
        {
            m_valid = SpriteRenderer.WorldToScreen(camera, cameraToWorld, width, height, out m_view);
            m_camera = camera;
            m_frame = frame;
            m_width = width;
            m_height = height;
            m_size = size;
            m_cameraToWorld = cameraToWorld;
        }
        view = m_view;
        return m_valid;
    }
}
