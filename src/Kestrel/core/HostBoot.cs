using Kestrel.Engine;

namespace Kestrel;

/// <summary>Starts the host on an engine: its options, its component types, then the first scene, whose entry component runs the start-up chain.</summary>
public static class HostBoot
{
    public const string FirstScene = "Main";
    const string ServerConfigFile = "ServerConfig.conf";

    /// <summary>Loads the first scene; false (with the reason logged) when it cannot be loaded.</summary>
    public static bool Start(EngineHost host, BootOptions? options = null)
    {
        options ??= new BootOptions();
        if (options.VersionServer != null)
        {
            AppConst.ServerConfigURL = options.VersionServer.TrimEnd('/') + "/" + ServerConfigFile;
            AppConst.IsOpenConfigSever = true;
            host.Log.Info($"version server: {AppConst.ServerConfigURL}");
        }
        HostComponents.Register();
        host.Log.Info($"loading the first scene \"{FirstScene}\"");
        if (host.Scenes.LoadScene(FirstScene) == null) return false;
        GizmoOverlay.Create();
        DebugOverlay.Create();
        if (options.SdkMessages.Count > 0) SdkMessageFeeder.Create(options.SdkMessages);
        return true;
    }
}
