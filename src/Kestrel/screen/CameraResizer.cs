using System.Numerics;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Fits an orthographic camera's view to the target size once, when its object starts.</summary>
public class CameraResizer : ScriptBehaviour
{
    public Vector2 targetSize = new(1920, 1080);
    public Camera? targetCamera;
    public KZ_ScreenMoralityKeeper? screenMoralityKeeper;
    public bool init;

    protected override void Start() => Resize();

    public void Init()
    {
        if (init) return;
        targetCamera = GetComponent<Camera>();
        var bootObject = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.GameObject ?? AppFacade.Instance.AppGameManager;
        screenMoralityKeeper = bootObject?.GetComponent<KZ_ScreenMoralityKeeper>();
        init = true;
    }

    public void Resize()
    {
        Init();
        if (targetSize.X * targetSize.Y == 0)
        {
            Debug.LogError("尺寸错误！");
            return;
        }
        if (!EngineObject.IsAlive(targetCamera))
        {
            Debug.LogError($"CameraResizer on '{Name}': the object has no camera");
            return;
        }
        if (!targetCamera!.Orthographic)
        {
            Debug.LogError("目前仅支持正交相机！");
            return;
        }
        int width = Screen.Width, height = Screen.Height;
        // Plan B already shows the whole width on screens no wider than the target.
        if (EngineObject.IsAlive(screenMoralityKeeper) && screenMoralityKeeper!.IsUsingPlanB && Aspect(targetCamera, width, height) <= targetSize.X / targetSize.Y)
            return;
        targetCamera.OrthographicSize *= (float)height / targetSize.Y * (targetSize.X / width);
    }

    // A camera that draws into a target sees the target's shape rather than the screen's.
    static float Aspect(Camera camera, int screenWidth, int screenHeight) =>
        camera.TargetTexture is { } target ? (float)target.Width / target.Height : (float)screenWidth / screenHeight;

    internal static bool SetField(CameraResizer c, string field, JsonElement value)
    {
        if (field != nameof(targetSize)) return false;
        c.targetSize = TemplatePair.Read(value);
        return true;
    }
}
