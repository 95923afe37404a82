using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

public static partial class LuaHelper
{
    const string RootCanvasTag = "UIRoot";
    const string DeviceIdFile = "device_id";

    static Canvas? s_rootCanvas;

    public static float GetScreenRate() => Screen.Height == 0 ? 0f : (float)Screen.Width / Screen.Height;

    public static Vector2 GetScreenSize() => new(Screen.Width, Screen.Height);

    /// <summary>The root canvas's size in canvas units; (0, 0) without a canvas tagged "UIRoot".</summary>
    public static Vector2 RootSize()
    {
        if (!EngineObject.IsAlive(s_rootCanvas)) s_rootCanvas = GameObject.FindWithTag(RootCanvasTag)?.GetComponent<Canvas>();
        return s_rootCanvas is { } canvas && EngineObject.IsAlive(canvas) ? canvas.DrivenSize : Vector2.Zero;
    }

    public static bool IsOnAndriod() => Application.Platform == RuntimePlatform.Android;

    public static bool IsIphone() => false;

    public static bool IsNimboEditor() => false;

    public static bool isNimboOrWin() => false;

    public static bool IsNetConnect() => Application.InternetReachability != NetworkReachability.NotReachable;

    public static int GetRuntimePlatform() => Application.Platform switch
    {
        RuntimePlatform.Android => 1,
        RuntimePlatform.IPhonePlayer => 2,
        RuntimePlatform.WindowsEditor => 3,
        _ => 0,
    };

    /// <summary>
    /// The engine's identifier, kept in the data folder on first use: the game keeps the identity it first had even
    /// when the machine's own id changes (a new container, a reinstalled system).
    /// </summary>
    public static string GetDeviceUniqueIdentifier()
    {
        var path = Path.Combine(Util.DataPath, DeviceIdFile);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path).Trim() is { Length: > 0 } kept) return kept;
            var id = SystemInfo.DeviceUniqueIdentifier;
            Directory.CreateDirectory(Util.DataPath);
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("GetDeviceUniqueIdentifier: the kept identifier could not be read or written: " + e.Message);
            return SystemInfo.DeviceUniqueIdentifier;
        }
    }
}
