/*
 * Plays matches against a server started on the loopback address for each test, through clients
 * that send one request and read one answer. LoggedIn opens a connection and consumes the login
 * reply; Start and Move then go through Ask, which encodes the table, sends it and decodes the
 * match state that comes back. The server's match seed is fixed, so a test can replay its choices
 * on a board of its own. Other tests cover refused moves, malformed bodies and a connection that
 * is reset during a match.
 */
using System.Net;
using Kestrel.Tools.GameServer;
using Messages = Kestrel.Tools.GameServer.GameServerMessages;
using Server = Kestrel.Tools.GameServer.GameServer;

namespace Kestrel.Tools.Tests.GameServer;

/// <summary>Reversi against the sample game server over real TCP, with the bodies written and read by pb from the game's proto.</summary>
public sealed class ReversiServerTests : IDisposable
{
    /// <summary>
    /// Handed to the server as its match seed: the first match reports this value and the next one
    /// reports it plus one.
    /// </summary>
    const long Seed = 20261225;
    /// <summary>
    /// Black's legal cells in the starting position, in the order the server lists them.
    /// Neighbouring rows are 8 apart, so 19 is legal because 27 below it is White and 35 below that
    /// is Black, which flips 27.
    /// </summary>
    static readonly int[] Opening = [19, 26, 37, 44];

    readonly Server m_server = new() { MatchSeed = Seed, HeartbeatInterval = TimeSpan.Zero };
    readonly ReversiProto m_proto = new();
    readonly IPEndPoint m_address;

    public ReversiServerTests() => m_address = m_server.Start(IPAddress.Loopback);

    public void Dispose()
    {
        m_proto.Dispose();
        m_server.Dispose();
    }

    /// <summary>
    /// Reads the login reply before returning, so the next Receive on this client gets the answer
    /// to the next request. The decoded reply is "id|name", and the check covers the name without
    /// fixing the id.
    /// </summary>
    ReversiClient LoggedIn(string name = "ada")
    {
        var client = new ReversiClient(m_address);
        client.Send(Messages.ReversiLogin, m_proto.Encode("reversi.Login", $"{{ name = '{name}' }}"));
        var (type, body) = client.Receive();
        Assert.Equal(Messages.ReversiLoginReply, type);
        Assert.EndsWith("|" + name, m_proto.DecodeLoginReply(body), StringComparison.Ordinal);
        return client;
    }

    /// <summary>
    /// Any type other than Move is encoded as StartMatch. The server answers both kinds, and their
    /// refusals too, with a MatchState, so a test reads Error from the returned state instead of
    /// expecting another message type.
    /// </summary>
    ReversiProto.State Ask(ReversiClient client, ushort type, string table)
    {
        client.Send(type, m_proto.Encode(type == Messages.Move ? "reversi.Move" : "reversi.StartMatch", table));
        var (got, body) = client.Receive();
        Assert.Equal(Messages.MatchState, got);
        return m_proto.DecodeState(body);
    }

    ReversiProto.State Start(ReversiClient client) => Ask(client, Messages.StartMatch, "{}");

    ReversiProto.State Move(ReversiClient client, int cell) => Ask(client, Messages.Move, $"{{ cell = {cell} }}");

    [Fact]
    public void A_match_starts_from_the_standard_position_with_the_shared_seed()
    {
        using var client = LoggedIn();
        var state = Start(client);
        Assert.Equal(Seed, state.Seed);
        Assert.Equal(64, state.Cells.Length);
        Assert.Equal([27, 36], Enumerable.Range(0, 64).Where(c => state.Cells[c] == ReversiBoard.White));
        Assert.Equal([28, 35], Enumerable.Range(0, 64).Where(c => state.Cells[c] == ReversiBoard.Black));
        Assert.Equal(Opening, state.Legal);
        Assert.Equal("PLAYING", state.Result);
        // Starting again while the first match is still being played is accepted and takes the
        // next seed.
        Assert.Equal(Seed + 1, Start(client).Seed);
    }

    [Fact]
    public void Every_answer_is_the_one_the_shared_seed_gives_the_player_until_the_match_ends()
    {
        using var client = LoggedIn();
        var state = Start(client);
        // The player's side of the shared generator: the same java.util.Random sequence over the same legal lists.
        var board = new ReversiBoard();
        // Must be drawn from exactly once for each White move and kept for the whole match. One
        // draw too many or too few would shift every later choice away from the server's.
        var random = new RTGameRandom(state.Seed);
        int moves = 0;
        while (state.Result == "PLAYING")
        {
            // Stepping through the list varies the chosen position: the first turn takes legal[0],
            // which is 19, and the second takes index 1 modulo the new length. An empty list would
            // divide by zero, so this relies on a match in play having a legal move for the
            // player.
            int mine = state.Legal[moves++ % state.Legal.Length];
            state = Move(client, mine);
            Assert.Equal("", state.Error);
            Assert.Equal(mine, state.YourCell);
            Assert.Equal(board.Play(mine, ReversiBoard.Black), state.YourFlips);
            var expected = new List<int>();
            // Replays White's whole answer, which may hold several moves or none. White moves if
            // it can, and the loop ends once Black has a legal move; if Black has none, White goes
            // again. When White cannot move, nothing is drawn from the generator.
            while (!board.Over)
            {
                var legal = board.LegalMoves(ReversiBoard.White);
                if (legal.Count > 0)
                {
                    expected.Add(legal[random.RandomInt(legal.Count)]);
                    board.Play(expected[^1], ReversiBoard.White);
                }
                if (board.LegalMoves(ReversiBoard.Black).Count > 0) break;
            }
            Assert.Equal(expected, state.ServerCells);
            Assert.Equal(board.Cells(), state.Cells);
            // Each move fills one of the 60 cells empty at the start, so a match that progresses
            // ends before this bound.
            Assert.True(moves < 64, "the match never ended");
        }
        int black = board.Count(ReversiBoard.Black), white = board.Count(ReversiBoard.White);
        Assert.Equal(black > white ? "WON" : black < white ? "LOST" : "DRAW", state.Result);
        Assert.Empty(state.Legal);
        // The refusal does not depend on the cell, because no cell is legal once the match has
        // ended.
        Assert.Equal("the match is over", Move(client, 0).Error);
    }

    /// <summary>
    /// Covers both kinds of refusal from the starting position: 27 is already occupied, 0 is empty
    /// but flips nothing, and 64 and -1 lie just outside the range 0 to 63.
    /// </summary>
    public static TheoryData<int, string> IllegalMoves => new()
    {
        { 27, "cell 27 is not a legal move" },
        { 0, "cell 0 is not a legal move" },
        { 64, "cell 64 is off the board" },
        { -1, "cell -1 is off the board" },
    };

    [Theory]
    [MemberData(nameof(IllegalMoves))]
    public void An_illegal_move_is_refused_with_a_message_and_changes_nothing(int cell, string error)
    {
        using var client = LoggedIn();
        var start = Start(client);
        var refused = Move(client, cell);
        Assert.Equal(error, refused.Error);
        Assert.Equal(start.Cells, refused.Cells);
        Assert.Equal(Opening, refused.Legal);
        Assert.Empty(refused.ServerCells);
        // A legal move still succeeds afterwards, so the refusal did not use up the turn or end
        // the match.
        Assert.Equal("", Move(client, 19).Error);
    }

    [Fact]
    public void Moves_out_of_order_and_cut_bodies_are_answered_with_an_error_and_the_session_goes_on()
    {
        // Connected but never logged in, so its request for a match must be refused.
        using var stranger = new ReversiClient(m_address);
        Assert.Equal("log in before a match", Ask(stranger, Messages.StartMatch, "{}").Error);

        using var client = LoggedIn();
        Assert.Equal("no match is being played", Move(client, 19).Error);
        Start(client);
        // A varint that never ends.
        client.Send(Messages.Move, [0x08, 0xFF, 0xFF]);
        // Ask encodes its body from a table and cannot send raw bytes, so the answer to the cut
        // body is read by hand.
        var (type, body) = client.Receive();
        Assert.Equal(Messages.MatchState, type);
        Assert.StartsWith("bad message", m_proto.DecodeState(body).Error, StringComparison.Ordinal);
        Assert.Equal("", Move(client, 19).Error);
    }

    [Fact]
    public void A_client_that_drops_mid_match_leaves_the_server_playing_with_the_others()
    {
        using var other = LoggedIn("bo");
        Start(other);
        using (var gone = LoggedIn())
        {
            Start(gone);
            Move(gone, 19);
            // The answer to this move is not read before the reset, so the connection can break
            // while the server is still handling the move or replying.
            gone.Send(Messages.Move, m_proto.Encode("reversi.Move", "{ cell = 18 }"));
            gone.Abort();
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (m_server.SessionCount > 1 && watch.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(20);
        // The server notices the reset on its own time, hence the polling above. The one session
        // left belongs to the other player, and if the wait runs out this assertion reports the
        // actual count.
        Assert.Equal(1, m_server.SessionCount);

        Assert.Equal("", Move(other, 19).Error);
        // Uses the same name as the dropped client, so this also shows that the name can log in
        // again.
        using var again = LoggedIn();
        Assert.Equal(Opening, Start(again).Legal);
    }
}
