using System.Numerics;

namespace Kestrel.Engine;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Draws a sprite (or a white rectangle without one): whole, nine-sliced, or partly filled.</summary>
public class Image : Graphic
{
    static Material? s_defaultMaterial;

    float m_fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where filling starts: 0 left/bottom (or the first corner or edge for radial fills), counting round as the fill method defines.</summary>
    public int FillOrigin { get; set; }

    public float FillAmount { get => m_fillAmount; set => m_fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    public Texture2D? AlphaTexture { get; set; }

    /// <summary>The material images draw with when they name none.</summary>
    public static Material DefaultMaterial => s_defaultMaterial ??= new Material(new Shader("UI/Default", null, null)) { Name = "Default UI Material" };
}
