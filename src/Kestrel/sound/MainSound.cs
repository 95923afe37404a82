using Kestrel.Engine;

namespace Kestrel;

/// <summary>Keeps every audio player under its object at <see cref="Volume"/> percent.</summary>
public class MainSound : ScriptBehaviour
{
    public int Volume = 50;

    protected override void Update() => AudioSources.SetVolume(Transform, Volume / 100f);
}
