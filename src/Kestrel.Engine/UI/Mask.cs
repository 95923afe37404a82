using System.Text.Json;
namespace Kestrel.Engine;

/// <summary>Clips its object's subtree to its rectangle on screen; nested masks intersect.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the graphic on the mask's own object is drawn too.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    internal static bool SetField(Mask c, string f, JsonElement v)
    {
        if (f != "showMaskGraphic") return false;
        c.ShowMaskGraphic = v.GetBoolean();
        return true;
    }
}

/// <summary>Clips its subtree to its rectangle, with no graphic of its own involved.</summary>
public sealed class RectMask2D : Behaviour { }
