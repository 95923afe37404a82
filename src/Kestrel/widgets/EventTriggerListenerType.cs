using Kestrel.Lua;

namespace Kestrel;

/// <summary>The pointer, drag and selection events a script can listen to on a scene object.</summary>
[LuaBind]
public enum EventTriggerListenerType
{
    onClick = 0,
    onClickPass = 1,
    onDown = 2,
    onEnter = 3,
    onExit = 4,
    onUp = 5,
    onSelect = 6,
    onUpdateSelect = 7,
    onBeginDrag = 8,
    onEndDrag = 9,
    onDrag = 10,
    onLongPress = 11,
}
