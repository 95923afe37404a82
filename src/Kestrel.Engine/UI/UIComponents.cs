using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine;

/// <summary>Template names and fields of the UI's drawing, layout and sprite components.</summary>
public static class UIComponents
{
    static readonly ConcurrentDictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Font> s_fonts = new(StringComparer.Ordinal);

    public static void Register()
    {
        ComponentRegistry.Register<Canvas>("Canvas", static (c, f, v) =>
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
        });
        ComponentRegistry.Register<CanvasScaler>("CanvasScaler", static (c, f, v) =>
        {
            switch (f)
            {
                case "uiScaleMode": c.UiScaleMode = UIControls.ParseEnum<ScaleMode>(v); return true;
                case "referenceResolution": c.ReferenceResolution = Vector2Of(v); return true;
                case "screenMatchMode": c.ScreenMatchMode = UIControls.ParseEnum<ScreenMatchMode>(v); return true;
                case "matchWidthOrHeight": c.MatchWidthOrHeight = v.GetSingle(); return true;
                case "scaleFactor": c.ScaleFactor = v.GetSingle(); return true;
                default: return false;
            }
        });
        ComponentRegistry.Register<CanvasGroup>("CanvasGroup", static (c, f, v) =>
        {
            switch (f)
            {
                case "alpha": c.Alpha = v.GetSingle(); return true;
                case "interactable": c.Interactable = v.GetBoolean(); return true;
                case "blocksRaycasts": c.BlocksRaycasts = v.GetBoolean(); return true;
                case "ignoreParentGroups": c.IgnoreParentGroups = v.GetBoolean(); return true;
                default: return false;
            }
        });
        ComponentRegistry.Register<Image>("Image", static (c, f, v) =>
        {
            switch (f)
            {
                case "texture":
                    var t = TemplateAssets.Load(v, "texture", LoadTexture);
                    c.Sprite = t == null ? null : new Sprite(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100f, c.TemplateBorder);
                    return true;
                case "border":
                    c.TemplateBorder = Vector4Of(v);
                    if (c.Sprite is { } s) c.Sprite = new Sprite(s.Texture, s.Rect, s.Pivot, s.PixelsPerUnit, c.TemplateBorder);
                    return true;
                case "type": c.Type = UIControls.ParseEnum<ImageType>(v); return true;
                case "fillMethod": c.FillMethod = UIControls.ParseEnum<FillMethod>(v); return true;
                case "fillOrigin": c.FillOrigin = v.GetInt32(); return true;
                case "fillAmount": c.FillAmount = v.GetSingle(); return true;
                case "fillClockwise": c.FillClockwise = v.GetBoolean(); return true;
                case "preserveAspect": c.PreserveAspect = v.GetBoolean(); return true;
                default: return GraphicField(c, f, v);
            }
        });
        ComponentRegistry.Register<RawImage>("RawImage", static (c, f, v) =>
        {
            switch (f)
            {
                case "texture": c.Texture = TemplateAssets.Load(v, "texture", LoadTexture); return true;
                case "uvRect":
                    var r = Vector4Of(v);
                    c.UVRect = new Rect(r.X, r.Y, r.Z, r.W);
                    return true;
                default: return GraphicField(c, f, v);
            }
        });
        ComponentRegistry.Register<Text>("Text", static (c, f, v) =>
        {
            switch (f)
            {
                case "text": c.Content = v.GetString() ?? ""; return true;
                case "font": c.Font = TemplateAssets.Load(v, "font", LoadFont); return true;
                case "fontSize": c.FontSize = v.GetInt32(); return true;
                case "alignment": c.Alignment = UIControls.ParseEnum<TextAnchor>(v); return true;
                case "wrap": c.Wrap = v.GetBoolean(); return true;
                case "lineSpacing": c.LineSpacing = v.GetSingle(); return true;
                default: return GraphicField(c, f, v);
            }
        });
        ComponentRegistry.Register<EmptyGraphic>("EmptyGraphic", static (c, f, v) => GraphicField(c, f, v));
        ComponentRegistry.Register<Mask>("Mask", static (c, f, v) =>
        {
            if (f != "showMaskGraphic") return false;
            c.ShowMaskGraphic = v.GetBoolean();
            return true;
        });
        ComponentRegistry.Register<RectMask2D>("RectMask2D");
        ComponentRegistry.Register<HorizontalLayoutGroup>("HorizontalLayoutGroup", static (c, f, v) => LineField(c, f, v));
        ComponentRegistry.Register<VerticalLayoutGroup>("VerticalLayoutGroup", static (c, f, v) => LineField(c, f, v));
        ComponentRegistry.Register<GridLayoutGroup>("GridLayoutGroup", static (c, f, v) =>
        {
            switch (f)
            {
                case "cellSize": c.CellSize = Vector2Of(v); return true;
                case "spacing": c.Spacing = Vector2Of(v); return true;
                case "startAxis": c.StartAxis = UIControls.ParseEnum<GridAxis>(v); return true;
                case "constraint": c.Constraint = UIControls.ParseEnum<GridConstraint>(v); return true;
                case "constraintCount": c.ConstraintCount = v.GetInt32(); return true;
                default: return GroupField(c, f, v);
            }
        });
        ComponentRegistry.Register<ContentSizeFitter>("ContentSizeFitter", static (c, f, v) =>
        {
            switch (f)
            {
                case "horizontalFit": c.HorizontalFit = UIControls.ParseEnum<FitMode>(v); return true;
                case "verticalFit": c.VerticalFit = UIControls.ParseEnum<FitMode>(v); return true;
                default: return false;
            }
        });
        ComponentRegistry.Register<LayoutElement>("LayoutElement", static (c, f, v) =>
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
        });
        ComponentRegistry.Register<SpriteRenderer>("SpriteRenderer", static (c, f, v) =>
        {
            switch (f)
            {
                case "texture":
                    var t = TemplateAssets.Load(v, "texture", LoadTexture);
                    c.Sprite = t == null ? null : Sprite.Create(t);
                    return true;
                case "color": c.Color = ColorOf(v); return true;
                case "sortingLayer": c.SortingLayerName = v.GetString() ?? ""; return true;
                case "sortingLayerId": c.SortingLayerId = v.GetInt32(); return true;
                case "sortingOrder": c.SortingOrder = v.GetInt32(); return true;
                case "flipX": c.FlipX = v.GetBoolean(); return true;
                case "flipY": c.FlipY = v.GetBoolean(); return true;
                default: return false;
            }
        });
    }

    static bool GraphicField(Graphic g, string f, JsonElement v)
    {
        switch (f)
        {
            case "color": g.Color = ColorOf(v); return true;
            case "raycastTarget": g.RaycastTarget = v.GetBoolean(); return true;
            default: return false;
        }
    }

    static bool GroupField(LayoutGroup g, string f, JsonElement v)
    {
        switch (f)
        {
            case "padding":
                // [left, right, top, bottom]
                var p = Vector4Of(v);
                g.Padding = new RectOffset(p.X, p.Y, p.Z, p.W);
                return true;
            case "childAlignment": g.ChildAlignment = UIControls.ParseEnum<TextAnchor>(v); return true;
            default: return false;
        }
    }

    static bool LineField(HorizontalOrVerticalLayoutGroup g, string f, JsonElement v)
    {
        switch (f)
        {
            case "spacing": g.Spacing = v.GetSingle(); return true;
            case "childControlWidth": g.ChildControlWidth = v.GetBoolean(); return true;
            case "childControlHeight": g.ChildControlHeight = v.GetBoolean(); return true;
            case "childForceExpandWidth": g.ChildForceExpandWidth = v.GetBoolean(); return true;
            case "childForceExpandHeight": g.ChildForceExpandHeight = v.GetBoolean(); return true;
            default: return GroupField(g, f, v);
        }
    }

    static Color ColorOf(JsonElement v) =>
        Color.TryParseHex(v.ValueKind == JsonValueKind.String ? v.GetString() : null, out var c) ? c : throw new FormatException($"'{v}' is not a #RRGGBB[AA] colour");

    static float[] Floats(JsonElement v, int count)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw new FormatException($"'{v}' is not an array of {count} numbers");
        var a = new float[count];
        for (int i = 0; i < count; i++) a[i] = v[i].GetSingle();
        return a;
    }

    static Vector2 Vector2Of(JsonElement v)
    {
        var a = Floats(v, 2);
        return new Vector2(a[0], a[1]);
    }

    static Vector4 Vector4Of(JsonElement v)
    {
        var a = Floats(v, 4);
        return new Vector4(a[0], a[1], a[2], a[3]);
    }

    /// <summary>A font file in the package folder, read once per path; null (and one warning) when it cannot be read.</summary>
    static Font? LoadFont(string? reference)
    {
        var path = PackageFile(reference, "font");
        if (path == null) return null;
        if (s_fonts.TryGetValue(path, out var cached)) return cached;
        try
        {
            var font = Font.FromFile(path);
            s_fonts[path] = font;
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineHost.Require().Log.Warning($"font '{reference}' cannot be read: {e.Message}");
            return null;
        }
    }

    static string? PackageFile(string? reference, string what)
    {
        var host = EngineHost.Require();
        if (string.IsNullOrEmpty(reference)) return null;
        if (Path.IsPathRooted(reference) || reference.Split('/', '\\').Contains(".."))
        {
            host.Log.Warning($"{what} '{reference}' is outside the package");
            return null;
        }
        return Path.GetFullPath(Path.Combine(host.Options.PackagePath, reference));
    }

    /// <summary>A PNG in the package folder, decoded once per path; null (and one warning) when it cannot be read.</summary>
    internal static Texture2D? LoadTexture(string? reference)
    {
        var host = EngineHost.Require();
        var path = PackageFile(reference, "texture");
        if (path == null) return null;
        if (s_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? texture = null;
        try
        {
            texture = Texture2D.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            if (texture == null) host.Log.Warning($"texture '{reference}' is not an image");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"texture '{reference}' cannot be read: {e.Message}");
        }
        if (texture != null) s_textures[path] = texture;
        return texture;
    }
}
