/*
 * Turns loosely typed script arguments into vectors, id texts and log lines, and passes bytes or
 * JSON text on to Lua functions. Checks go through ScriptArgs, which logs a warning for a bad
 * value; the helper then returns a zero vector or an empty string, or ends before it calls the
 * function. The helpers share no state, so they need no order of calls.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

public static partial class LuaHelper
{
    /// <summary>
    /// The checks stop at the first bad component, so a call logs at most one warning, and a bad y
    /// discards a good x too: (3, nil) gives (0, 0).
    /// </summary>
    public static Vector2 GetVector2(object? x, object? y) =>
        ScriptArgs.Number(x, nameof(GetVector2), "x", out var a) && ScriptArgs.Number(y, nameof(GetVector2), "y", out var b)
            ? new Vector2((float)a, (float)b) : Vector2.Zero;

    public static Vector3 GetVector3(object? x, object? y, object? z) =>
        ScriptArgs.Number(x, nameof(GetVector3), "x", out var a) && ScriptArgs.Number(y, nameof(GetVector3), "y", out var b)
            && ScriptArgs.Number(z, nameof(GetVector3), "z", out var c)
            ? new Vector3((float)a, (float)b, (float)c) : Vector3.Zero;

    /// <summary>Whole numbers only: a component with a fraction is refused and the result is (0, 0, 0).</summary>
    public static Vector3Int GetVector3Int(object? x, object? y, object? z) =>
        ScriptArgs.Integer(x, nameof(GetVector3Int), "x", out var a) && ScriptArgs.Integer(y, nameof(GetVector3Int), "y", out var b)
            && ScriptArgs.Integer(z, nameof(GetVector3Int), "z", out var c)
            ? new Vector3Int(a, b, c) : default;

    /// <summary>The 64-bit user id of a player number: the number, its parity in bit 32 and the marker bits 42 to 48.</summary>
    public static string GetUidByNum(object? number)
    {
        var text = number is string s ? s : ScriptArgs.TextOf(number);
        // A double is refused even when it is whole. Text may carry a sign or surrounding spaces,
        // but a value beyond 64 bits fails the parse and is refused.
        if (number is not (string or long) || !long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            ScriptArgs.Refuse(nameof(GetUidByNum), "a whole number or its decimal text", number);
            return "";
        }
        long parity = (uint)(int)(n % 2);
        // For 7 the parity is 1, so the OR adds up to 7 + 2^32 + 508 * 2^40, "558556201877511";
        // for 8 bit 32 stays clear.
        return (n | (parity << 32) | (0x1FCL << 40)).ToString(CultureInfo.InvariantCulture);
    }

    public static void DebugPos(object? message, object? x, object? y, object? z)
    {
        const string member = nameof(DebugPos);
        // One bad coordinate drops the whole line, message included.
        if (!ScriptArgs.Number(x, member, "x", out var a) || !ScriptArgs.Number(y, member, "y", out var b) || !ScriptArgs.Number(z, member, "z", out var c)) return;
        var pos = new Vector3((float)a, (float)b, (float)c);
        Debug.Log(ScriptArgs.TextOf(message) + string.Create(CultureInfo.InvariantCulture, $"({pos.X:F2}, {pos.Y:F2}, {pos.Z:F2})"));
    }

    public static void WriteLog(object? fileName, object? content, object? overwrite) => Debug.Log("暂未支持 WriteLog ");

    /// <summary>Hands the first <paramref name="length"/> bytes to the function as one Lua string.</summary>
    public static void OnCallLuaFunc(byte[]? bytes, object? length, object? func)
    {
        const string member = nameof(OnCallLuaFunc);
        if (bytes == null)
        {
            ScriptArgs.Refuse(member, "bytes (a string)", null);
            return;
        }
        if (!ScriptArgs.Integer(length, member, "a length", out var count)) return;
        // Without a function the call still logs the size below; a value that is no live function
        // ends it before that.
        if (func != null)
        {
            if (!ScriptArgs.Function(func, member, "a function", out var f)) return;
            // The clamp keeps the slice inside the array: for 4 bytes, a length of 10 passes all 4
            // and -1 passes none.
            f.Call([bytes.AsSpan(0, Math.Clamp(count, 0, bytes.Length)).ToArray()]);
        }
        Debug.LogWarning("OnCallLuaFunc length:>>" + bytes.Length.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Bytes that are no string: refused.</summary>
    public static void OnCallLuaFunc(object? bytes, object? length, object? func) =>
        ScriptArgs.Refuse(nameof(OnCallLuaFunc), "bytes (a string)", bytes);

    /// <summary>Hands a JSON text to the function. Only its size is logged: save texts are players' data.</summary>
    public static void OnJsonCallFunc(object? text, object? func)
    {
        const string member = nameof(OnJsonCallFunc);
        if (!ScriptArgs.Text(text, member, "a text", out var json)) return;
        // Tested before the log line, so a refused function leaves only its own warning; nil is
        // allowed and just logs the size.
        if (func != null && !ScriptArgs.Function(func, member, "a function", out _)) return;
        Debug.LogWarning("OnJsonCallback data:>> lenght:>>" + json.Length.ToString(CultureInfo.InvariantCulture));
        (func as LuaFunction)?.Call(json);
    }
}
