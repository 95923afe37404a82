namespace Kestrel.Tools.GameServer;

/// <summary>An 8×8 Reversi board. Cells are numbered row by row from 0; 0 is empty, 1 black, 2 white.</summary>
public sealed class ReversiBoard
{
    public const int Size = 8;
    public const int Empty = 0, Black = 1, White = 2;

    static readonly (int dx, int dy)[] s_directions =
        [(-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1)];

    readonly int[] m_cells = new int[Size * Size];

    public ReversiBoard()
    {
        m_cells[27] = m_cells[36] = White;
        m_cells[28] = m_cells[35] = Black;
    }

    public int this[int cell] => m_cells[cell];

    public int[] Cells() => (int[])m_cells.Clone();

    public static int Other(int colour) => colour == Black ? White : Black;

    public int Count(int colour) => m_cells.Count(c => c == colour);

    /// <summary>The cells the move would turn, in direction order; empty when the move is not legal.</summary>
    public List<int> Flips(int cell, int colour)
    {
        var flips = new List<int>();
        if (cell < 0 || cell >= m_cells.Length || m_cells[cell] != Empty) return flips;
        int x0 = cell % Size, y0 = cell / Size;
        foreach (var (dx, dy) in s_directions)
        {
            int x = x0 + dx, y = y0 + dy, run = 0;
            while (x is >= 0 and < Size && y is >= 0 and < Size && m_cells[y * Size + x] == Other(colour))
            {
                x += dx;
                y += dy;
                run++;
            }
            if (run == 0 || x is < 0 or >= Size || y is < 0 or >= Size || m_cells[y * Size + x] != colour) continue;
            for (int i = 1; i <= run; i++) flips.Add((y0 + dy * i) * Size + x0 + dx * i);
        }
        return flips;
    }

    /// <summary>Legal cells for the colour, in ascending order; both sides choose among them by index.</summary>
    public List<int> LegalMoves(int colour)
    {
        var moves = new List<int>();
        for (int cell = 0; cell < m_cells.Length; cell++)
            if (m_cells[cell] == Empty && Flips(cell, colour).Count > 0) moves.Add(cell);
        return moves;
    }

    /// <summary>Places the piece and turns the flanked ones; gives the turned cells, or null for an illegal move.</summary>
    public List<int>? Play(int cell, int colour)
    {
        var flips = Flips(cell, colour);
        if (flips.Count == 0) return null;
        m_cells[cell] = colour;
        foreach (var f in flips) m_cells[f] = colour;
        return flips;
    }

    public bool Over => LegalMoves(Black).Count == 0 && LegalMoves(White).Count == 0;
}
