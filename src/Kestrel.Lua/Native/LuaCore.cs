using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Native;

/// <summary>
/// The one Lua core of the process: Debian's liblua5.4, opened with RTLD_GLOBAL so that Debian's C modules
/// (lpeg, cjson, socket.core, bit) bind to the same core. Every DllImport of "lua54" resolves here.
/// </summary>
public static class LuaCore
{
    public const string ImportName = "lua54";
    public const string LibraryName = "liblua5.4.so.0";

    const int RTLD_NOW = 2;
    const int RTLD_GLOBAL = 0x100;

    static readonly object s_gate = new();
    static IntPtr s_handle;
    static bool s_installed;

    [DllImport("libc", EntryPoint = "dlopen")]
    static extern IntPtr DlOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    [DllImport("libc", EntryPoint = "dlerror")]
    static extern IntPtr DlError();

    // Calls without a GC transition are bound when their caller is compiled, so the resolver must be in place
    // before any code of this assembly runs.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallOnLoad() => Install();

    /// <summary>Installs the resolver on KeraLua's assembly and ours; safe to call more than once.</summary>
    public static void Install()
    {
        lock (s_gate)
        {
            if (s_installed) return;
            NativeLibrary.SetDllImportResolver(typeof(KeraLua.Lua).Assembly, Resolve);
            NativeLibrary.SetDllImportResolver(typeof(LuaCore).Assembly, Resolve);
            s_installed = true;
        }
    }

    /// <summary>The handle of the core, opening it on first use.</summary>
    public static IntPtr Handle
    {
        get
        {
            lock (s_gate)
            {
                if (s_handle != IntPtr.Zero) return s_handle;
                var h = DlOpen(LibraryName, RTLD_NOW | RTLD_GLOBAL);
                if (h == IntPtr.Zero)
                {
                    var why = Marshal.PtrToStringAnsi(DlError()) ?? "unknown error";
                    throw new DllNotFoundException($"{LibraryName} could not be loaded ({why}); install the Debian package liblua5.4-0");
                }
                return s_handle = h;
            }
        }
    }

    /// <summary>The address of kestrel_call, the trampoline through which Lua calls every .NET C function.</summary>
    public static IntPtr CallShim
    {
        // A native build has no assembly files: Location is empty there and the shim sits beside the executable.
        [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "an empty location falls back to the app's folder")]
        get
        {
            if (s_callShim != IntPtr.Zero) return s_callShim;
            _ = Handle;
            lock (s_gate)
            {
                if (s_callShim != IntPtr.Zero) return s_callShim;
                var dir = Path.GetDirectoryName(typeof(LuaCore).Assembly.Location);
                var path = Path.Combine(string.IsNullOrEmpty(dir) ? AppContext.BaseDirectory : dir, ShimName);
                if (!NativeLibrary.TryLoad(path, out var lib))
                    throw new DllNotFoundException($"{path} could not be loaded; it is built from Native/kestrel_lua.c with cc when Kestrel.Lua builds");
                s_shimLibrary = lib;
                s_indexShim = NativeLibrary.GetExport(lib, "kestrel_index");
                s_pbDecode = NativeLibrary.GetExport(lib, "kestrel_pb_decode");
                s_pbEncode = NativeLibrary.GetExport(lib, "kestrel_pb_encode");
                s_pbEpoch = NativeLibrary.GetExport(lib, "kestrel_pb_epoch");
                return s_callShim = NativeLibrary.GetExport(lib, "kestrel_call");
            }
        }
    }

    /// <summary>The address of kestrel_index, the __index of bound objects.</summary>
    public static IntPtr IndexShim
    {
        get
        {
            _ = CallShim;
            return s_indexShim;
        }
    }

    /// <summary>pb.decode and pb.encode in C for the common case (Native/kestrel_pb.c).</summary>
    public static (IntPtr Decode, IntPtr Encode, IntPtr Epoch) PbShims
    {
        get
        {
            _ = CallShim;
            return (s_pbDecode, s_pbEncode, s_pbEpoch);
        }
    }

    /// <summary>The handle of the library that holds the trampolines, for its other exports.</summary>
    public static IntPtr ShimLibrary
    {
        get
        {
            _ = CallShim;
            return s_shimLibrary;
        }
    }

    const string ShimName = "libkestrel_lua.so";
    static IntPtr s_callShim, s_indexShim, s_shimLibrary, s_pbDecode, s_pbEncode, s_pbEpoch;

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == ImportName ? Handle : IntPtr.Zero;
}
