/*
 * Lays participating children out in cells of one fixed size, ignoring the sizes the children ask
 * for. Calculate reports the size the grid wants, and Apply places the children; both count the
 * children and let Grid turn that count into columns and rows, so measuring and placing share one
 * rule. The rebuild runs axis 0 before axis 1, so a grid that wraps by width measures its height
 * from a width already settled.
 */
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>Children in equal cells, filled row by row (or column by column) from the top-left.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridAxis StartAxis { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Read only under a fixed constraint, where Grid treats values below 1 as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    int Count()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (Participates(children[i])) n++;
        return n;
    }

    /// <summary>
    /// The dependent count is a ceiling division: 7 children in 3 columns give (7 + 2) / 3 = 3
    /// rows. A null rectangle means the available width is not known yet.
    /// </summary>
    void Grid(RectTransform? rt, int n, out int cols, out int rows)
    {
        int cc = Math.Max(1, ConstraintCount);
        if (Constraint == GridConstraint.FixedColumnCount)
        {
            cols = cc;
            rows = (n + cols - 1) / cols;
        }
        else if (Constraint == GridConstraint.FixedRowCount)
        {
            rows = cc;
            cols = (n + rows - 1) / rows;
        }
        else if (StartAxis == GridAxis.Horizontal || rt == null)
        {
            float width = rt?.Rect.Width ?? 0;
            // Adding one spacing offsets the gap the last cell lacks: width 320, cell 100 and
            // spacing 10 give 330 / 110 = 3 columns. The 0.001 stops rounding from dropping a
            // column that fits exactly.
            cols = rt == null ? (int)MathF.Ceiling(MathF.Sqrt(n)) : (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
            cols = Math.Clamp(cols, 1, Math.Max(1, n));
            rows = (n + cols - 1) / cols;
        }
        else
        {
            rows = (int)MathF.Floor((rt.Rect.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y));
            rows = Math.Clamp(rows, 1, Math.Max(1, n));
            cols = (n + rows - 1) / rows;
        }
    }

    internal override void Calculate(int axis, out float min, out float preferred, out float flexible)
    {
        int n = Count();
        // Width is asked for before a parent assigns it, so null makes a flexible grid roughly
        // square: 7 children give 3 columns.
        Grid(axis == 0 ? null : GameObject.RectTransform, n, out int cols, out int rows);
        int cells = axis == 0 ? cols : rows;
        float cell = axis == 0 ? CellSize.X : CellSize.Y, spacing = axis == 0 ? Spacing.X : Spacing.Y;
        preferred = (axis == 0 ? Padding.Horizontal : Padding.Vertical) + cells * cell + Math.Max(0, cells - 1) * spacing;
        // A flexible grid can wrap down to a single column, so its minimum width is one cell plus
        // padding.
        min = Constraint == GridConstraint.Flexible && axis == 0 ? Padding.Horizontal + cell : preferred;
        flexible = 0;
    }

    internal override void Apply(RectTransform rt, int axis)
    {
        int n = Count();
        // Past this point cols and rows are at least 1, so the divisions below cannot divide by
        // zero.
        if (n == 0) return;
        Grid(rt, n, out int cols, out int rows);
        float start = axis == 0 ? StartOffset(rt, 0, cols * CellSize.X + (cols - 1) * Spacing.X) : StartOffset(rt, 1, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var children = Transform.Children;
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!Participates(children[i])) continue;
            var child = children[i].GameObject.RectTransform!;
            // Filling by rows with 3 columns, index 4 lands at x = 1, y = 1.
            int x = StartAxis == GridAxis.Horizontal ? index % cols : index / rows;
            int y = StartAxis == GridAxis.Horizontal ? index / cols : index % rows;
            if (axis == 0) SetChildAlongAxis(child, 0, start + (CellSize.X + Spacing.X) * x, CellSize.X);
            else SetChildAlongAxis(child, 1, start + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
            index++;
        }
    }

    internal static bool SetField(GridLayoutGroup c, string f, JsonElement v)
    {
        switch (f)
        {
            case "cellSize": c.CellSize = TemplateValues.Vector2(v); return true;
            case "spacing": c.Spacing = TemplateValues.Vector2(v); return true;
            case "startAxis": c.StartAxis = UIControls.ParseEnum<GridAxis>(v); return true;
            case "constraint": c.Constraint = UIControls.ParseEnum<GridConstraint>(v); return true;
            case "constraintCount": c.ConstraintCount = v.GetInt32(); return true;
            default: return LayoutGroup.SetField(c, f, v);
        }
    }
}
