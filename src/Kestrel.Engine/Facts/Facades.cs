/*
 * Gives game code static access to the engine by forwarding to the current EngineHost. The facades
 * look the host up again on each access and keep no state, so they follow EngineHost.Enter when
 * another host takes over. Most go through Require, which throws InvalidOperationException when
 * there is no host; Debug reads Current instead and still works without one. Only OpenURL, the
 * random ranges and the log fallback add logic of their own.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kestrel.Engine;

/// <summary>The frame clock of the running host.</summary>
public static class Time
{
    /// <summary>
    /// These values change when EngineHost.Step advances the clock, so all hooks of a frame read
    /// the same DeltaTime; RealtimeSinceStartup asks the clock itself.
    /// </summary>
    static EngineTime T => EngineHost.Require().Time;
    public static float GameTime => T.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledTime => T.UnscaledTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static int FrameCount => T.FrameCount;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
}

/// <summary>Facts about the running application and its folders.</summary>
public static class Application
{
    static EngineHost H => EngineHost.Require();
    public static string PersistentDataPath => H.Options.PersistentDataPath;
    public static string DataPath => H.Options.DataPath;
    public static string StreamingAssetsPath => H.Options.PackagePath;
    public static RuntimePlatform Platform => H.Options.Platform;
    public static bool IsMobilePlatform => RuntimePlatforms.IsMobile(H.Options.Platform);
    public static bool IsEditor => RuntimePlatforms.IsEditor(H.Options.Platform);
    public static string Version => H.Options.Version;
    /// <summary>
    /// The host stores zero or less as -1, so setting 0 reads back as -1, meaning no limit.
    /// </summary>
    public static int TargetFrameRate { get => H.TargetFrameRate; set => H.TargetFrameRate = value; }

    /// <summary>
    /// A value in the options wins. Otherwise any available network is reported as local area, so
    /// carrier data is only ever reported through the options.
    /// </summary>
    public static NetworkReachability InternetReachability =>
        H.Options.Reachability ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>Opens a web address with the system's handler; only http and https addresses are opened.</summary>
    public static void OpenURL(string url)
    {
        // Taken once, so the options and the log belong to the same host, and a call without a
        // host throws before the address is looked at.
        var host = H;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            host.Log.Warning($"not opening '{url}': only http and https addresses are opened");
            return;
        }
        var opener = host.Options.UrlOpener ?? DefaultOpener;
        // The opener gets the escaped absolute form. The warning stops at the path, leaving the
        // query and fragment out of the log.
        if (!opener(uri.AbsoluteUri)) host.Log.Warning($"could not open {uri.GetLeftPart(UriPartial.Path)}");
    }

    /// <summary>
    /// Sets a flag only: the current frame runs to its end, and EngineHost.Run stops before the
    /// next one.
    /// </summary>
    public static void Quit() => H.Quit();

    /// <summary>
    /// True means that xdg-open was started, not that a page opened; its exit code is not read.
    /// </summary>
    static bool DefaultOpener(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            // ArgumentList passes the address as one argument, with no shell to split or expand
            // characters such as '&'.
            psi.ArgumentList.Add(url);
            // Disposing releases the handle and leaves the started process running.
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // Process.Start throws Win32Exception when xdg-open is not installed; false lets
            // OpenURL log it.
            return false;
        }
    }
}

/// <summary>The screen (or window) size, orientation and sleep time-out.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    /// <summary>
    /// Equal to the value EngineHost.SleepTimeout starts with, so keep the two in step.
    /// </summary>
    public const int SystemSetting = -2;

    static EngineHost H => EngineHost.Require();
    public static int Width => H.ScreenWidth;
    public static int Height => H.ScreenHeight;
    /// <summary>
    /// Worked out from the shape alone: 960 by 540 gives LandscapeLeft, 540 by 960 gives Portrait,
    /// and a square counts as landscape.
    /// </summary>
    public static ScreenOrientation Orientation => Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    public static int SleepTimeout { get => H.SleepTimeout; set => H.SleepTimeout = value; }
}

public static class SystemInfo
{
    /// <summary>
    /// The host's DeviceFacts caches the identifier, so repeated reads do not go back to the disk.
    /// </summary>
    static DeviceFacts D => EngineHost.Require().Device;
    public static string DeviceModel => D.Model;
    public static string DeviceName => D.Name;
    public static string DeviceUniqueIdentifier => D.UniqueIdentifier;
    public static string OperatingSystem => D.OperatingSystem;
}

/// <summary>The engine's shared random numbers.</summary>
public static class EngineRandom
{
    static EngineHost H => EngineHost.Require();

    /// <summary>
    /// Replaces the generator that Range and Value share, so the same seed followed by the same
    /// calls repeats the same numbers.
    /// </summary>
    public static void InitState(int seed) => H.Random = new Random(seed);

    /// <summary>From min up to but excluding max; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : H.Random.Next(min, max);

    /// <summary>From min to max, both included.</summary>
    public static float Range(float min, float max) => min + (float)(H.Random.NextDouble() * (max - min) / (1.0 - 1.0 / (1L << 53)));

    /// <summary>
    /// Can return exactly 1: NextDouble stops just below 1, and Range divides by 1 - 2^-53 to
    /// stretch it. So (int)(Value * 10) can give 10; use the int Range for indexes.
    /// </summary>
    public static float Value => Range(0f, 1f);
}

/// <summary>The engine log; before a host runs, lines go to standard error.</summary>
public static class Debug
{
    public static void Log(object? message) => Write(LogLevel.Info, message);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);
    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogException(Exception e)
    {
        if (EngineHost.Current is { } h) h.Log.Exception(e);
        else Console.Error.WriteLine($"[ERROR] {e}");
    }

    /// <summary>0 errors only, 2 warnings and errors, 3 and 4 everything.</summary>
    public static int FilterLevel
    {
        // Without a host this reads 4, and the setter below drops the value.
        get => EngineHost.Current?.Log.FilterLevel ?? 4;
        set { if (EngineHost.Current is { } h) h.Log.FilterLevel = value; }
    }

    static void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "Null";
        // Held in a local so that the null test and the write use the same log even if the current
        // host changes in between.
        var log = EngineHost.Current?.Log;
        if (log == null)
        {
            Console.Error.WriteLine($"[{(level == LogLevel.Info ? "INFO" : level == LogLevel.Warning ? "WARN" : "ERROR")}] {text}");
            return;
        }
        switch (level)
        {
            case LogLevel.Info: log.Info(text); break;
            case LogLevel.Warning: log.Warning(text); break;
            default: log.Error(text); break;
        }
    }
}

/// <summary>Stored preferences of the running host.</summary>
public static class PlayerPrefs
{
    static PrefsStore P => EngineHost.Require().Prefs;
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static bool HasKey(string key) => P.HasKey(key);
    /// <summary>
    /// DeviceFacts keeps its fallback id in this store under "kestrel.device_id"; without a machine
    /// id, deleting that key leads a later host to make a new one.
    /// </summary>
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void Save() => P.Save();
}

/// <summary>Input of the running host.</summary>
public static class Input
{
    /// <summary>
    /// EngineHost.Step calls NextFrame on this state before any update hook runs.
    /// </summary>
    static InputState I => EngineHost.Require().Input;
    public static System.Numerics.Vector2 MousePosition => I.MousePosition;
    public static System.Numerics.Vector2 MouseScrollDelta => I.MouseScrollDelta;
    public static string InputString => I.InputString;
    public static bool GetMouseButton(int button) => I.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => I.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => I.GetMouseButtonUp(button);
    public static bool GetKey(KeyCode key) => I.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => I.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => I.GetKeyUp(key);
    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
}
