using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>Names the click sound that the UI helpers ask the scripts to play for this object.</summary>
[LuaBind]
public class SoundEffectHelper : ScriptBehaviour
{
    public string soundName = "";
}
