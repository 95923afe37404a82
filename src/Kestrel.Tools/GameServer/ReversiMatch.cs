namespace Kestrel.Tools.GameServer;

/// <summary>
/// One session's match: the player is black and moves first, the server answers as white with a move drawn
/// from the legal ones by the seeded generator the client is told about, so the client can replay every answer.
/// </summary>
public sealed class ReversiMatch
{
    readonly RTGameRandom m_random;

    public ReversiMatch(long seed)
    {
        Seed = seed;
        m_random = new RTGameRandom(seed);
    }

    public long Seed { get; }

    public ReversiBoard Board { get; } = new();

    public ReversiResult Result { get; private set; }

    public MatchState Start() => State();

    /// <summary>Plays the player's move and the server's answers; a refused move changes nothing and says why.</summary>
    public MatchState Move(int cell)
    {
        if (Result != ReversiResult.Playing) return Refused("the match is over");
        if (cell < 0 || cell >= ReversiBoard.Size * ReversiBoard.Size) return Refused($"cell {cell} is off the board");
        var flips = Board.Play(cell, ReversiBoard.Black);
        if (flips == null) return Refused($"cell {cell} is not a legal move");

        var state = new MatchState { YourCell = cell, YourFlips = flips };
        // The server keeps moving while the player has no move, until the board is full or blocked.
        while (!Board.Over)
        {
            var moves = Board.LegalMoves(ReversiBoard.White);
            if (moves.Count > 0)
            {
                int answer = moves[m_random.RandomInt(moves.Count)];
                state.ServerCells.Add(answer);
                state.ServerFlips.AddRange(Board.Play(answer, ReversiBoard.White)!);
            }
            if (Board.LegalMoves(ReversiBoard.Black).Count > 0) break;
        }
        return State(state);
    }

    MatchState Refused(string error) => State(new MatchState { Error = error });

    MatchState State(MatchState? into = null)
    {
        var state = into ?? new MatchState();
        if (Board.Over)
        {
            int black = Board.Count(ReversiBoard.Black), white = Board.Count(ReversiBoard.White);
            Result = black > white ? ReversiResult.Won : black < white ? ReversiResult.Lost : ReversiResult.Draw;
        }
        state.Seed = Seed;
        state.Cells = Board.Cells();
        state.Legal = Result == ReversiResult.Playing ? Board.LegalMoves(ReversiBoard.Black) : [];
        state.Result = Result;
        return state;
    }
}

/// <summary>How the match stands for the player.</summary>
public enum ReversiResult
{
    Playing = 0,
    Won = 1,
    Lost = 2,
    Draw = 3,
}
