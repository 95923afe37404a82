/*
 * Gives the tests a second, Lua-side reader and writer for the game's messages. The constructor
 * defines a few Lua functions, then compiles the proto and loads its descriptors, after which
 * messages can be encoded and decoded by type name. Bodies cross between C# and Lua as hex text,
 * and decoded messages come back as one delimited string that C# splits into fields.
 */
using System.Globalization;
using Kestrel.Lua;

namespace Kestrel.Tools.Tests.GameServer;

/// <summary>The game's reversi.proto compiled by protoc and read through the host's pb module, as the game's scripts read it.</summary>
sealed class ReversiProto : IDisposable
{
    public static readonly string ProtoRoot = Path.Combine(AppContext.BaseDirectory, "game", "protos");

    readonly LuaState m_lua = new();

    public ReversiProto()
    {
        // The function state flattens a message into nine fields joined by '|', with each list
        // joined by ','. Their order is a contract with the indexes in DecodeState, so a field
        // added here must be added there at the same position.
        m_lua.DoString("""
            pb = require 'pb'
            function load_set(set) assert(pb.load(set)) end
            function encode(t, src) return pb.tohex(pb.encode(t, load('return ' .. src)())) end
            function state(hex)
                local m = pb.decode('reversi.MatchState', pb.fromhex(hex))
                local function list(l) return table.concat(l, ',') end
                return table.concat({ tostring(m.seed), list(m.cells), list(m.legal), tostring(m.your_cell), list(m.your_flips),
                    list(m.server_cells), list(m.server_flips), m.result, m.error }, '|')
            end
            function login_reply(hex)
                local m = pb.decode('reversi.LoginReply', pb.fromhex(hex))
                return m.player_id .. '|' .. m.name
            end
            """);
        // Runs after the script because load_set is defined there, and before any encode or decode
        // because those look message types up in the loaded descriptors.
        m_lua.Call("load_set", ProtoCompiler.CompileDescriptorSet(ProtoRoot, ["net/reversi.proto"]));
    }

    /// <summary>A message written from a Lua table constructor, e.g. <c>{ cell = 19 }</c>.</summary>
    public byte[] Encode(string type, string table) => Hex(m_lua.Call("encode", type, table));

    public State DecodeState(byte[] body)
    {
        // Splitting on '|' relies on the result and error texts not containing that character.
        var parts = ((string)m_lua.Call("state", Convert.ToHexString(body))![0]!).Split('|');
        // An empty list arrives as an empty string, which Split would turn into one empty item
        // that int.Parse rejects, so it is handled first. "19,26" gives [19, 26].
        static int[] Ints(string s) => s.Length == 0 ? [] : s.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        return new State(long.Parse(parts[0], CultureInfo.InvariantCulture), Ints(parts[1]), Ints(parts[2]), int.Parse(parts[3], CultureInfo.InvariantCulture),
            Ints(parts[4]), Ints(parts[5]), Ints(parts[6]), parts[7], parts[8]);
    }

    public string DecodeLoginReply(byte[] body) => (string)m_lua.Call("login_reply", Convert.ToHexString(body))![0]!;

    /// <summary>
    /// Convert.FromHexString throws on spaces, so they are stripped from the Lua result first.
    /// </summary>
    static byte[] Hex(object?[]? results) => Convert.FromHexString(((string)results![0]!).Replace(" ", "", StringComparison.Ordinal));

    public void Dispose() => m_lua.Dispose();

    public sealed record State(long Seed, int[] Cells, int[] Legal, int YourCell, int[] YourFlips, int[] ServerCells, int[] ServerFlips, string Result, string Error);
}
