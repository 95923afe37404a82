using System.Numerics;

/// <summary>One map cell: its column, row and world position.</summary>
public sealed class GridInfo
{
    public int x;
    public int y;
    public Vector3 pos;

    public GridInfo(int x, int y, Vector3 pos)
    {
        this.x = x;
        this.y = y;
        this.pos = pos;
    }
}
