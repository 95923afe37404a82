using Kestrel.Engine;

namespace Kestrel.Engine.Tests;

[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A headless host on a fixed 25 ms clock with its own temporary folders.</summary>
public abstract class EngineFixture : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "kestrel-engine-" + Guid.NewGuid().ToString("N"));
    protected readonly EngineHost Host;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();

    protected EngineFixture()
    {
        Directory.CreateDirectory(Path.Combine(Root, "package", "Scenes"));
        Host = NewHost("data");
        Host.Log.Logged += (level, text) => { lock (Logged) Logged.Add((level, text)); };
    }

    /// <summary>A host over this fixture's package, with its data in the named folder under <see cref="Root"/>.</summary>
    protected EngineHost NewHost(string dataFolder) => new(HostOptions(dataFolder));

    protected EngineOptions HostOptions(string dataFolder) => new()
    {
        PersistentDataPath = Path.Combine(Root, dataFolder),
        PackagePath = Path.Combine(Root, "package"),
        Clock = new FixedClock(0.025),
        RandomSeed = 7,
    };

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    protected void WriteScene(string name, string json) =>
        File.WriteAllText(Path.Combine(Root, "package", "Scenes", name + ".scene.json"), json);

    protected List<string> Warnings() { lock (Logged) return Logged.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList(); }

    protected List<string> Errors() { lock (Logged) return Logged.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.Text).ToList(); }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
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
