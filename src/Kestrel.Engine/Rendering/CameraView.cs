using System.Numerics;

namespace Kestrel.Engine;

/// <summary>The main camera's world-to-screen matrix, worked out once a frame for every sprite.</summary>
static class CameraView
{
    static Camera? s_camera;
    static int s_frame = -1, s_width, s_height;
    static float s_size;
    static Matrix4x4 s_cameraToWorld, s_view;
    static bool s_valid;

    // Keyed by the camera's placement as well as the frame, so a camera moved between two collects is seen at once.
    public static bool Get(EngineHost host, Camera camera, out Matrix4x4 view)
    {
        var cameraToWorld = SpriteRenderer.WorldMatrix(camera.Transform);
        int frame = host.Time.FrameCount, width = host.ScreenWidth, height = host.ScreenHeight;
        float size = camera.OrthographicSize;
        if (!ReferenceEquals(s_camera, camera) || s_frame != frame || s_width != width
            || s_height != height || !s_size.Equals(size) || !s_cameraToWorld.Equals(cameraToWorld))
        {
            s_valid = SpriteRenderer.WorldToScreen(camera, cameraToWorld, width, height, out s_view);
            s_camera = camera;
            s_frame = frame;
            s_width = width;
            s_height = height;
            s_size = size;
            s_cameraToWorld = cameraToWorld;
        }
        view = s_view;
        return s_valid;
    }
}
