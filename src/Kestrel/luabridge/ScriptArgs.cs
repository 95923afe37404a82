using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Reads the loosely typed arguments of the script helpers. Scripts pass anything, and a helper must not raise
/// for bad input: each test that fails logs one warning naming the member and what it got, and says no.
/// </summary>
internal static class ScriptArgs
{
    public static bool Text(object? value, string member, string what, out string text)
    {
        if (value is string s)
        {
            text = s;
            return true;
        }
        text = "";
        return Refuse(member, what + " (a string)", value);
    }

    public static bool Number(object? value, string member, string what, out double number)
    {
        switch (value)
        {
            case long l: number = l; return true;
            case double d: number = d; return true;
            case int i: number = i; return true;
            case float f: number = f; return true;
        }
        number = 0;
        return Refuse(member, what + " (a number)", value);
    }

    /// <summary>A number that is a whole 32-bit integer, or its decimal text.</summary>
    public static bool Integer(object? value, string member, string what, out int number)
    {
        number = 0;
        double d;
        if (value is string s)
        {
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out number)) return true;
            return Refuse(member, what + " (a whole number)", value);
        }
        if (!Number(value, member, what, out d)) return false;
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return Refuse(member, what + " (a whole number)", value);
        number = (int)d;
        return true;
    }

    /// <summary>A live object of the type; a destroyed one counts as missing.</summary>
    public static bool Alive<T>(object? value, string member, string what, out T live) where T : EngineObject
    {
        if (value is T t && EngineObject.IsAlive(t))
        {
            live = t;
            return true;
        }
        live = null!;
        return Refuse(member, what + " (a live " + typeof(T).Name + ")", value);
    }

    public static bool Function(object? value, string member, string what, out LuaFunction function)
    {
        if (value is LuaFunction f && f.IsAlive)
        {
            function = f;
            return true;
        }
        function = null!;
        return Refuse(member, what + " (a function)", value);
    }

    /// <summary>The text form of a value, as a script would write it: numbers in invariant form.</summary>
    public static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>Logs that a member refused its input, once; always false.</summary>
    public static bool Refuse(string member, string expected, object? got)
    {
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"{member}: needs {expected}, got {Describe(got)}"));
        return false;
    }

    static string Describe(object? value) => value switch
    {
        null => "nil",
        string s => "string \"" + (s.Length > 64 ? s[..64] + "…" : s) + "\"",
        long or double or int or float => "number " + TextOf(value),
        bool b => b ? "true" : "false",
        LuaTable => "a table",
        LuaFunction => "a function",
        EngineObject o when !EngineObject.IsAlive(o) => "a destroyed " + o.GetType().Name,
        _ => "a " + value.GetType().Name,
    };

    /// <summary>Releases the table and function handles among the values that the member did not keep.</summary>
    public static void ReleaseAll(object?[]? values, object? kept = null)
    {
        if (values == null) return;
        foreach (var v in values)
            if (v is LuaReference r && !ReferenceEquals(v, kept)) r.Dispose();
    }
}
