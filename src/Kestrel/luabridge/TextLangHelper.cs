using Kestrel.Engine;

namespace Kestrel;

/// <summary>Asks the scripts to attach their language handling to this object when it starts.</summary>
public class TextLangHelper : ScriptBehaviour
{
    protected override void Start() => Util.CallMethod("_G", "AddLuaComponentHelper", GameObject);
}
