/*
 * Checks that a template with something unusable in it still loads, with one warning for each
 * problem. Template wraps a fault in a fixed document whose other parts come after it, so the
 * tests can see that loading went on. TemplateReader.Parse turns the text into a document and
 * TemplateInstantiator.Instantiate builds the objects, after which Warnings is read. Only text
 * that does not have the shape of an object tree makes Parse throw.
 */
using Kestrel.Engine.Templates;

namespace Kestrel.Engine.Tests;

[Collection("engine")]
public sealed class TemplateWarningTests : EngineFixture
{
    sealed class Picky : Component { }

    /// <summary>
    /// Gives the two ways in which a setter can refuse: throwing for a value out of range, or
    /// returning false for an unknown field. The exception's text must turn up in the warning, as
    /// the "range" row checks.
    /// </summary>
    public TemplateWarningTests() => ComponentRegistry.Register<Picky>("Picky", static (_, field, _) =>
        field == "range" ? throw new ArgumentOutOfRangeException(field, "must be 0 to 9") : false);

    /// <summary>
    /// Both inserts must bring their own trailing comma, so that an empty string leaves valid JSON.
    /// The Camera, Leaf and Other all follow the place of the fault and serve as proof that the
    /// rest was loaded.
    /// </summary>
    static string Template(string nodeProps, string component) => $$$"""
        {"objects":[
          {"name":"A", {{{nodeProps}}} "components":[ {{{component}}} {"type":"Camera","fields":{"depth":3}} ], "children":[{"name":"Leaf"}]},
          {"name":"Other"}
        ]}
        """;

    /// <summary>
    /// The misspelt names, such as "isTriger" and "postion", are the input under test and must stay
    /// misspelt. Each row holds a single fault, since the test allows exactly one warning.
    /// </summary>
    public static TheoryData<string, string, string[]> Problems => new()
    {
        // node properties, an extra component, words the single warning must hold
        { "", """{"type":"Nope","fields":{"x":1}},""", ["'T.prefab.json'", "unknown component type 'Nope'", "'A'"] },
        { "", """{"type":"Collider","fields":{"isTriger":true}},""", ["'T.prefab.json'", "unknown field 'isTriger'", "'Collider'"] },
        { "", """{"type":"Collider","fields":{"isTrigger":"yes"}},""", ["'T.prefab.json'", "bad value for field 'isTrigger'"] },
        { "", """{"type":"Picky","fields":{"range":12}},""", ["'T.prefab.json'", "bad value for field 'range'", "must be 0 to 9"] },
        { "", """{"fields":{"depth":1}},""", ["'T.prefab.json'", "a component without a type", "'A'"] },
        { "\"postion\":[1,2],", "", ["'T.prefab.json'", "unknown field 'postion'", "'A'"] },
        { "\"position\":\"here\",", "", ["'T.prefab.json'", "bad value for 'position'", "'A'"] },
        { "\"rect\":{\"size\":[10,20],\"sise\":[1,2]},", "", ["'T.prefab.json'", "unknown rect field 'sise'", "'A'"] },
        { "\"layer\":\"NoSuchLayer\",", "", ["'T.prefab.json'", "unknown layer 'NoSuchLayer'", "'A'"] },
    };

    [Theory, MemberData(nameof(Problems))]
    public void One_thing_a_template_cannot_use_is_one_warning_and_the_rest_loads(string nodeProps, string component, string[] words)
    {
        var doc = TemplateReader.Parse(Template(nodeProps, component), "T.prefab.json");
        var built = TemplateInstantiator.Instantiate(doc, null);

        var warning = Assert.Single(Warnings());
        // The words name the document, the fault and, in many rows, the object or component, so
        // that the author of a template can find the place.
        Assert.All(words, w => Assert.Contains(w, warning, StringComparison.Ordinal));
        Assert.Equal(new[] { "A", "Other" }, built.Select(b => b.Name));
        Assert.Equal(3f, built[0].GetComponent<Camera>()!.Depth);
        Assert.NotNull(built[0].Transform.Find("Leaf"));
    }

    [Fact]
    public void The_known_fields_of_a_component_with_an_unknown_one_still_apply()
    {
        // The unknown names come on both sides of the known ones: "depht" stands before "depth"
        // and "sise" after "size". Both known values must apply, and the two unknown names give
        // two warnings. The root here is a single object without an "objects" list.
        var doc = TemplateReader.Parse("""{"name":"A","rect":{"size":[10,20],"sise":[1,2]},"components":[{"type":"Camera","fields":{"depht":1,"depth":4}}]}""", "T");
        var a = TemplateInstantiator.Instantiate(doc, null)[0];
        Assert.Equal(4f, a.GetComponent<Camera>()!.Depth);
        Assert.Equal(new System.Numerics.Vector2(10, 20), a.RectTransform!.SizeDelta);
        Assert.Equal(2, Warnings().Count);
    }

    [Fact]
    public void A_document_instantiated_again_does_not_repeat_its_warnings()
    {
        var doc = TemplateReader.Parse(Template("\"postion\":[1,2],", """{"type":"Nope"},"""), "T.prefab.json");
        var first = TemplateInstantiator.Instantiate(doc, null);
        var second = TemplateInstantiator.Instantiate(doc, null);
        // The document has two faults, so two instantiations would give four warnings if each one
        // reported afresh.
        Assert.Equal(2, Warnings().Count);
        Assert.Equal(first.Select(g => g.Name), second.Select(g => g.Name));
        // Only the warnings are remembered; each call builds new objects.
        Assert.NotSame(first[0], second[0]);
    }

    /// <summary>
    /// The cases are an array as the root, "objects" holding an object where a list is needed, and
    /// a list entry that is a string. Assert.Throws wants exactly FormatException, not a type
    /// derived from it.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{"objects": {"name": "A"}}""")]
    [InlineData("""{"objects": ["A"]}""")]
    public void Only_a_document_that_is_no_tree_of_objects_fails_as_a_whole(string json) =>
        Assert.Throws<FormatException>(() => TemplateReader.Parse(json, "T"));
}
