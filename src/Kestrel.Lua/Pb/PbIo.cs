/*
 * Read, Write and Dump each return the number of Lua values they pushed. An I/O failure is handed
 * back to the script as results, while a bad argument throws a PbException. Write and Dump run
 * CheckData over their arguments before WriteAll sends the bytes, so a bad argument leaves no
 * partial output.
 */
using KeraLua;

namespace Kestrel.Lua.Pb;

/// <summary>pb.io: whole files and the standard streams, in binary.</summary>
static class PbIo
{
    /// <summary>read([name]) -> the whole file, or standard input without a name</summary>
    public static int Read(KeraLua.Lua lua, PbSession s)
    {
        if (lua.IsNoneOrNil(1))
        {
            using var input = Console.OpenStandardInput();
            using var copy = new MemoryStream();
            try
            {
                input.CopyTo(copy);
            }
            catch (IOException e)
            {
                lua.PushNil();
                lua.PushString(e.Message);
                return 2;
            }
            // GetBuffer exposes the whole capacity, so it is cut to the bytes really written.
            PbNative.PushBytes(lua, copy.GetBuffer().AsSpan(0, (int)copy.Length));
            return 1;
        }
        var name = FileName(lua, 1, "read");
        byte[] data;
        try
        {
            data = File.ReadAllBytes(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PbFiles.PushFailure(lua, name, e);
        }
        PbNative.PushBytes(lua, data);
        return 1;
    }

    /// <summary>write(...) -> its last argument, after writing every data argument to standard output</summary>
    public static int Write(KeraLua.Lua lua, PbSession s)
    {
        CheckData(lua, 1, "write");
        using var output = Console.OpenStandardOutput();
        try
        {
            WriteAll(lua, 1, output);
            output.Flush();
        }
        catch (IOException e)
        {
            lua.PushNil();
            lua.PushString(e.Message);
            lua.PushInteger(5);
            return 3;
        }
        // Without arguments there is no last one to return; CheckData and WriteAll have then
        // looped zero times.
        if (lua.GetTop() == 0) return 0;
        lua.PushCopy(lua.GetTop());
        return 1;
    }

    /// <summary>dump(name, ...) -> its last argument, after writing the data arguments to the file</summary>
    public static int Dump(KeraLua.Lua lua, PbSession s)
    {
        var name = FileName(lua, 1, "dump");
        // Checked before the file is opened, because FileMode.Create empties an existing file.
        CheckData(lua, 2, "dump");
        try
        {
            // Disposed inside the try, so an error while flushing or closing is reported like a
            // failed write.
            using var file = new FileStream(name, FileMode.Create, FileAccess.Write);
            WriteAll(lua, 2, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PbFiles.PushFailure(lua, name, e);
        }
        // With no data arguments the last one is the file name, which is then the result.
        lua.PushCopy(lua.GetTop());
        return 1;
    }

    /// <summary>
    /// Tests the Lua type itself, so a number is refused rather than converted to a name.
    /// </summary>
    static string FileName(KeraLua.Lua lua, int arg, string function) =>
        lua.Type(arg) == LuaType.String ? lua.ToString(arg, false)
        : throw PbException.Argument(arg, function, $"string expected, got {PbLuaValue.TypeName(lua, arg)}");

    static void CheckData(KeraLua.Lua lua, int from, string function)
    {
        for (int i = from, top = lua.GetTop(); i <= top; i++) PbData.Argument(lua, i, function);
    }

    static void WriteAll(KeraLua.Lua lua, int from, Stream stream)
    {
        for (int i = from, top = lua.GetTop(); i <= top; i++)
        {
            // The result can be ignored only because CheckData has been over the same arguments.
            PbData.TryGet(lua, i, out var bytes);
            stream.Write(bytes);
        }
    }
}
