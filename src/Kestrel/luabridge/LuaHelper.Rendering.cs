using System.Runtime.CompilerServices;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

public static partial class LuaHelper
{
    const string GrayMaterialName = "Material/GrayMaterial";
    const string SpriteShaderName = "Sprites/SpriteMaskableGray";
    const string GrayKeyword = "_MAKEGRAY_ON";
    const string MaskableKeyword = "_MASKABLE_ON";

    // The materials made for one renderer, so a second call reuses the renderer's own instead of making another.
    static readonly ConditionalWeakTable<SpriteRenderer, Material> s_ownMaterials = new();
    static Material? s_grayMaterial;

    /// <summary>Flag ≠ 0 gives every UI image under the object (switched off or not) the grey material, 0 its default again.</summary>
    public static void SetObjectGray(object? go, object? flag)
    {
        const string member = nameof(SetObjectGray);
        if (!SceneObject(go, member, out var obj) || !ScriptArgs.Integer(flag, member, "a flag", out var on)) return;
        Material? material = null;
        if (on != 0 && (material = GrayMaterial(member)) == null) return;
        foreach (var image in obj.GetComponentsInChildren<Image>(true)) image.Material = material;
    }

    /// <summary>Every sprite renderer's own material under the object gets the maskable grey sprite shader, grey on or off.</summary>
    public static void SetSpritesGray(object? go, object? flag)
    {
        const string member = nameof(SetSpritesGray);
        if (!SceneObject(go, member, out var obj) || !ScriptArgs.Integer(flag, member, "a flag", out var on)) return;
        SpriteKeyword(obj, member, GrayKeyword, on != 0);
    }

    /// <summary>As <see cref="SetSpritesGray"/> with the UI-mask keyword; the changed materials in walk order.</summary>
    public static List<Material> MakeMaskableForSprites(object? go, object? flag = null)
    {
        const string member = nameof(MakeMaskableForSprites);
        if (!SceneObject(go, member, out var obj)) return [];
        bool on = true;
        if (flag != null)
        {
            if (flag is not bool b)
            {
                ScriptArgs.Refuse(member, "a flag (a boolean)", flag);
                return [];
            }
            on = b;
        }
        return SpriteKeyword(obj, member, MaskableKeyword, on);
    }

    /// <summary>The own material of every renderer under the object; nothing changes.</summary>
    public static List<Material> MakeMaskableForParticles(object? go)
    {
        if (!SceneObject(go, nameof(MakeMaskableForParticles), out var obj)) return [];
        return obj.GetComponentsInChildren<SpriteRenderer>(true).Select(OwnMaterial).ToList();
    }

    /// <summary>Every renderer's own material under the object gets the named shader; the materials.</summary>
    public static List<Material> ReplaceShader(object? go, object? shaderName)
    {
        const string member = nameof(ReplaceShader);
        if (!SceneObject(go, member, out var obj) || !NamedShader(shaderName, member, out var shader)) return [];
        var materials = new List<Material>();
        foreach (var renderer in obj.GetComponentsInChildren<SpriteRenderer>(true))
        {
            var m = OwnMaterial(renderer);
            m.Shader = shader;
            materials.Add(m);
        }
        return materials;
    }

    /// <summary>Every UI graphic under the object gets a new material of the named shader, one per graphic on every call.</summary>
    public static List<Material> ReplaceShaderForUI(object? go, object? shaderName)
    {
        const string member = nameof(ReplaceShaderForUI);
        if (!SceneObject(go, member, out var obj) || !NamedShader(shaderName, member, out var shader)) return [];
        var materials = new List<Material>();
        foreach (var graphic in obj.GetComponentsInChildren<Graphic>(true))
        {
            var m = new Material(shader) { Name = shader.Name };
            graphic.Material = m;
            materials.Add(m);
        }
        return materials;
    }

    /// <summary>Animates the material's float property from → to over the duration with the default easing.</summary>
    public static ScriptTween? MatDoProperty(object? material, object? property, object? from, object? to, object? duration)
    {
        const string member = nameof(MatDoProperty);
        if (material is not Material m)
        {
            ScriptArgs.Refuse(member, "a material", material);
            return null;
        }
        if (!ScriptArgs.Text(property, member, "a property name", out var name) || !ScriptArgs.Number(from, member, "a start", out var start)
            || !ScriptArgs.Number(to, member, "an end", out var end) || !ScriptArgs.Number(duration, member, "a duration", out var seconds))
            return null;
        return ScriptTween.Start((float)start, (float)end, (float)seconds, v =>
        {
            m.SetFloat(name, v);
            return true;
        });
    }

    /// <summary>Draws the image without its sprite's separate alpha texture.</summary>
    public static void RemoveAlphaTexture(object? image)
    {
        if (Control<Image>(image, nameof(RemoveAlphaTexture), "an image", out var img)) img.AlphaTexture = null;
    }

    /// <summary>Compiles the shader variants that materials have asked for now, so no frame waits on a compile.</summary>
    public static void WarmUpSVC(object? collection)
    {
        if (collection is not (Shader or Material))
        {
            ScriptArgs.Refuse(nameof(WarmUpSVC), "a shader variant collection (a shader or a material)", collection);
            return;
        }
        EngineHost.Require().Renderer.WarmUp();
    }

    static List<Material> SpriteKeyword(GameObject obj, string member, string keyword, bool on)
    {
        var materials = new List<Material>();
        var renderers = obj.GetComponentsInChildren<SpriteRenderer>(true);
        if (renderers.Count == 0) return materials;
        if (Shader.Find(SpriteShaderName) is not { } shader)
        {
            Debug.LogWarning($"{member}: there is no shader \"{SpriteShaderName}\"");
            return materials;
        }
        foreach (var renderer in renderers)
        {
            var m = OwnMaterial(renderer);
            if (!ReferenceEquals(m.Shader, shader)) m.Shader = shader;
            if (on) m.EnableKeyword(keyword);
            else m.DisableKeyword(keyword);
            materials.Add(m);
        }
        return materials;
    }

    /// <summary>The renderer's own material, made from the one it shares (or the default sprite shader) on first use.</summary>
    static Material OwnMaterial(SpriteRenderer renderer)
    {
        if (renderer.Material is { } current && s_ownMaterials.TryGetValue(renderer, out var own) && ReferenceEquals(own, current)) return own;
        var made = renderer.Material is { } shared
            ? new Material(shared)
            : new Material(Shader.Find("Sprites/Default") ?? new Shader("Sprites/Default", null, null)) { Name = "Sprites/Default" };
        s_ownMaterials.AddOrUpdate(renderer, made);
        renderer.Material = made;
        return made;
    }

    static Material? GrayMaterial(string member)
    {
        if (Shader.Find(SpriteShaderName) is not { } shader)
        {
            Debug.LogWarning($"{member}: there is no \"{GrayMaterialName}\" (its shader \"{SpriteShaderName}\" is missing)");
            return null;
        }
        if (s_grayMaterial == null || !ReferenceEquals(s_grayMaterial.Shader, shader))
        {
            s_grayMaterial = new Material(shader) { Name = GrayMaterialName };
            s_grayMaterial.EnableKeyword(GrayKeyword);
        }
        return s_grayMaterial;
    }

    static bool NamedShader(object? name, string member, out Shader shader)
    {
        shader = null!;
        if (!ScriptArgs.Text(name, member, "a shader name", out var text)) return false;
        if (Shader.Find(text) is { } found)
        {
            shader = found;
            return true;
        }
        Debug.LogWarning($"{member}: there is no shader \"{text}\"");
        return false;
    }

    /// <summary>A live scene object, given itself or one of its components.</summary>
    static bool SceneObject(object? value, string member, out GameObject go)
    {
        go = value switch
        {
            GameObject g when EngineObject.IsAlive(g) => g,
            Component c when EngineObject.IsAlive(c) => c.GameObject,
            _ => null!,
        };
        return go != null || ScriptArgs.Refuse(member, "a scene object (a live GameObject or one of its components)", value);
    }
}
