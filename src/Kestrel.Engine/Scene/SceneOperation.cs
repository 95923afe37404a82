namespace Kestrel.Engine;

/// <summary>A scene load or unload that finishes on a later frame.</summary>
public sealed class SceneOperation : AsyncOperation
{
    volatile bool m_done;

    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public override bool IsDone => m_done;

    public override float Progress => m_done ? 1f : Started ? 0.9f : 0f;

    /// <summary>The loaded scene; null for unloads and failed loads.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>What went wrong, or "" when the operation succeeded.</summary>
    public string Error { get; private set; } = "";

    internal bool Started { get; set; }

    internal void Finish(Scene? scene, string error)
    {
        Scene = scene;
        Error = error;
        m_done = true;
    }
}
