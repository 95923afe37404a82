using System.Numerics;
using System.Text.Json;

namespace Kestrel.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree (or a nested canvas with its own sorting). A root canvas sizes its
/// rectangle to the screen divided by its scale factor, and draws its subtree each frame in
/// hierarchy order.
/// </summary>
public sealed class Canvas : LiveBehaviour, IRectDriver, IRenderable
{
    internal int LayoutFrame = -1;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera { get; set; }

    /// <summary>A nested canvas with this set sorts by its own layer and order instead of its parent's.</summary>
    public bool OverrideSorting { get; set; }
    public int SortingLayerId { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>The sorting layer by name; unknown names fall back to "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayer.IdToName(SortingLayerId);
        set => SortingLayerId = SortingLayer.NameToId(value);
    }

    /// <summary>Whether this canvas sorts by its own layer and order (roots always do).</summary>
    public bool IsRootOrOverriding => OverrideSorting || ParentCanvas == null;

    /// <summary>Canvas units to screen pixels; the scaler sets it.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Provides the extra texture-coordinate channel to shaders that want it.</summary>
    public bool AdditionalShaderChannelTexCoord1 { get; set; }

    public bool PixelPerfect { get; set; }

    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest live canvas above this one, if any.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    /// <summary>The root canvas: this one, or the top-most above it.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            while (root.ParentCanvas is { } p) root = p;
            return root;
        }
    }

    public Vector2 DrivenSize
    {
        get
        {
            var host = EngineHost.Require();
            float s = ScaleFactor <= 0 ? 1 : ScaleFactor;
            return new Vector2(host.ScreenWidth / s, host.ScreenHeight / s);
        }
    }

    internal override void BecameLive(EngineHost host)
    {
        if (GameObject.RectTransform == null) host.Log.Warning($"canvas '{Name}' is on an object without a RectTransform and draws nothing");
        host.AddRenderable(this);
    }

    internal override void StoppedLive(EngineHost host) => host.RemoveRenderable(this);

    /// <summary>Draws the subtree when this is a root canvas; nested ones draw as part of their root.</summary>
    public void Collect(DrawList frame)
    {
        var host = EngineHost.Current;
        if (host == null || !IsActiveAndEnabled || GameObject.RectTransform is not { } rt || !IsRootCanvas) return;
        if (host.ViewingCamera is { } viewer && !SeenBy(viewer)) return;
        GetComponent<CanvasScaler>()?.Apply();
        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float sx = host.ScreenWidth / r.Width, sy = host.ScreenHeight / r.Height;
        var toScreen = Matrix4x4.CreateTranslation(-r.X, -r.Y, 0) * Matrix4x4.CreateScale(sx, -sy, 1) * Matrix4x4.CreateTranslation(0, host.ScreenHeight, 0);
        var state = new WalkState { Frame = frame, Layer = SortingLayerId, Order = SortingOrder, Alpha = 1f };
        Visit(GameObject, rt, toScreen, r.Size, ref state, true);
    }

    // A camera drawing on its own sees the canvases placed in front of it; overlay canvases belong to the screen.
    bool SeenBy(Camera camera) =>
        RenderMode != RenderMode.ScreenSpaceOverlay && ReferenceEquals(WorldCamera, camera)
        && (camera.CullingMask & (1 << (GameObject.Layer & 31))) != 0;

    struct WalkState
    {
        public DrawList Frame;
        public int Layer, Order;
        public float Alpha;
        public Rect? Clip;
    }

    static void Visit(GameObject go, RectTransform rt, in Matrix4x4 toScreen, Vector2 size, ref WalkState outer, bool isRoot)
    {
        var state = outer;
        var comps = go.Components;
        var pivot = rt.Pivot;
        var local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        Rect? childClip = state.Clip;
        Mask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas nested when !isRoot:
                    if (!nested.Enabled) return;
                    if (nested.OverrideSorting)
                    {
                        state.Layer = nested.SortingLayerId;
                        state.Order = nested.SortingOrder;
                    }
                    break;
                case CanvasGroup group when group.Enabled:
                    state.Alpha = group.IgnoreParentGroups ? group.Alpha : state.Alpha * group.Alpha;
                    break;
                case Mask m when m.Enabled:
                    mask = m;
                    childClip = Intersect(childClip, ScreenBounds(local, toScreen));
                    break;
                case RectMask2D m2 when m2.Enabled:
                    childClip = Intersect(childClip, ScreenBounds(local, toScreen));
                    break;
            }
        }

        float pixelScale = new Vector2(toScreen.M11, toScreen.M12).Length();
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed || !g.Enabled) continue;
            if (mask != null && !mask.ShowMaskGraphic) continue;
            var ctx = new UIDrawContext
            {
                Frame = state.Frame,
                Key = DrawList.Key(state.Layer, state.Order, state.Frame.NextSequence()),
                Clip = state.Clip,
                Alpha = state.Alpha,
                ToScreen = toScreen,
                LocalRect = local,
                PixelScale = pixelScale,
                Material = g.Material,
            };
            if (ctx.Alpha <= 0) continue;
            // Images stay inside their rectangle, so one wholly outside the clip can be skipped; text may overflow.
            if (ctx.Clip is { } clip && (clip.Width <= 0 || clip.Height <= 0 || (g is not Text && !clip.Overlaps(ScreenBounds(local, toScreen))))) continue;
            g.Populate(ref ctx);
        }

        state.Clip = childClip;
        if (childClip is { } cc && (cc.Width <= 0 || cc.Height <= 0)) return;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.RectTransform is not { } crt) continue;
            var m = crt.ToScreenIn(size, pivot, toScreen);
            Visit(child, crt, m, crt.SizeIn(size), ref state, false);
        }
    }

    static Rect? Intersect(Rect? a, Rect b) => a is { } r ? r.Intersect(b) : b;

    internal static Rect ScreenBounds(Rect local, in Matrix4x4 toScreen)
    {
        var a = Vector3.Transform(new Vector3(local.X, local.Y, 0), toScreen);
        var b = Vector3.Transform(new Vector3(local.XMax, local.Y, 0), toScreen);
        var c = Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), toScreen);
        var d = Vector3.Transform(new Vector3(local.X, local.YMax, 0), toScreen);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    internal static bool SetField(Canvas c, string f, JsonElement v)
    {
        switch (f)
        {
            case "renderMode": c.RenderMode = UIControls.ParseEnum<RenderMode>(v); return true;
            case "overrideSorting": c.OverrideSorting = v.GetBoolean(); return true;
            case "sortingLayer": c.SortingLayerName = v.GetString() ?? ""; return true;
            case "sortingLayerId": c.SortingLayerId = v.GetInt32(); return true;
            case "sortingOrder": c.SortingOrder = v.GetInt32(); return true;
            case "pixelPerfect": c.PixelPerfect = v.GetBoolean(); return true;
            case "additionalShaderChannelTexCoord1": c.AdditionalShaderChannelTexCoord1 = v.GetBoolean(); return true;
            default: return false;
        }
    }
}
