/*
 * Turns a sprite into one textured quad in the frame's draw list, in screen pixels. The component
 * registers with the host when it goes live and is removed when it stops. Collect then skips
 * anything the viewing camera should not show, multiplies the transform's world matrix by the
 * camera's world-to-screen matrix and maps the four corners through the result. SetField fills the
 * same properties from JSON values.
 */
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>A sprite in the world, drawn through the main orthographic camera.</summary>
public class SpriteRenderer : LiveBehaviour, IRenderable
{

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingLayerId { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>
    /// Only the id is stored: the setter turns a name never added into 0 ("Default"), and both
    /// accessors go through the running host's layers.
    /// </summary>
    public string SortingLayerName
    {
        get => SortingLayer.IdToName(SortingLayerId);
        set => SortingLayerId = SortingLayer.NameToId(value);
    }

    internal override void BecameLive(EngineHost host) => host.AddRenderable(this);

    internal override void StoppedLive(EngineHost host) => host.RemoveRenderable(this);

    /// <summary>World units to screen pixels for an orthographic camera (Y down, origin top-left).</summary>
    public static bool WorldToScreen(Camera camera, int screenWidth, int screenHeight, out Matrix4x4 toScreen) =>
        WorldToScreen(camera, camera.Transform.LocalToWorldMatrix, screenWidth, screenHeight, out toScreen);

    /// <summary>
    /// OrthographicSize is half the visible height, so size 5 on a 1920x1080 screen gives 1080 / 10
    /// = 108 pixels per unit, and a point one unit above an unrotated, unscaled camera lands at
    /// (960, 432). On false the matrix is left as identity.
    /// </summary>
    internal static bool WorldToScreen(Camera camera, in Matrix4x4 cameraToWorld, int screenWidth, int screenHeight, out Matrix4x4 toScreen)
    {
        toScreen = Matrix4x4.Identity;
        if (camera.OrthographicSize <= 0 || screenHeight <= 0) return false;
        if (!Matrix4x4.Invert(cameraToWorld, out var view)) return false;
        float ppu = screenHeight / (2 * camera.OrthographicSize);
        toScreen = view * Matrix4x4.CreateScale(ppu, -ppu, 1) * Matrix4x4.CreateTranslation(screenWidth / 2f, screenHeight / 2f, 0);
        return true;
    }

    public void Collect(DrawList frame)
    {
        var host = EngineHost.Current;
        var sprite = Sprite;
        if (host == null || sprite == null || !IsActiveAndEnabled) return;
        var camera = host.ViewingCamera ?? host.MainCamera;
        if (camera == null || (camera.CullingMask & (1 << (GameObject.Layer & 31))) == 0) return;
        if (!host.CameraView.Get(host, camera, out var view)) return;
        var m = WorldMatrix(Transform) * view;
        float ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100f;
        float w = sprite.Rect.Width / ppu, h = sprite.Rect.Height / ppu;
        // The pivot is a fraction of the size and becomes the local origin: 200x100 pixels at 100
        // per unit with pivot (0.5, 0.5) starts at (-1, -0.5).
        float x0 = -sprite.Pivot.X * w, y0 = -sprite.Pivot.Y * h;
        var (uvMin, uvMax) = sprite.UV;
        // Swapping texture coordinates instead of corners mirrors the image while the quad keeps
        // its place.
        if (FlipX) (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        if (FlipY) (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        // Local Y grows upwards, so y0 + h is the top edge; the corners run clockwise from
        // top-left to match uvMin as the image's top-left.
        frame.AddQuad(DrawList.Key(SortingLayerId, SortingOrder, frame.NextSequence()), sprite.Texture, Material,
            Map(x0, y0 + h, m), Map(x0 + w, y0 + h, m), Map(x0 + w, y0, m), Map(x0, y0, m), uvMin, uvMax, Color);
    }

    // Without rotation or scale anywhere up the chain the world matrix is a translation by the summed positions,
    // added in the same order the composed matrices would add them, so the result is bit-for-bit the same.
    internal static Matrix4x4 WorldMatrix(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p.LocalRotation != Quaternion.Identity || p.LocalScale != Vector3.One) return t.LocalToWorldMatrix;
        return Matrix4x4.CreateTranslation(ChainPosition(t));
    }

    /// <summary>
    /// Sums from the root down, because floating-point addition in another order can round
    /// differently.
    /// </summary>
    static Vector3 ChainPosition(Transform t) => t.Parent is { } parent ? t.LocalPosition + ChainPosition(parent) : t.LocalPosition;

    static Vector2 Map(float x, float y, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Returns false for an unknown field name; a value of the wrong JSON kind throws from its
    /// getter.
    /// </summary>
    internal static bool SetField(SpriteRenderer c, string f, JsonElement v)
    {
        switch (f)
        {
            case "texture":
                var t = TemplateAssets.Load(v, "texture", PackageAssets.LoadTexture);
                // A null texture clears the sprite, which makes Collect draw nothing.
                c.Sprite = t == null ? null : Sprite.Create(t);
                return true;
            case "color": c.Color = TemplateValues.Color(v); return true;
            case "sortingLayer": c.SortingLayerName = v.GetString() ?? ""; return true;
            case "sortingLayerId": c.SortingLayerId = v.GetInt32(); return true;
            case "sortingOrder": c.SortingOrder = v.GetInt32(); return true;
            case "flipX": c.FlipX = v.GetBoolean(); return true;
            case "flipY": c.FlipY = v.GetBoolean(); return true;
            default: return false;
        }
    }
}
