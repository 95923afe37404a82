/*
 * Names the platforms, network states and screen orientations the engine reports, with helpers
 * that detect the running system and sort platforms into mobile and editor.
 */
namespace Kestrel.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, LinuxEditor, WindowsEditor, OSXEditor }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

public static class RuntimePlatforms
{
    /// <summary>
    /// Gives player values only, and LinuxPlayer for whatever is neither Windows nor macOS; mobile
    /// and editor values have to come from EngineOptions.Platform.
    /// </summary>
    public static RuntimePlatform Current =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobile(RuntimePlatform p) => p is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool IsEditor(RuntimePlatform p) => p is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;
}
