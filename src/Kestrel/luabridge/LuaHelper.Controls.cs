using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

public static partial class LuaHelper
{
    const string SoundModule = "SoundMgr";

    /// <summary>Replaces the button's click listeners with one that plays the object's click sound, then calls function(object).</summary>
    public static void AddButtonEvent(object? button, [LuaKeep] object? func) => SetClick(button, func, nameof(AddButtonEvent), withSound: true);

    /// <summary>Replaces the button's click listeners with one that calls function(object).</summary>
    public static void SetButtonClick(object? button, [LuaKeep] object? func) => SetClick(button, func, nameof(SetButtonClick), withSound: false);

    static void SetClick(object? button, object? func, string member, bool withSound)
    {
        if (!Control<Button>(button, member, "a button object", out var b) || !ScriptArgs.Function(func, member, "a function", out var f))
        {
            ScriptArgs.ReleaseAll([func]);
            return;
        }
        var go = b.GameObject;
        ScriptListeners.Clear(b.OnClick);
        ScriptListeners.Add(b.OnClick, f, () =>
        {
            // The sound belongs to the click, not to the moment the listener was set up.
            if (withSound) PlaySound(go, "OnButtonOnClicked");
            f.Invoke(go);
        });
    }

    /// <summary>Calls function(object) at once.</summary>
    public static void passFunc(object? button, object? func)
    {
        const string member = nameof(passFunc);
        if (ScriptArgs.Alive<GameObject>(button, member, "a button object", out var go) && ScriptArgs.Function(func, member, "a function", out var f))
            f.Invoke(go);
    }

    /// <summary>Adds a listener that calls function(new value) on every change.</summary>
    public static void AddSliderEvent(object? slider, [LuaKeep] object? func)
    {
        const string member = nameof(AddSliderEvent);
        if (!Control<Slider>(slider, member, "a slider", out var s) || !ScriptArgs.Function(func, member, "a function", out var f))
        {
            ScriptArgs.ReleaseAll([func]);
            return;
        }
        ScriptListeners.Add(s.OnValueChanged, f, v => f.Invoke((double)v));
    }

    /// <summary>Removes every value listener of the slider, those set up in the asset too.</summary>
    public static void RemoveSliderEvent(object? slider)
    {
        if (Control<Slider>(slider, nameof(RemoveSliderEvent), "a slider", out var s)) ScriptListeners.Clear(s.OnValueChanged);
    }

    /// <summary>Adds a listener that plays the object's toggle sound, then calls function(new state); other listeners stay.</summary>
    public static void ToggleAddListener(object? toggle, [LuaKeep] object? func)
    {
        const string member = nameof(ToggleAddListener);
        if (!Control<Toggle>(toggle, member, "a toggle", out var t) || !ScriptArgs.Function(func, member, "a function", out var f))
        {
            ScriptArgs.ReleaseAll([func]);
            return;
        }
        var go = t.GameObject;
        ScriptListeners.Add(t.OnValueChanged, f, on =>
        {
            PlaySound(go, "OnToggleClicked");
            f.Invoke(on);
        });
    }

    /// <summary>Replaces the options with the text forms of table[1] … table[#table]; a missing value is an empty text.</summary>
    public static void SetDropDownOptions(object? dropDown, object? options)
    {
        const string member = nameof(SetDropDownOptions);
        if (!Control<Dropdown>(dropDown, member, "a drop-down", out var d)) return;
        if (options is not LuaTable table)
        {
            ScriptArgs.Refuse(member, "options (a table)", options);
            return;
        }
        var texts = new List<string>(table.Length);
        for (long k = 1; k <= table.Length; k++)
        {
            var value = table.Get(k);
            texts.Add(ScriptArgs.TextOf(value));
            (value as LuaReference)?.Dispose();
        }
        d.ClearOptions();
        d.AddOptions(texts);
    }

    /// <summary>Adds a listener that calls function(selected index, from 0).</summary>
    public static void SetDropDownCallback(object? dropDown, [LuaKeep] object? func)
    {
        const string member = nameof(SetDropDownCallback);
        if (!Control<Dropdown>(dropDown, member, "a drop-down", out var d) || !ScriptArgs.Function(func, member, "a function", out var f))
        {
            ScriptArgs.ReleaseAll([func]);
            return;
        }
        ScriptListeners.Add(d.OnValueChanged, f, i => f.Invoke((long)i));
    }

    /// <summary>Adds listeners that call the first function with the text on every change and the second when editing ends; nil adds none.</summary>
    public static void AddInputFieldEvent(object? field, [LuaKeep] object? changed, [LuaKeep] object? ended)
    {
        const string member = nameof(AddInputFieldEvent);
        if (!Control<InputField>(field, member, "an input field", out var input)
            || !OptionalFunction(changed, member, "a change function", out var onChanged)
            || !OptionalFunction(ended, member, "an end function", out var onEnded))
        {
            ScriptArgs.ReleaseAll([changed, ended]);
            return;
        }
        if (onChanged != null) ScriptListeners.Add(input.OnValueChanged, onChanged, text => onChanged.Invoke(text));
        if (onEnded != null) ScriptListeners.Add(input.OnEndEdit, onEnded, text => onEnded.Invoke(text));
    }

    /// <summary>Adds a listener that calls function(normalised scroll position).</summary>
    public static void AddCallbackForScrollRect(object? scroll, [LuaKeep] object? func)
    {
        const string member = nameof(AddCallbackForScrollRect);
        if (!Control<ScrollRect>(scroll, member, "a scroll area", out var s) || !ScriptArgs.Function(func, member, "a function", out var f))
        {
            ScriptArgs.ReleaseAll([func]);
            return;
        }
        ScriptListeners.Add(s.OnValueChanged, f, position => f.Invoke(position));
    }

    /// <summary>Adds a native listener of that kind to the object's event listener; it calls function(object) without the event data.</summary>
    public static void ObjAddEventListener(object? go, object? kind, [LuaKeep] object? func)
    {
        const string member = nameof(ObjAddEventListener);
        if (!ScriptArgs.Alive<GameObject>(go, member, "a scene object", out var obj) || !ListenerKind(kind, member, out var type)
            || !ScriptArgs.Function(func, member, "a function", out var f))
        {
            ScriptArgs.ReleaseAll([func]);
            return;
        }
        // The listener list cannot release a native listener's function; once the list drops it, the collector does.
        EventTriggerListener.AddListenerNative(type, (target, _) => f.Invoke(target), obj);
    }

    static bool ListenerKind(object? kind, string member, out EventTriggerListenerType type)
    {
        type = kind switch
        {
            EventTriggerListenerType t => t,
            long n => (EventTriggerListenerType)n,
            double d when d == Math.Floor(d) && Math.Abs(d) < int.MaxValue => (EventTriggerListenerType)(int)d,
            _ => (EventTriggerListenerType)(-1),
        };
        return Enum.IsDefined(type) || ScriptArgs.Refuse(member, "a listener kind (EventTriggerListenerType)", kind);
    }

    /// <summary>Asks the scripts' sound module for the object's sound, when it names one.</summary>
    static void PlaySound(GameObject go, string function)
    {
        if (EngineObject.IsAlive(go) && go.GetComponent<SoundEffectHelper>() is { } sound) Util.CallMethod(SoundModule, function, sound.soundName);
    }

    /// <summary>A live control, given itself or as the object that carries it.</summary>
    static bool Control<T>(object? value, string member, string what, out T control) where T : Component
    {
        control = value switch
        {
            T t when EngineObject.IsAlive(t) => t,
            GameObject go when EngineObject.IsAlive(go) => go.GetComponent<T>()!,
            _ => null!,
        };
        return control != null || ScriptArgs.Refuse(member, what + " (a live " + typeof(T).Name + " or its object)", value);
    }

    static bool OptionalFunction(object? value, string member, string what, out LuaFunction? function)
    {
        function = null;
        if (value == null) return true;
        if (!ScriptArgs.Function(value, member, what, out var f)) return false;
        function = f;
        return true;
    }
}
