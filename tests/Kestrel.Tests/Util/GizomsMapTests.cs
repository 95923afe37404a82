/*
 * Checks how GizomsMap files cells by type, which lines it draws for them and how the overlay key
 * brings those lines into a frame. The constructor puts one map into the scene for the test to
 * fill. Two tests use the map alone, one of them with LineLog as the drawer. The last test steps
 * the host and reads the vertices that BuildFrame returns, so it also covers the camera's
 * projection. Lists pairs the map's lists with their names for checks across all of them.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Tests.Boot;

namespace Kestrel.Tests.GameUtil;

[Collection("engine")]
public sealed class GizomsMapTests : BootHost
{
    /// <summary>
    /// Keeps the lines in the order they are drawn. It only appends, so each DrawGizmos call that
    /// is checked needs a fresh log.
    /// </summary>
    sealed class LineLog : IGizmoDrawer
    {
        public readonly List<(Vector3 From, Vector3 To, Color Color)> Lines = new();
        public void DrawLine(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));
    }

    readonly GizomsMap m_map;

    public GizomsMapTests() => m_map = new GameObject("Map").AddComponent<GizomsMap>();

    /// <summary>
    /// A null list means that the type is dropped without an exception and every list stays empty.
    /// The monster types do not follow their suffixes: 6, 7 and 8 go to _1, _2 and _0.
    /// </summary>
    [Theory]
    [InlineData(1, "ShowField")]
    [InlineData(3, "BuildField")]
    [InlineData(4, "Grids")]
    [InlineData(5, "CityWallField")]
    [InlineData(6, "MonsterField_1")]
    [InlineData(7, "MonsterField_2")]
    [InlineData(8, "MonsterField_0")]
    [InlineData(9, "BufferField")]
    [InlineData(0, null)]
    [InlineData(2, null)]
    [InlineData(10, null)]
    public void SetData_files_a_cell_under_its_kind(int type, string? list)
    {
        m_map.SetData(type, 3, 4, new Vector3(1, 2, 3));
        foreach (var (name, cells) in Lists())
        {
            if (name == list)
            {
                var cell = Assert.Single(cells);
                Assert.Equal((3, 4, new Vector3(1, 2, 3)), (cell.x, cell.y, cell.pos));
            }
            else Assert.Empty(cells);
        }
    }

    [Fact]
    public void Outlines_are_diamonds_above_the_map_in_list_order_and_duplicates_draw_twice()
    {
        // This cell is filed first but drawn last, so the order comes from the lists and not from
        // the calls to SetData.
        m_map.SetData(3, 0, 0, new Vector3(10, 20, 0));
        m_map.SetData(4, 0, 0, Vector3.Zero);
        m_map.SetData(4, 0, 0, Vector3.Zero);
        m_map.SetData(9, 1, 1, Vector3.One);
        var log = new LineLog();
        m_map.DrawGizmos(log);

        // Four cells with four lines each; the equal pair is not merged.
        Assert.Equal(16, log.Lines.Count);
        var p = new Vector3(0, 0, 140);
        Vector3 top = p + new Vector3(0, 0.5f, 0), right = p + new Vector3(1, 0, 0), bottom = p + new Vector3(0, -0.5f, 0), left = p + new Vector3(-1, 0, 0);
        Assert.Equal(new[] { (top, right), (right, bottom), (bottom, left), (left, top) }, log.Lines.Take(4).Select(l => (l.From, l.To)));
        // Grids (twice), then BufferField, then BuildField last.
        Assert.Equal(new[] { m_map.drawColor, m_map.drawColor, m_map.BufferColor, m_map.BuildColor }, log.Lines.Chunk(4).Select(c => c[0].Color));
        Assert.Equal(new Vector3(10, 20.5f, 140), log.Lines[12].From);

        m_map.start = false;
        var off = new LineLog();
        m_map.DrawGizmos(off);
        Assert.Empty(off.Lines);

        // Drawing is switched on again first, so the empty log below is due to ClearData and not
        // to the switch.
        m_map.start = true;
        m_map.ClearData();
        var cleared = new LineLog();
        m_map.DrawGizmos(cleared);
        Assert.Empty(cleared.Lines);
        Assert.All(Lists(), l => Assert.Empty(l.Cells));
    }

    [Fact]
    public void The_overlay_key_adds_the_outlines_to_the_frame_through_the_main_camera()
    {
        new GameObject("Camera").AddComponent<Camera>();
        var overlay = GizmoOverlay.Create();
        m_map.SetData(4, 0, 0, Vector3.Zero);
        Host.Step();
        // The map already holds a cell, but the overlay starts hidden and adds no commands.
        Assert.Equal(0, Host.BuildFrame().CommandCount);

        PressToggle();
        Assert.True(overlay.Visible);
        var frame = Host.BuildFrame();
        // One cell is four lines, and each line takes six vertices.
        Assert.Equal(24, frame.Vertices.Length);
        // 960x540 with an orthographic size of 5: 54 pixels a unit, the origin in the middle.
        var corners = frame.Vertices.ToArray().Select(v => v.Position).ToList();
        // The top corner lies half a unit, or 27 pixels, above the middle at 270, and the right
        // one 54 pixels beside 480. The tolerance allows for the width of the line, whose vertices
        // lie beside the corner.
        Assert.Contains(corners, c => Vector2.Distance(c, new Vector2(480, 243)) < 1.5f);
        Assert.Contains(corners, c => Vector2.Distance(c, new Vector2(534, 270)) < 1.5f);
        Assert.All(frame.Vertices.ToArray(), v => Assert.Equal((Color32)m_map.drawColor, v.Color));

        // An inactive map adds nothing even while the overlay is visible.
        m_map.GameObject.SetActive(false);
        Assert.Equal(0, Host.BuildFrame().Vertices.Length);
        m_map.GameObject.SetActive(true);

        PressToggle();
        Assert.False(overlay.Visible);
        Assert.Equal(0, Host.BuildFrame().CommandCount);
    }

    void PressToggle()
    {
        Host.Input.ReportKey(GizmoOverlay.ToggleKey, true);
        Host.Step();
        // The release gets a step of its own, so that the next call counts as a new press.
        Host.Input.ReportKey(GizmoOverlay.ToggleKey, false);
        Host.Step();
    }

    /// <summary>
    /// The fields are read anew at each call, so the result is right even if ClearData puts new
    /// lists in place.
    /// </summary>
    IEnumerable<(string Name, List<GridInfo> Cells)> Lists() =>
    [
        ("Grids", m_map.Grids), ("ShowField", m_map.ShowField), ("MonsterField_1", m_map.MonsterField_1), ("MonsterField_2", m_map.MonsterField_2),
        ("MonsterField_0", m_map.MonsterField_0), ("BuildField", m_map.BuildField), ("CityWallField", m_map.CityWallField), ("BufferField", m_map.BufferField),
    ];
}
