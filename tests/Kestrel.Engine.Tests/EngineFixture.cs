using Kestrel.Engine;

namespace Kestrel.Engine.Tests;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A headless host on a fixed 25 ms clock with its own temporary folders.</summary>
public abstract class EngineFixture : IDisposable
{
    readonly TestHostBuilder m_hosts = new("kestrel-engine-") { Clock = new FixedClock(0.025), Seed = 7 };
    // Built by m_hosts, which disposes every host it built.
    protected EngineHost Host { get; }

    protected EngineFixture()
    {
        m_hosts.Folder("package/Scenes");
        Host = m_hosts.Build();
    }

    protected string Root => m_hosts.Root;

    protected CapturedLog Logged => m_hosts.Log;

    /// <summary>A second host over this fixture's package, with its data in the named folder under <see cref="Root"/>.</summary>
    protected EngineHost NewHost(string dataFolder) => new(HostOptions(dataFolder));

    protected EngineOptions HostOptions(string dataFolder) => m_hosts.Options(dataFolder);

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    protected void WriteScene(string name, string json) =>
        File.WriteAllText(Path.Combine(Root, "package", "Scenes", name + ".scene.json"), json);

    protected List<string> Warnings() => Logged.Lines(LogLevel.Warning);

    protected List<string> Errors() => Logged.Lines(LogLevel.Error, LogLevel.Exception);

    public void Dispose() => m_hosts.Dispose();
}

/// <summary>Writes every hook it receives into a shared journal.</summary>
public class Recorder : ScriptBehaviour
{
    public List<string> Journal = new();
    public string Label = "r";
    public Action<Recorder>? OnUpdate;

    void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public int Count(string hook) => Journal.Count(j => j == $"{Label}.{hook}");
}
