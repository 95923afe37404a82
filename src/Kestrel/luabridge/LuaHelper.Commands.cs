using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

public static partial class LuaHelper
{
    const int UILayer = 5;

    /// <summary>
    /// The string-keyed commands: "GetSceneName", "OpenURL", "ExistImg", "GlideTo", "ChangeLayer", "SetRawImage".
    /// Any other name does nothing and answers "". <paramref name="args"/> is a sequence.
    /// </summary>
    public static string CallCSLite(object? name, [LuaKeep] object? func, object? args)
    {
        const string member = nameof(CallCSLite);
        object?[] list = [];
        if (!ScriptArgs.Text(name, member, "a command name", out var command) || !Arguments(args, out list))
        {
            (func as LuaReference)?.Dispose();
            return "";
        }
        object? kept = null;
        try
        {
            switch (command)
            {
                case "GetSceneName": return ScriptScenes.ActiveSceneName;
                case "OpenURL":
                    if (At(list, 0) is { Length: > 3 } url) Application.OpenURL(url);
                    return "";
                case "ExistImg": return "";
                case "GlideTo": return GlideTo(list, func, out kept);
                case "ChangeLayer":
                    ChangeLayer(list);
                    return "";
                case "SetRawImage": return SetRawImage(list, out kept);
                default: return "";
            }
        }
        finally
        {
            if (!ReferenceEquals(kept, func)) (func as LuaReference)?.Dispose();
            ScriptArgs.ReleaseAll(list, kept);
        }
    }

    /// <summary>Starts a glide of args[0] to args[1] over args[2] seconds reported to the function, ending in args[4]; answers the id args[3].</summary>
    static string GlideTo(object?[] args, object? func, out object? kept)
    {
        const string member = "CallCSLite GlideTo";
        kept = null;
        if (!Float(args, 0, member, "a start", out var from) || !Float(args, 1, member, "an end", out var to)
            || !Float(args, 2, member, "a duration", out var duration)
            || !ScriptArgs.Function(func, member, "a function", out var update))
            return "";
        var id = At(args, 3) ?? "";
        var done = args.Length > 4 ? args[4] as LuaFunction : null;
        if (args.Length > 4 && args[4] != null && done == null) ScriptArgs.Refuse(member, "an end function (a function)", args[4]);
        // The command's function and the end function are the glide's now; the id is the command's answer.
        kept = func;
        if (done != null) args[4] = null;
        LuaGlides.Start(from, to, duration, update, done);
        return id;
    }

    /// <summary>Moves the object and its active descendants to a layer; the object's ray caster answers only on the UI layer.</summary>
    static void ChangeLayer(object?[] args)
    {
        const string member = "CallCSLite ChangeLayer";
        if (!ScriptArgs.Alive<GameObject>(At0(args), member, "a scene object", out var go)) return;
        if (!int.TryParse(At(args, 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var layer))
        {
            ScriptArgs.Refuse(member, "a layer number", args.Length > 1 ? args[1] : null);
            return;
        }
        SetLayer(go.Transform, layer);
        if (go.GetComponent<GraphicRaycaster>() is { } caster) caster.Enabled = layer == UILayer;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        foreach (var child in t.Children)
            if (child.GameObject.ActiveInHierarchy) SetLayer(child, layer);
    }

    /// <summary>Shows a texture asset in the object's raw image: "0" when shown, "-1" when there is no such texture, "" without a raw image.</summary>
    static string SetRawImage(object?[] args, out object? kept)
    {
        const string member = "CallCSLite SetRawImage";
        kept = null;
        if (!ScriptArgs.Alive<GameObject>(At0(args), member, "a scene object", out var go)) return "";
        if (go.GetComponent<RawImage>() is not { } raw) return "";
        var requester = args.Length > 3 ? args[3] : null;
        if (requester == null || At(args, 1) is not { } bundle || At(args, 2) is not { } asset)
        {
            ScriptArgs.Refuse(member, "a bundle, an asset and a requester", requester);
            return "-1";
        }
        if (GetResManager() is not { } res) return "-1";
        // The resource manager keeps the requester with its claim.
        kept = requester;
        if (res.GetAsset(bundle, asset, typeof(Texture2D), requester) is not Texture2D texture) return "-1";
        raw.Texture = texture;
        return "0";
    }

    static bool Arguments(object? args, out object?[] list)
    {
        list = [];
        if (args == null) return true;
        if (args is not LuaTable table) return ScriptArgs.Refuse(nameof(CallCSLite), "arguments (a table)", args);
        list = new object?[table.Length];
        for (int i = 0; i < list.Length; i++) list[i] = table.Get((long)(i + 1));
        return true;
    }

    static object? At0(object?[] args) => args.Length > 0 ? args[0] : null;

    /// <summary>The text form of an argument, or null when it is missing.</summary>
    static string? At(object?[] args, int i) => i < args.Length && args[i] != null ? ScriptArgs.TextOf(args[i]) : null;

    static bool Float(object?[] args, int i, string member, string what, out float value)
    {
        value = 0;
        if (At(args, i) is { } text && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return true;
        return ScriptArgs.Refuse(member, what + " (a number)", i < args.Length ? args[i] : null);
    }
}
