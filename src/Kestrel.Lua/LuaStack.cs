using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kestrel.Lua.Native;
using static Kestrel.Lua.Native.LuaApi;

namespace Kestrel.Lua;

/// <summary>
/// Moves values between .NET and the Lua stack. Generated bindings call these from their C functions;
/// argument checks throw <see cref="LuaArgumentException"/>, which the binding turns into a Lua error.
/// </summary>
public static unsafe class LuaStack
{
    /// <summary>
    /// What a .NET C function returns to raise a Lua error: pushes the message and returns -1, and the trampoline
    /// that called the function raises it once the .NET frame has returned.
    /// </summary>
    public static int Fail(IntPtr L, Exception e) => Fail(L, e.Message);

    public static int Fail(IntPtr L, string message)
    {
        PushString(L, message);
        return -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L) => lua_gettop(L);

    // Type tests, for choosing among overloads.

    public static bool IsNumber(IntPtr L, int i) => lua_type(L, i) == TNumber;
    public static bool IsInteger(IntPtr L, int i) => lua_isinteger(L, i) != 0;
    public static bool IsBoolean(IntPtr L, int i) => lua_type(L, i) == TBoolean;
    public static bool IsString(IntPtr L, int i) { int t = lua_type(L, i); return t == TString || t == TNil; }
    public static bool IsFunction(IntPtr L, int i) { int t = lua_type(L, i); return t == TFunction || t == TNil; }
    public static bool IsTable(IntPtr L, int i) { int t = lua_type(L, i); return t == TTable || t == TNil; }
    public static bool IsAny(IntPtr L, int i) => lua_type(L, i) != TNone;

    public static bool IsObject<T>(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        return t == TNil || (t == TUserData && ObjectHandles.Target(L, i) is T);
    }

    public static double CheckNumber(IntPtr L, int i)
    {
        int ok;
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw Bad(L, i, "number");
        return d;
    }

    public static long CheckInteger(IntPtr L, int i)
    {
        int ok;
        long n = lua_tointegerx(L, i, &ok);
        if (ok != 0) return n;
        double d = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw Bad(L, i, "number");
        return (long)d;
    }

    public static bool CheckBoolean(IntPtr L, int i) => lua_toboolean(L, i) != 0;

    public static string? CheckString(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil || t == TNone) return null;
        if (t != TString && t != TNumber) throw Bad(L, i, "string");
        return ToStringValue(L, i);
    }

    // A char crosses as a string of that one character.

    public static bool IsChar(IntPtr L, int i) => lua_type(L, i) == TString && ToStringValue(L, i) is { Length: 1 };

    public static char CheckChar(IntPtr L, int i) =>
        lua_type(L, i) == TString && ToStringValue(L, i) is { Length: 1 } s ? s[0] : throw Bad(L, i, "character");

    public static void PushChar(IntPtr L, char c)
    {
        char* one = stackalloc char[1];
        one[0] = c;
        PushString(L, new ReadOnlySpan<char>(one, 1));
    }

    public static byte[]? CheckBytes(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil || t == TNone) return null;
        if (t != TString) throw Bad(L, i, "string");
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static T? CheckObject<T>(IntPtr L, int i) where T : class
    {
        int t = lua_type(L, i);
        if (t == TNil || t == TNone) return null;
        if (ObjectHandles.Target(L, i) is T value) return value;
        throw Bad(L, i, typeof(T).Name);
    }

    /// <summary>The native object of a handle at an index, else null. Generated code casts it to the concrete type
    /// itself: a cast to a known class is cheaper than one inside shared generic code.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectAt(IntPtr L, int i) => ObjectHandles.Target(L, i);

    public static bool IsNil(IntPtr L, int i) { int t = lua_type(L, i); return t == TNil || t == TNone; }

    /// <summary>Null for nil, else the wrong-argument error: the slow side of an object argument.</summary>
    public static T? NullOrThrow<T>(IntPtr L, int i) where T : class =>
        IsNil(L, i) ? null : throw Bad(L, i, typeof(T).Name);

    public static LuaArgumentException BadSelf(IntPtr L, string typeName) =>
        new($"{typeName} member called on {TypeNameAt(L, 1)}: call it on an object, with ':'");

    /// <summary>The object an instance member is called on (argument 1).</summary>
    public static T CheckSelf<T>(IntPtr L) where T : class =>
        ObjectHandles.Target(L, 1) as T ?? throw new LuaArgumentException(
            $"{typeof(T).Name} member called on {TypeNameAt(L, 1)}: call it on an object, with ':'");

    /// <summary>The boxed struct an instance member is called on, by reference so setters change it in place.</summary>
    public static ref T CheckSelfValue<T>(IntPtr L) where T : struct
    {
        var target = ObjectHandles.Target(L, 1);
        if (target is T) return ref Unsafe.Unbox<T>(target);
        throw new LuaArgumentException($"{typeof(T).Name} member called on {TypeNameAt(L, 1)}: call it on an object, with ':'");
    }

    public static bool IsValue<T>(IntPtr L, int i) where T : struct => ObjectHandles.Target(L, i) is T;

    public static T CheckValue<T>(IntPtr L, int i) where T : struct
    {
        if (ObjectHandles.Target(L, i) is T value) return value;
        throw Bad(L, i, typeof(T).Name);
    }

    /// <summary>A new owned handle of the function argument (null for nil). The holder disposes it.</summary>
    public static LuaFunction? CheckFunction(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil || t == TNone) return null;
        if (t != TFunction) throw Bad(L, i, "function");
        lua_pushvalue(L, i);
        return LuaState.FromCallback(L).TakeFunction(L);
    }

    /// <summary>A new owned handle of the table argument (null for nil). The holder disposes it.</summary>
    public static LuaTable? CheckTable(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil || t == TNone) return null;
        if (t != TTable) throw Bad(L, i, "table");
        lua_pushvalue(L, i);
        return LuaState.FromCallback(L).TakeTable(L);
    }

    public static object? CheckAny(IntPtr L, int i) => LuaState.FromCallback(L).ToObject(L, i);

    /// <summary>Releases the handle an argument was read into, if it is one (bindings call it once the call returned).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Release(object? value)
    {
        if (value is LuaReference r) r.Dispose();
    }

    /// <summary>Releases the handles among the items of an array or list argument.</summary>
    public static void ReleaseAll(System.Collections.IEnumerable? items)
    {
        if (items == null) return;
        foreach (var item in items) Release(item);
    }

    // A bound class's table or its Lua name stands for its type.

    // A System.Type that came from .NET as a plain handle stands for itself.

    public static bool IsType(IntPtr L, int i) => TypeAt(L, i) != null;

    public static Type CheckType(IntPtr L, int i) => TypeAt(L, i) ?? throw Bad(L, i, "class");

    /// <summary>A Type argument: a class table, a class's Lua name or a Type handle; null for nil.</summary>
    public static Type? CheckTypeOrNil(IntPtr L, int i) => IsNil(L, i) ? null : CheckType(L, i);

    static Type? TypeAt(IntPtr L, int i) =>
        LuaState.FromCallback(L).ClassTypeAt(L, i) ?? ObjectHandles.Target(L, i) as Type;

    /// <summary>A type argument that no overload of a generic member accepts.</summary>
    public static LuaArgumentException NotForType(string member, Type type) =>
        new($"{member} does not take the class {type.Name}");

    /// <summary>An absolute stack index, so reads stay right while values are pushed above it.</summary>
    public static int Absolute(IntPtr L, int i) => lua_absindex(L, i);

    /// <summary>The length of the sequence at an index, or -1 for nil.</summary>
    public static int BeginArray(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == TNil || t == TNone) return -1;
        if (t != TTable) throw Bad(L, i, "table");
        return checked((int)lua_rawlen(L, i));
    }

    /// <summary>Pushes item k (from 1) of the table at an index.</summary>
    public static void PushItem(IntPtr L, int i, int k) => _ = lua_rawgeti(L, i, k);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>Pushes a new table sized for a sequence.</summary>
    public static void NewArray(IntPtr L, int count) => lua_createtable(L, count, 0);

    /// <summary>Pops the top value into item k (from 1) of the table below it.</summary>
    public static void SetItem(IntPtr L, int k) => lua_rawseti(L, -2, k);

    /// <summary>"(number, string)": the Lua types of the arguments from an index on, for overload errors.</summary>
    public static string DescribeArguments(IntPtr L, int from)
    {
        var parts = new List<string>();
        for (int i = from; i <= lua_gettop(L); i++) parts.Add(TypeNameAt(L, i));
        return "(" + string.Join(", ", parts) + ")";
    }

    static LuaArgumentException Bad(IntPtr L, int i, string expected) =>
        new(i, $"{expected} expected, got {TypeNameAt(L, i)}");

    /// <summary>The error of an item of a sequence argument, told as that argument's, with the item's place (from 1).</summary>
    public static LuaArgumentException InElement(LuaArgumentException bad, int argument, int element) =>
        new(argument, bad.Detail == null ? bad.Message : $"element {element}: {bad.Detail}");

    static string TypeNameAt(IntPtr L, int i)
    {
        int t = lua_type(L, i);
        if (t == TUserData && ObjectHandles.Target(L, i) is { } o) return o.GetType().Name;
        return LuaState.TypeName(t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(IntPtr L) => lua_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double d) => lua_pushnumber(L, d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr L, long n) => lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    /// <summary>Pushes a string as UTF-8 without a managed allocation.</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) lua_pushnil(L);
        else PushString(L, s.AsSpan());
    }

    public static void PushString(IntPtr L, ReadOnlySpan<char> s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 1024)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        int len = Encoding.UTF8.GetBytes(s, rented);
        fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)len);
        ArrayPool<byte>.Shared.Return(rented);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes == null) lua_pushnil(L);
        else PushBytes(L, (ReadOnlySpan<byte>)bytes);
    }

    /// <summary>Pushes a native object as the handle of its bound class (nil for null).</summary>
    public static void PushObject(IntPtr L, object? o)
    {
        if (o == null) lua_pushnil(L);
        else LuaState.FromCallback(L).Objects.Push(L, o);
    }

    /// <summary>Pushes any value with the usual conversions.</summary>
    public static void PushAny(IntPtr L, object? o) => LuaState.FromCallback(L).PushObject(L, o);

    /// <summary>The string at an index (numbers converted), or null.</summary>
    public static string? ToStringValue(IntPtr L, int i)
    {
        nuint len;
        byte* p = lua_tolstring(L, i, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    internal static ReadOnlySpan<byte> WithoutBom(byte[] code) =>
        code.Length >= 3 && code[0] == 0xEF && code[1] == 0xBB && code[2] == 0xBF ? code.AsSpan(3) : code;
}

/// <summary>An argument of the wrong kind passed from Lua to a bound member.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }

    /// <summary>"bad argument #{argument} ({detail})".</summary>
    public LuaArgumentException(int argument, string detail) : base($"bad argument #{argument} ({detail})") => Detail = detail;

    /// <summary>What was wrong with the argument, for an error naming its number; null for other errors.</summary>
    public string? Detail { get; }
}
