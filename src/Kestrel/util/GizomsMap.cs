using System.Numerics;
using Kestrel.Engine;
using Kestrel.Lua;

/// <summary>
/// The scripts hand it the tile map's cells by kind; it outlines each cell as a diamond in the kind's
/// colour. The editor hook and the desktop overlay (<see cref="Kestrel.GizmoOverlay"/>) draw it; otherwise it only keeps the data.
/// </summary>
[LuaBind]
public class GizomsMap : ScriptBehaviour
{
    static readonly List<GizomsMap> s_live = new();

    public Color drawColor = new(1, 0, 0, 1);
    public Color ShowColor = new(1, 0.92156863f, 0.015686275f, 1);
    public Color MonsterColor_1 = new(0, 1, 1, 1);
    public Color MonsterColor_2 = new(0, 0, 1, 1);
    public Color MonsterColor_0 = new(0.5f, 0.5f, 0.5f, 1);
    public Color BuildColor = new(0, 1, 0, 1);
    public Color CityWallColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color BufferColor = new(1, 1, 1, 1);
    public float height = 140;
    public bool start = true;
    public object? map;
    public List<GridInfo> Grids = new();
    public List<GridInfo> ShowField = new();
    public List<GridInfo> MonsterField_1 = new();
    public List<GridInfo> MonsterField_2 = new();
    public List<GridInfo> MonsterField_0 = new();
    public List<GridInfo> BuildField = new();
    public List<GridInfo> CityWallField = new();
    public List<GridInfo> BufferField = new();

    /// <summary>The maps that are enabled now, for the overlay.</summary>
    internal static IReadOnlyList<GizomsMap> Live => s_live;

    /// <summary>Adds a cell to the list of its kind; unknown kinds are ignored.</summary>
    public void SetData(int type, int x, int y, Vector3 pos)
    {
        var list = type switch
        {
            1 => ShowField,
            3 => BuildField,
            4 => Grids,
            5 => CityWallField,
            6 => MonsterField_1,
            7 => MonsterField_2,
            8 => MonsterField_0,
            9 => BufferField,
            _ => null,
        };
        list?.Add(new GridInfo(x, y, pos));
    }

    public void ClearData()
    {
        Grids.Clear();
        ShowField.Clear();
        MonsterField_1.Clear();
        MonsterField_2.Clear();
        MonsterField_0.Clear();
        BuildField.Clear();
        CityWallField.Clear();
        BufferField.Clear();
    }

    /// <summary>Outlines every cell, later kinds over earlier ones; nothing while <see cref="start"/> is off.</summary>
    public void DrawGizmos(IGizmoDrawer gizmos)
    {
        if (!start) return;
        Outline(gizmos, Grids, drawColor);
        Outline(gizmos, ShowField, ShowColor);
        Outline(gizmos, MonsterField_1, MonsterColor_1);
        Outline(gizmos, MonsterField_2, MonsterColor_2);
        Outline(gizmos, MonsterField_0, MonsterColor_0);
        Outline(gizmos, CityWallField, CityWallColor);
        Outline(gizmos, BufferField, BufferColor);
        Outline(gizmos, BuildField, BuildColor);
    }

    protected override void OnDrawGizmos(IGizmoDrawer gizmos) => DrawGizmos(gizmos);

    protected override void OnEnable() => s_live.Add(this);

    protected override void OnDisable() => s_live.Remove(this);

    void Outline(IGizmoDrawer gizmos, List<GridInfo> cells, Color color)
    {
        foreach (var cell in cells)
        {
            var p = cell.pos + new Vector3(0, 0, height);
            var top = p + new Vector3(0, 0.5f, 0);
            var bottom = p + new Vector3(0, -0.5f, 0);
            var left = p + new Vector3(-1, 0, 0);
            var right = p + new Vector3(1, 0, 0);
            gizmos.DrawLine(top, right, color);
            gizmos.DrawLine(right, bottom, color);
            gizmos.DrawLine(bottom, left, color);
            gizmos.DrawLine(left, top, color);
        }
    }
}
