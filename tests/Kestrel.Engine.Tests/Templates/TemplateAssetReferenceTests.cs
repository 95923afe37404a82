/*
 * Checks template fields that name an asset inside a bundle, and what happens when that asset
 * cannot be had. Build turns one component with one field into a small template and instantiates
 * it, which makes the engine call Host.AssetResolver, here the Resolve method. Resolve notes each
 * request in m_asked and hands out the prepared assets, and Loaded reads back what the component
 * ended up with. A test has to set the resolver before it calls Build.
 */
using Kestrel.Engine.Templates;

namespace Kestrel.Engine.Tests;

[Collection("engine")]
public sealed class TemplateAssetReferenceTests : EngineFixture
{
    /// <summary>
    /// The assets are compared by reference, so a test passes only if the component holds this very
    /// instance and not a copy or a reload.
    /// </summary>
    readonly Texture2D m_icon = new(4, 4) { Name = "icon" };
    readonly Font m_font = new("face", [1, 2, 3]);
    readonly AudioClip m_clip = AudioClip.Load(TestSounds.Wav(800), "click.wav")!;
    readonly List<(string Bundle, string Asset, Type Type)> m_asked = new();

    object? Resolve(string bundle, string asset, Type type)
    {
        // Noted before the bundle is checked, so that requests which end in null are recorded too.
        m_asked.Add((bundle, asset, type));
        if (bundle != "ui/common.nimbo3d") return null;
        // The requested type is ignored on purpose of the tests: "face.ttf" gives a Font even when
        // a texture is wanted, and "framed.png" gives a Sprite in answer to a texture request.
        return asset switch
        {
            "icon.png" => m_icon,
            "framed.png" => new Sprite(m_icon, new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f)),
            "face.ttf" => m_font,
            "click.wav" => m_clip,
            _ => null,
        };
    }

    GameObject Build(string type, string field, string value)
    {
        // With three dollar signs only triple braces insert a value, so the JSON braces stay
        // literal. The value goes in raw and must be valid JSON itself, with its own quotes if it
        // is a string. Leaf is there to show that loading went on past the field.
        var json = $$$"""{"name":"A","rect":{},"components":[{"type":"{{{type}}}","fields":{"{{{field}}}":{{{value}}}}}],"children":[{"name":"Leaf"}]}""";
        return TemplateInstantiator.Instantiate(TemplateReader.Parse(json, "T.prefab.json"), null)[0];
    }

    /// <summary>
    /// Brings the components down to one comparable object. For the sprite-based ones that is the
    /// sprite's texture, since the sprite itself may have been created during loading.
    /// </summary>
    static object? Loaded(GameObject go, string type) => type switch
    {
        "Image" => go.GetComponent<Image>()!.Sprite?.Texture,
        "RawImage" => go.GetComponent<RawImage>()!.Texture,
        "SpriteRenderer" => go.GetComponent<SpriteRenderer>()!.Sprite?.Texture,
        "Text" => go.GetComponent<Kestrel.Engine.Text>()!.Font,
        _ => go.GetComponent<AudioSource>()!.Clip,
    };

    public static TheoryData<string, string, string, Type> Fields => new()
    {
        // component, field, asset, type asked of the resolver
        { "Image", "texture", "icon.png", typeof(Texture2D) },
        { "RawImage", "texture", "icon.png", typeof(Texture2D) },
        { "SpriteRenderer", "texture", "framed.png", typeof(Texture2D) },
        { "Text", "font", "face.ttf", typeof(Font) },
        { "AudioSource", "clip", "click.wav", typeof(AudioClip) },
    };

    [Theory, MemberData(nameof(Fields))]
    public void An_asset_field_may_name_a_bundle_and_an_asset_that_the_hosts_resolver_finds(string type, string field, string asset, Type asked)
    {
        Host.AssetResolver = Resolve;
        var go = Build(type, field, $$"""{"bundle":"ui/common.nimbo3d","asset":"{{asset}}"}""");
        // Assert.Single also proves that the resolver was asked only once for the field.
        Assert.Equal(("ui/common.nimbo3d", asset, asked), Assert.Single(m_asked));
        // "framed.png" is expected to give m_icon as well, because the resolver's Sprite wraps
        // that texture and Loaded looks through it.
        Assert.Same(asked == typeof(Texture2D) ? m_icon : asked == typeof(Font) ? m_font : m_clip, Loaded(go, type));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// The rows cover a missing resolver, an asset and a bundle that the resolver answers with
    /// null, an asset of the wrong type, and two malformed references: one without an asset and one
    /// whose bundle is a number.
    /// </summary>
    public static TheoryData<bool, string, string> Failures => new()
    {
        // resolver set, value, words of the one warning
        { false, """{"bundle":"ui/common.nimbo3d","asset":"icon.png"}""", "no bundle resolver" },
        { true, """{"bundle":"ui/common.nimbo3d","asset":"gone.png"}""", "'gone.png in bundle ui/common.nimbo3d' not found" },
        { true, """{"bundle":"ui/other.nimbo3d","asset":"icon.png"}""", "not found" },
        { true, """{"bundle":"ui/common.nimbo3d","asset":"face.ttf"}""", "is a Font, not a texture" },
        { true, """{"bundle":"ui/common.nimbo3d"}""", "bad value for field 'texture'" },
        { true, """{"asset":"icon.png","bundle":3}""", "bad value for field 'texture'" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void An_asset_that_cannot_be_had_is_one_warning_and_the_object_still_loads(bool withResolver, string value, string words)
    {
        if (withResolver) Host.AssetResolver = Resolve;
        var go = Build("RawImage", "texture", value);
        Assert.Contains(words, Assert.Single(Warnings()), StringComparison.Ordinal);
        // The component itself exists and only its texture stays unset, so one bad reference costs
        // neither the component nor the children.
        Assert.Null(go.GetComponent<RawImage>()!.Texture);
        Assert.NotNull(go.Transform.Find("Leaf"));
    }

    [Fact]
    public void A_package_path_still_works_beside_bundle_references()
    {
        Host.AssetResolver = Resolve;
        // The escaped quotes make the value a JSON string. A plain string is read as a path and
        // never reaches the resolver, even though one is set.
        var go = Build("RawImage", "texture", "\"missing.png\"");
        Assert.Empty(m_asked);
        Assert.Contains("texture 'missing.png' cannot be read", Assert.Single(Warnings()), StringComparison.Ordinal);
        Assert.NotNull(go.GetComponent<RawImage>());
    }
}
