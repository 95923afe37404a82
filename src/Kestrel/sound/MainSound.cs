using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>Keeps every audio player under its object at <see cref="Volume"/> percent.</summary>
[LuaBind]
public class MainSound : ScriptBehaviour
{
    public int Volume = 50;

    protected override void Update() => AudioSources.SetVolume(Transform, Volume / 100f);
}
