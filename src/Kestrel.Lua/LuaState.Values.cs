/*
 * Moves values between .NET and a Lua stack. Push and Read are the generic pair behind typed
 * calls: they handle common primitives without boxing and leave the rest to PushObject and
 * ReadOther. PushObject chooses by the runtime type of the object, ToObject by the Lua type of the
 * slot. Callers rely on a push adding one slot, because the argument counts they give EndCall
 * assume it.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

// Value conversions: numbers, booleans, strings and null as themselves; byte[] as a Lua string; references
// as the values they hold; any other object as a handle of its bound class. Lua integers read back as long,
// other numbers as double; tables and functions read back as new owned handles.
public sealed unsafe partial class LuaState
{
    internal void PushObject(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            case string s: LuaStack.PushString(L, s); break;
            case byte[] bytes: LuaStack.PushBytes(L, bytes); break;
            // A registry reference has meaning only in its own machine, so a handle of another
            // state falls to the next case and becomes nil. Both cases must stay ahead of the
            // default, which would treat the handle as an ordinary object.
            case LuaReference r when r.State == this: r.PushValue(L); break;
            case LuaReference: lua_pushnil(L); break;
            case uint u: lua_pushinteger(L, u); break;
            case short sh: lua_pushinteger(L, sh); break;
            case ushort us: lua_pushinteger(L, us); break;
            case byte by: lua_pushinteger(L, by); break;
            case sbyte sb: lua_pushinteger(L, sb); break;
            // Lua integers are signed 64-bit, so values above long.MaxValue wrap: ulong.MaxValue
            // arrives as -1.
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case char c: LuaStack.PushString(L, c.ToString()); break;
            // A boxed enum does not match the integer cases above; without this case it would
            // reach the default.
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            default: Objects.Push(L, o); break;
        }
    }

    internal object? ToObject(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case TBoolean: return lua_toboolean(L, i) != 0;
            case TNumber:
                return lua_isinteger(L, i) != 0 ? (object)lua_tointegerx(L, i, null) : lua_tonumberx(L, i, null);
            case TString: return LuaStack.ToStringValue(L, i);
            case TTable:
                // TakeTable pops the value it references, so it gets a copy and the slot at i
                // stays in place.
                lua_pushvalue(L, i);
                return TakeTable(L);
            case TFunction:
                lua_pushvalue(L, i);
                return TakeFunction(L);
            case TUserData: return ObjectHandles.Target(L, i);
            case TLightUserData: return lua_touserdata(L, i);
            default: return null;
        }
    }

    /// <summary>
    /// For a value type the JIT settles the typeof tests and keeps one branch. Unsafe.As is valid
    /// only because the test has shown T to be exactly that type. Other types go through
    /// PushObject, so an int? without a value becomes nil.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint)) lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(string)) LuaStack.PushString(L, Unsafe.As<T, string>(ref value));
        else PushObject(L, value);
    }

    /// <summary>
    /// Numeric reads give 0 for a value that is neither a number nor a numeric string. A bool
    /// follows Lua's truth rule, where only nil and false are false, so 0 reads as true.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Read<T>(IntPtr L, int i)
    {
        if (typeof(T) == typeof(double)) { double d = lua_tonumberx(L, i, null); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(float)) { float f = (float)lua_tonumberx(L, i, null); return Unsafe.As<float, T>(ref f); }
        if (typeof(T) == typeof(int)) { int n = (int)ReadInteger(L, i); return Unsafe.As<int, T>(ref n); }
        if (typeof(T) == typeof(long)) { long n = ReadInteger(L, i); return Unsafe.As<long, T>(ref n); }
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, i) != 0; return Unsafe.As<bool, T>(ref b); }
        return ReadOther<T>(L, i);
    }

    /// <summary>
    /// The flag tells a real 0 from a failed conversion. 3.0 converts directly to 3; 3.7 has no
    /// integer form, so it is read as a double and truncated to 3.
    /// </summary>
    static long ReadInteger(IntPtr L, int i)
    {
        int ok;
        long n = lua_tointegerx(L, i, &ok);
        return ok != 0 ? n : (long)lua_tonumberx(L, i, null);
    }

    T ReadOther<T>(IntPtr L, int i)
    {
        if (typeof(T) == typeof(string))
        {
            // A number is accepted as text here; ToObject would return a long or double, which is
            // not a string.
            var s = lua_type(L, i) is TString or TNumber ? LuaStack.ToStringValue(L, i) : null;
            return Unsafe.As<string?, T>(ref s);
        }
        var o = ToObject(L, i);
        // No conversion is tried: T must be a type the value already has, such as object or
        // LuaTable.
        if (o is T t) return t;
        if (o is IDisposable handle) handle.Dispose();
        return default!;
    }
}
