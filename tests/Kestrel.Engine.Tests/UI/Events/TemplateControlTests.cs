/*
 * Checks that UI controls described in a JSON template come out configured and wired, and that
 * copies of them are wired to themselves. Build registers the two test component names, parses
 * Form and instantiates it under a new canvas, returning the root object. The first test reads the
 * controls' fields and the logged warnings. The second clones the built form and checks which
 * references move to the clone and which stay with the original.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Templates;

namespace Kestrel.Engine.Tests.UI.Events;

using Text = Kestrel.Engine.Text;

[Collection("engine")]
public sealed class TemplateControlTests : UiFixture
{
    /// <summary>
    /// Paths in the fields are relative to the object that holds the component: "Text" is a child,
    /// ".." and "../" both reach the parent. They name children listed later in the same object, so
    /// they can be resolved only once those children exist. The unknown "colour" field and the
    /// "Missing" template are deliberate, and the first test expects a warning for each.
    /// </summary>
    const string Form = """
    {"name": "Form", "rect": {"size": [400, 300]}, "children": [
      {"name": "Field", "rect": {"size": [200, 30], "position": [0, 100]},
       "components": ["TestBox", {"type": "InputField", "fields": {"textComponent": "Text", "placeholder": "Hint", "characterLimit": 3, "text": "ab", "colour": 1}}],
       "children": [{"name": "Text", "rect": {}, "components": ["TestText"]}, {"name": "Hint", "rect": {}, "components": ["TestText"]}]},
      {"name": "Scroll", "rect": {"size": [100, 100], "position": [0, -50]},
       "components": ["TestBox", {"type": "ScrollRect", "fields": {"content": "Viewport/Content", "viewport": "Viewport", "horizontal": false, "movementType": "Clamped"}}],
       "children": [{"name": "Viewport", "rect": {"size": [100, 100]}, "children": [{"name": "Content", "rect": {"size": [100, 400]}}]}]},
      {"name": "Volume", "rect": {}, "components": [{"type": "Slider", "fields": {"value": 7, "minValue": 0, "maxValue": 10, "wholeNumbers": true, "fillRect": "Fill"}}],
       "children": [{"name": "Fill", "rect": {}}]},
      {"name": "Choice", "rect": {}, "components": [{"type": "Dropdown", "fields": {"options": ["x", "y"], "value": 1, "captionText": "Label", "template": "Missing"}}],
       "children": [{"name": "Label", "rect": {}, "components": ["TestText"]}]},
      {"name": "Tabs", "rect": {}, "components": [{"type": "ToggleGroup", "fields": {"allowSwitchOff": true}}], "children": [
        {"name": "One", "rect": {}, "components": [{"type": "Toggle", "fields": {"group": "..", "isOn": true, "graphic": "Check"}}], "children": [{"name": "Check", "rect": {}, "components": ["TestBox"]}]},
        {"name": "Two", "rect": {}, "components": [{"type": "Toggle", "fields": {"group": "../", "isOn": false, "interactable": false}}]}]},
      {"name": "Systems", "components": [{"type": "EventSystem", "fields": {"pixelDragThreshold": 4}}]}
    ]}
    """;

    GameObject Build()
    {
        // Form uses these names, so they must be registered before it is instantiated.
        ComponentRegistry.Register<Box>("TestBox");
        ComponentRegistry.Register<Text>("TestText");
        var canvas = NewCanvas();
        return TemplateInstantiator.Instantiate(TemplateReader.Parse(Form, "form"), canvas.Transform)[0];
    }

    [Fact]
    public void Template_fields_and_child_paths_reach_the_controls()
    {
        var form = Build();
        var field = form.Transform.Find("Field")!.GameObject.GetComponent<InputField>()!;
        Assert.Same(form.Transform.Find("Field/Text")!.GameObject.GetComponent<Text>(), field.TextComponent);
        Assert.Equal("ab", field.TextComponent!.Content);
        // The hint is hidden because the field already holds "ab".
        Assert.False(field.Placeholder!.Enabled);
        Assert.Equal(3, field.CharacterLimit);

        var scroll = form.Transform.Find("Scroll")!.GameObject.GetComponent<ScrollRect>()!;
        Assert.Same(form.Transform.Find("Scroll/Viewport/Content"), scroll.Content);
        Assert.False(scroll.Horizontal);
        Assert.Equal(ScrollMovementType.Clamped, scroll.MovementType);

        var slider = form.Transform.Find("Volume")!.GameObject.GetComponent<Slider>()!;
        // The template lists value before its bounds, and 7 must still come through unclamped.
        Assert.Equal(7f, slider.Value);
        // The fill reaches (7 - 0) / (10 - 0) = 0.7 of the width.
        Assert.Equal(0.7f, slider.FillRect!.AnchorMax.X, 3);

        Host.Step();
        var dropdown = form.Transform.Find("Choice")!.GameObject.GetComponent<Dropdown>()!;
        // Value 1 is a zero-based index into x, y.
        Assert.Equal("y", dropdown.CaptionText!.Content);
        // A path that leads nowhere leaves the reference null and logs a warning instead of
        // stopping the load.
        Assert.Null(dropdown.Template);
        var tabs = form.Transform.Find("Tabs")!.GameObject.GetComponent<ToggleGroup>()!;
        Assert.True(tabs.AllowSwitchOff);
        Assert.Equal(new[] { "One", "Two" }, tabs.Toggles.Select(t => t.Name));
        var one = form.Transform.Find("Tabs/One")!.GameObject.GetComponent<Toggle>()!;
        var two = form.Transform.Find("Tabs/Two")!.GameObject.GetComponent<Toggle>()!;
        Assert.False(two.Interactable);
        Assert.True(one.Graphic!.Enabled);
        // Two is not interactable, yet setting it from code works, and the shared group then turns
        // One off along with its check graphic.
        two.IsOn = true;
        Assert.False(one.IsOn);
        Assert.False(one.Graphic.Enabled);
        Assert.Equal(4, form.Transform.Find("Systems")!.GameObject.GetComponent<EventSystem>()!.PixelDragThreshold);

        var warnings = Warnings();
        Assert.Contains(warnings, w => w.Contains("template 'Missing'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("unknown field 'colour'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copied_form_points_at_its_own_children_and_has_its_own_listeners()
    {
        var form = Build();
        var field = form.Transform.Find("Field")!.GameObject.GetComponent<InputField>()!;
        int originalChanges = 0;
        // Added to the original alone; the count must stay 0 when the copy's text changes at the
        // end.
        field.OnValueChanged.AddListener(_ => originalChanges++);

        // References to objects inside the cloned tree must point at their clones, which the
        // Assert.Same calls below compare by path.
        var copy = EngineObject.Instantiate(form, form.Transform.Parent);
        var copyField = copy.Transform.Find("Field")!.GameObject.GetComponent<InputField>()!;
        Assert.Same(copy.Transform.Find("Field/Text")!.GameObject.GetComponent<Text>(), copyField.TextComponent);
        Assert.Same(copy.Transform.Find("Scroll/Viewport/Content"), copy.Transform.Find("Scroll")!.GameObject.GetComponent<ScrollRect>()!.Content);
        Assert.Same(copy.Transform.Find("Volume/Fill"), copy.Transform.Find("Volume")!.GameObject.GetComponent<Slider>()!.FillRect);

        var copyTabs = copy.Transform.Find("Tabs")!.GameObject.GetComponent<ToggleGroup>()!;
        Assert.Equal(2, copyTabs.Toggles.Count);
        Assert.Same(copyTabs, copy.Transform.Find("Tabs/One")!.GameObject.GetComponent<Toggle>()!.Group);
        // Still two, so the cloned toggles joined the cloned group and not this one. Checked
        // before the lone toggle below is made, as that one belongs to this group.
        Assert.Equal(2, form.Transform.Find("Tabs")!.GameObject.GetComponent<ToggleGroup>()!.Toggles.Count);

        // A toggle copied on its own beside the original stays in the original's group.
        var one = form.Transform.Find("Tabs/One")!.GameObject;
        // The group lies outside the cloned object, so that reference is kept, while the Check
        // graphic lies inside and is replaced by its clone.
        var lone = EngineObject.Instantiate(one, one.Transform.Parent).GetComponent<Toggle>()!;
        Assert.Same(form.Transform.Find("Tabs")!.GameObject.GetComponent<ToggleGroup>(), lone.Group);
        Assert.Same(lone.Transform.Find("Check")!.GameObject.GetComponent<Box>(), lone.Graphic);

        copyField.Text = "xyz!";
        // The limit of 3 was cloned too and cuts off the "!".
        Assert.Equal("xyz", copyField.TextComponent!.Content);
        Assert.Equal("ab", field.TextComponent!.Content);
        Assert.Equal(0, originalChanges);
    }
}
