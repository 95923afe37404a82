namespace Kestrel.Engine;

/// <summary>A colour of four bytes, as textures and vertices store it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);

    public static implicit operator Color32(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>This colour with its alpha scaled, as a canvas group's alpha does.</summary>
    public Color32 WithAlphaScaled(float factor) => new(R, G, B, (byte)Math.Clamp((int)MathF.Round(A * factor), 0, 255));
}
