/*
 * Declares the part of Lua's C API that the managed code calls directly, with its constants and
 * two small helpers. The functions work on a Lua stack, where positive indices count from the
 * bottom, negative ones from the top, and pseudo-indices reach the registry and a C function's
 * upvalues. Signatures and constants must match the Lua core loaded at run time, because the
 * runtime does not check them.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Native;

/// <summary>
/// The few C API calls our hot paths and callbacks need, taking C functions as plain function pointers.
/// Calls marked SuppressGCTransition neither allocate in Lua nor run metamethods, so they can never call back
/// into managed code; everything that may allocate keeps the normal transition.
/// </summary>
internal static unsafe class LuaApi
{
    const string Lib = LuaCore.ImportName;

    /// <summary>
    /// A pseudo-index, below any real stack position. LuaState keeps its handler, runtime table and
    /// handles in the registry by number.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// The registry slot of the globals table, where the LuaState constructor starts its search for
    /// debug.traceback.
    /// </summary>
    public const int RidxGlobals = 2;
    public const int MultRet = -1;

    /// <summary>
    /// These must equal the numbers lua_type returns. TNone means an index past the top, while TNil
    /// is a slot that holds nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    /// <summary>
    /// Upvalues count from 1, so UpvalueIndex(1) is -1001001. PushCallback pushes the state's
    /// handle before the function pointer, which makes it the upvalue FromCallback reads.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    /// <summary>
    /// With idx -2 and n -1 this swaps the top two values; PushRuntimeField uses that to lift the
    /// table above its field and pop it.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);

    // These may allocate (and so run a collection step with finalizers): normal transition.
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    /// <summary>
    /// Turns a number into a string in its own slot. The returned memory belongs to Lua, so it must
    /// be copied before the value leaves the stack.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    /// <summary>
    /// Removes the function and its arguments, then pushes the results on status 0, or a single
    /// error value otherwise.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string? mode);
    /// <summary>
    /// Pops the value and returns its key in table t, which keeps the value alive until luaL_unref
    /// frees the key.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int lua_getfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, [MarshalAs(UnmanagedType.LPUTF8Str)] string k);
    /// <summary>
    /// Returns 0 instead of raising a Lua error when the slots cannot be had; EnsureStack turns
    /// that into an exception.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int n);

    /// <summary>
    /// A negative index names the slot that becomes the new top: Pop(L, 1) passes -2, and an n of 0
    /// passes -1, which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// The handler index msgh must lie below the function, as EndCall's top + 1 does, and 0 means
    /// no handler. With no continuation given, a script cannot yield across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int PCall(IntPtr L, int nargs, int nresults, int msgh) =>
        lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);
}
