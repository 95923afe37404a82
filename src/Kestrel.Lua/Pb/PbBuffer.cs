/*
 * Implements the buffer object that scripts fill piece by piece. Its content lives in one
 * PbWriter, Out, to which PbCalls also appends when pb.encode or pb.pack is given a buffer.
 * Methods that need a buffer fetch it from argument 1 through Self, which throws on any other
 * value; Pack uses Get instead, so that it also works without one. Reading the content as a string
 * or as hex is left to PbCalls.
 */
using System.Globalization;

namespace Kestrel.Lua.Pb;

/// <summary>A pb.Buffer: bytes that grow as data and packed values are appended.</summary>
sealed class PbBuffer
{
    public const string MetaKey = "pb.Buffer";

    public readonly PbWriter Out = new();

    public static PbBuffer? Get(KeraLua.Lua lua, int index) => PbHandles.Get<PbBuffer>(lua, index, MetaKey);

    static PbBuffer Self(KeraLua.Lua lua, string function) =>
        Get(lua, 1) ?? throw PbException.Argument(1, function, $"pb.Buffer expected, got {PbLuaValue.TypeName(lua, 1)}");

    void Append(KeraLua.Lua lua, int from, string function)
    {
        for (int i = from, top = lua.GetTop(); i <= top; i++) Out.Raw(PbData.Argument(lua, i, function));
    }

    /// <summary>buffer.new(...) -> a buffer holding the data arguments</summary>
    public static int New(KeraLua.Lua lua, PbSession s)
    {
        var b = new PbBuffer();
        // The arguments are read before the new buffer is pushed: Append runs up to the stack top
        // and would otherwise take the buffer itself as data.
        b.Append(lua, 1, "new");
        PbHandles.Push(lua, b, MetaKey);
        return 1;
    }

    /// <summary>b:reset(...) -> b, holding only the data arguments</summary>
    public static int Reset(KeraLua.Lua lua, PbSession s)
    {
        var b = Self(lua, "reset");
        var kept = b.Out.Length;
        b.Out.Reset();
        try
        {
            b.Append(lua, 2, "reset");
        }
        catch (PbException)
        {
            b.Out.Truncate(kept);
            throw;
        }
        lua.PushCopy(1);
        return 1;
    }

    public static int Delete(KeraLua.Lua lua, PbSession s)
    {
        Self(lua, "delete").Out.Reset();
        return 0;
    }

    public static int Result(KeraLua.Lua lua, PbSession s) => PbCalls.Result(lua, s);

    public static int ToHex(KeraLua.Lua lua, PbSession s) => PbCalls.ToHex(lua, s);

    public static int FromHex(KeraLua.Lua lua, PbSession s) => PbCalls.FromHex(lua, s);

    /// <summary>b:pack(fmt, ...) -> b; buffer.pack(fmt, ...) -> the packed bytes. A failed pack leaves b as it was.</summary>
    public static int Pack(KeraLua.Lua lua, PbSession s)
    {
        // With a buffer in slot 1 the format is in slot 2; without one the format is in slot 1 and
        // the bytes go through a temporary writer.
        if (Get(lua, 1) is not { } b)
        {
            var scratch = new PbWriter();
            PbFormat.Pack(lua, s, scratch, 1);
            PbNative.PushBytes(lua, scratch.Written);
            return 1;
        }
        var mark = b.Out.Length;
        try
        {
            PbFormat.Pack(lua, s, b.Out, 2);
        }
        catch (PbException)
        {
            // Values are written straight into the buffer, so those before the failing one are
            // already there. If it held 10 bytes and 4 were added before the error, this cuts it
            // back to 10.
            b.Out.Truncate(mark);
            throw;
        }
        lua.PushCopy(1);
        return 1;
    }

    public static int ToText(KeraLua.Lua lua, PbSession s)
    {
        Self(lua, "__tostring");
        lua.PushString("pb.Buffer: 0x" + lua.ToPointer(1).ToString("x", CultureInfo.InvariantCulture));
        return 1;
    }

    public static int Length(KeraLua.Lua lua, PbSession s)
    {
        lua.PushInteger(Self(lua, "__len").Out.Length);
        return 1;
    }
}
