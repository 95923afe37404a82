using Kestrel.Engine;

namespace Kestrel;

/// <summary>Starts the host on an engine: its component types, then the first scene, whose entry component runs the start-up chain.</summary>
public static class HostBoot
{
    public const string FirstScene = "Main";

    /// <summary>Loads the first scene; false (with the reason logged) when it cannot be loaded.</summary>
    public static bool Start(EngineHost host)
    {
        HostComponents.Register();
        host.Log.Info($"loading the first scene \"{FirstScene}\"");
        if (host.Scenes.LoadScene(FirstScene) == null) return false;
        GizmoOverlay.Create();
        return true;
    }
}
