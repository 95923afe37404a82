/*
 * Runs Lua text for the pb tests and turns the results into .NET objects. The constructor opens
 * the state, sets the global pb and, unless told otherwise, loads the embedded descriptor set,
 * which it also leaves in the global fixtures. Run does the main work, with Eval, Bytes and Error
 * built on it. Run and Bytes leave the Lua stack at the height they found, so calls can follow one
 * another in any order.
 */
using System.Text;
using KeraLua;

namespace Kestrel.Lua.Tests.Pb;

/// <summary>The host's Lua state, with pb as scripts get it (require "pb") and the fixtures loaded.</summary>
sealed class PbState : IDisposable
{
    public readonly TestLog Log = new();
    readonly LuaState m_state;
    /// <summary>
    /// Belongs to m_state, which is what Dispose releases, so it must not be used after that.
    /// </summary>
    public readonly KeraLua.Lua Lua;

    public static byte[] Fixtures { get; } = ReadFixtures();

    public PbState(bool loadFixtures = true)
    {
        m_state = new LuaState(Log);
        Lua = m_state.Raw;
        Run("pb = require 'pb'");
        if (!loadFixtures) return;
        SetBytes("fixtures", Fixtures);
        Run("assert(pb.load(fixtures))");
    }

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(global);
    }

    /// <summary>Runs a chunk and returns its results as .NET values (long, double, string, bool, byte[] for
    /// strings that are not UTF-8, null for nil).</summary>
    public object?[] Run(string code)
    {
        // The results start just above this height. PCall with -1 keeps as many values as the
        // chunk returns, so with a top of 2 and three results they sit at 3, 4 and 5.
        var top = Lua.GetTop();
        var status = Lua.LoadString(code, "=test");
        if (status == LuaStatus.OK) status = Lua.PCall(0, -1, 0);
        if (status != LuaStatus.OK)
        {
            var message = Lua.ToString(-1, false);
            Lua.SetTop(top);
            throw new InvalidOperationException(message);
        }
        var results = new object?[Lua.GetTop() - top];
        for (var i = 0; i < results.Length; i++) results[i] = Value(top + 1 + i);
        Lua.SetTop(top);
        return results;
    }

    public object? Eval(string expression) => Run("return " + expression).FirstOrDefault();

    public byte[] Bytes(string expression)
    {
        // The value goes through a global so that it can be read as raw bytes. Run would turn any
        // valid UTF-8 into a string.
        Run("__bytes = " + expression);
        Lua.GetGlobal("__bytes");
        var bytes = Lua.ToBuffer(-1, false);
        Lua.Pop(1);
        return bytes;
    }

    /// <summary>The message of the error that the chunk raises.</summary>
    public string Error(string code)
    {
        try { Run(code); }
        catch (InvalidOperationException e) { return e.Message; }
        throw new Xunit.Sdk.XunitException("no error raised by: " + code);
    }

    /// <summary>
    /// The cast to object stops the conditional from widening the long to a double, which would
    /// make every integer compare as a floating-point number. Types without a case, such as tables
    /// and functions, come back as the name of their type.
    /// </summary>
    object? Value(int i) => Lua.Type(i) switch
    {
        LuaType.Nil => null,
        LuaType.Boolean => Lua.ToBoolean(i),
        LuaType.Number => Lua.IsInteger(i) ? Lua.ToInteger(i) : (object)Lua.ToNumber(i),
        LuaType.String => Text(Lua.ToBuffer(i, false)),
        var t => t.ToString(),
    };

    /// <summary>
    /// The second constructor argument makes the decoder throw on invalid UTF-8 instead of putting
    /// in replacement characters, so a string such as '\255' is returned as its bytes without loss.
    /// </summary>
    static object Text(byte[] b)
    {
        try { return new UTF8Encoding(false, true).GetString(b); }
        catch (DecoderFallbackException) { return b; }
    }

    static byte[] ReadFixtures()
    {
        using var s = typeof(PbState).Assembly.GetManifestResourceStream("fixtures.pb")!;
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    public void Dispose() => m_state.Dispose();
}
