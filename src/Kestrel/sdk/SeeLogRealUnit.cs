using Kestrel;
using Kestrel.Engine;

/// <summary>Tells the scripts each time it is enabled.</summary>
public class SeeLogRealUnit : ScriptBehaviour
{
    protected override void OnEnable() => Util.CallMethod("TalkingLua", "SeeLogReal");
}
