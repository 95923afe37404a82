/*
 * Turns a .NET file exception into the three results of a failed Lua io call: nil, a message and
 * an error number.
 */
using System.Runtime.InteropServices;

namespace Kestrel.Lua.Pb;

/// <summary>File failures as C's stdio reports them: "name: reason" and the errno.</summary>
static class PbFiles
{
    public static int PushFailure(KeraLua.Lua lua, string name, Exception e)
    {
        var (errno, text) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => (2, "No such file or directory"),
            UnauthorizedAccessException => (13, "Permission denied"),
            _ when e.HResult != 0 && Marshal.GetLastPInvokeError() is var n && n != 0 => (n, e.Message),
            _ => (5, "Input/output error"),
        };
        // Done last so that it overrides the mapping: opening a directory can throw
        // UnauthorizedAccessException, which would otherwise be reported as 13.
        if (Directory.Exists(name)) (errno, text) = (21, "Is a directory");
        lua.PushNil();
        lua.PushString($"{name}: {text}");
        lua.PushInteger(errno);
        return 3;
    }
}
