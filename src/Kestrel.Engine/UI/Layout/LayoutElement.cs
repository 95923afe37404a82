/*
 * Holds per-object layout overrides and does no layout itself. LayoutUtility reads the sizes after
 * measuring the content, while LayoutGroup.Participates reads IgnoreLayout to decide whether a
 * parent group counts and places the object. Both disregard a disabled element.
 */
using System.Text.Json;
namespace Kestrel.Engine;

/// <summary>Overrides the sizes a layout sees for its object; a negative value leaves that size alone.</summary>
public class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    /// <summary>
    /// Zero is a real override, so -1 is what marks a size as unset.
    /// </summary>
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    /// <summary>
    /// A preferred size below the minimum is raised to it by LayoutUtility.GetPreferredSize:
    /// minimum 80 with preferred 50 gives 80.
    /// </summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;

    internal static bool SetField(LayoutElement c, string f, JsonElement v)
    {
        switch (f)
        {
            case "ignoreLayout": c.IgnoreLayout = v.GetBoolean(); return true;
            case "minWidth": c.MinWidth = v.GetSingle(); return true;
            case "minHeight": c.MinHeight = v.GetSingle(); return true;
            case "preferredWidth": c.PreferredWidth = v.GetSingle(); return true;
            case "preferredHeight": c.PreferredHeight = v.GetSingle(); return true;
            case "flexibleWidth": c.FlexibleWidth = v.GetSingle(); return true;
            case "flexibleHeight": c.FlexibleHeight = v.GetSingle(); return true;
            default: return false;
        }
    }
}
