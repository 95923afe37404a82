using Kestrel.Engine;

/// <summary>Names the click sound that the UI helpers ask the scripts to play for this object.</summary>
public class SoundEffectHelper : ScriptBehaviour
{
    public string soundName = "";
}
