namespace Kestrel.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A label laid out into lines within its rectangle.</summary>
public class Text : Graphic
{
    public string Content { get; set; } = "";

    /// <summary>Null draws with the host's default font.</summary>
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Wraps lines at the rectangle's width; off, lines run past it.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public float PreferredWidth => 0;
    public float PreferredHeight => 0;
}
