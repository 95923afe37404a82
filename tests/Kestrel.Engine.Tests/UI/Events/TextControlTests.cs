/*
 * Exercises InputField and Dropdown through simulated typing, keys and clicks in a headless host.
 * MakeField and MakeDropdown build the controls by hand and add listeners that write to the shared
 * Journal. Seq joins that journal into one string, so a test checks the order and number of events
 * as well as their content. A field has to be clicked before it takes typed text, and each Type
 * call delivers its whole string in a single frame.
 */
using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI.Events;

using Text = Kestrel.Engine.Text;

[Collection("engine")]
public sealed class TextControlTests : UiFixture
{
    static readonly Vector2 P = new(300, 300);

    /// <summary>
    /// A limit of 0 means no limit. The listeners write "changed:" and "end:" entries with the text
    /// at that moment.
    /// </summary>
    InputField MakeField(GameObject canvas, Vector2 at, int limit = 0, InputContentType type = InputContentType.Standard)
    {
        var go = Place("field", canvas, at, new(200, 30));
        var label = Place("Text", go, at, new(190, 30), graphic: false).AddComponent<Text>();
        var hint = Place("Placeholder", go, at, new(190, 30), graphic: false).AddComponent<Text>();
        hint.Content = "name…";
        var field = go.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = hint;
        field.CharacterLimit = limit;
        field.ContentType = type;
        field.OnValueChanged.AddListener(v => Journal.Add($"changed:{v}"));
        field.OnEndEdit.AddListener(v => Journal.Add($"end:{v}"));
        return field;
    }

    [Fact]
    public void A_clicked_field_takes_typing_backspace_and_ends_on_return()
    {
        var canvas = NewCanvas();
        var field = MakeField(canvas, P);
        // The field has no focus yet, so this text must be dropped without a journal entry.
        Type("ignored");
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        Click(P);
        Assert.True(field.IsFocused);
        Type("héllo");
        Key(KeyCode.Backspace);
        Type("p!");
        Assert.Equal("héllp!", field.Text);
        Assert.Equal("héllp!", field.TextComponent!.Content);
        Assert.False(field.Placeholder.Enabled);

        // Two steps left put the caret between "héll" and "p!", where the X goes in. Home then
        // moves it to the front, so Delete removes the "h".
        Key(KeyCode.LeftArrow);
        Key(KeyCode.LeftArrow);
        Type("X");
        Key(KeyCode.Home);
        Key(KeyCode.Delete);
        Assert.Equal("éllXp!", field.Text);

        Key(KeyCode.Return);
        Assert.False(field.IsFocused);
        // Return ended the edit, so this typing must leave both the text and the journal alone.
        Type("more");
        // One entry for each frame that changed the text; caret moves add none.
        Assert.Equal("changed:héllo changed:héll changed:héllp! changed:héllXp! changed:éllXp! end:éllXp!", Seq());
        Assert.Equal("éllXp!", field.Text);
    }

    [Fact]
    public void Typing_a_whole_string_in_one_frame_is_one_change()
    {
        var field = MakeField(NewCanvas(), P);
        Click(P);
        Type("abc");
        Assert.Equal("changed:abc", Seq());
        Assert.Equal(3, field.CaretPosition);
    }

    /// <summary>
    /// The integer case keeps a minus sign at the start but not at the end, and the decimal case
    /// drops the second point. In the last case the space and hyphen are filtered out before they
    /// count, so "a b-cd" still fills the limit of 3 with "abc". Password changes what is shown,
    /// not the stored text.
    /// </summary>
    [Theory]
    [InlineData(4, InputContentType.Standard, "abcdef", "abcd", "abcd")]
    [InlineData(0, InputContentType.IntegerNumber, "-12a3-", "-123", "-123")]
    [InlineData(0, InputContentType.DecimalNumber, "1.2.5x", "1.25", "1.25")]
    [InlineData(0, InputContentType.Password, "pw1", "pw1", "***")]
    [InlineData(3, InputContentType.Alphanumeric, "a b-cd", "abc", "abc")]
    public void The_limit_and_content_type_filter_what_is_typed(int limit, InputContentType type, string typed, string text, string shown)
    {
        var field = MakeField(NewCanvas(), P, limit, type);
        Click(P);
        Type(typed);
        Assert.Equal(text, field.Text);
        Assert.Equal(shown, field.TextComponent!.Content);
        // Text set from code has to pass the same filter as typed text.
        field.Text = typed;
        Assert.Equal(text, field.Text);
    }

    [Fact]
    public void Escape_restores_the_text_and_clicking_elsewhere_ends_the_edit()
    {
        var canvas = NewCanvas();
        var field = MakeField(canvas, P);
        // Set without notice, so the journal starts with the typed change.
        field.SetTextWithoutNotify("keep");
        Click(P);
        Type("!!");
        Key(KeyCode.Escape);
        Assert.Equal("keep", field.Text);
        // Escape reports the restored text as a change first and then ends the edit with it.
        Assert.Equal("changed:keep!! changed:keep end:keep", Seq());

        Journal.Clear();
        Click(P);
        Type("?");
        // Nothing lies under this point, so the click clears the selection; unlike Escape, that
        // keeps the typed text.
        Click(new Vector2(900, 500));
        Assert.Equal("changed:keep? end:keep?", Seq());
        Assert.Null(Events.CurrentSelectedGameObject);
    }

    // A drop-down at P with a template: Template (ScrollRect) / Viewport / Content / Item (Toggle) / Item Label.
    Dropdown MakeDropdown(GameObject canvas)
    {
        var go = Place("dropdown", canvas, P, new(160, 30));
        var caption = Place("Label", go, P, new(150, 30), graphic: false).AddComponent<Text>();
        var template = Place("Template", go, P + new Vector2(0, 80), new(160, 130));
        var viewport = Place("Viewport", template, P + new Vector2(0, 80), new(160, 130));
        viewport.AddComponent<Mask>();
        var content = Place("Content", viewport, P + new Vector2(0, 30), new(160, 30), graphic: false);
        var item = Place("Item", content, P + new Vector2(0, 30), new(160, 30));
        var check = Place("Item Checkmark", item, P + new Vector2(-70, 30), new(10, 10));
        Place("Item Label", item, P + new Vector2(0, 30), new(140, 30), graphic: false).AddComponent<Text>();
        var toggle = item.AddComponent<Toggle>();
        toggle.Graphic = check.GetComponent<Box>();
        var scroll = template.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Viewport = viewport.RectTransform;
        // The template stays hidden; the drop-down shows a separate list, and the test checks that
        // this object remains inactive.
        template.SetActive(false);

        var dropdown = go.AddComponent<Dropdown>();
        dropdown.Template = template.RectTransform;
        dropdown.CaptionText = caption;
        // Tries the path through the scene first. If that finds nothing, it searches down from the
        // template, which is already inactive here.
        dropdown.ItemText = GameObject.Find("dropdown/Template/Viewport/Content/Item/Item Label")?.GetComponent<Text>()
            ?? template.Transform.Find("Viewport/Content/Item/Item Label")!.GameObject.GetComponent<Text>();
        dropdown.OnValueChanged.AddListener(i => Journal.Add($"value:{i}"));
        return dropdown;
    }

    [Fact]
    public void A_dropdown_shows_its_options_and_a_chosen_item_sets_the_value()
    {
        var canvas = NewCanvas();
        var dropdown = MakeDropdown(canvas);
        dropdown.AddOptions(new List<string> { "red", "green", "blue" });
        Assert.Equal("red", dropdown.CaptionText!.Content);

        Click(P);
        Assert.True(dropdown.IsExpanded);
        var labels = dropdown.List!.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
        // Exactly three labels, so the template's own item adds no extra row.
        Assert.Equal(new[] { "red", "green", "blue" }, labels);
        var checks = dropdown.List.GetComponentsInChildren<Toggle>().Select(t => t.IsOn).ToList();
        Assert.Equal(new[] { true, false, false }, checks);
        Assert.False(dropdown.Template!.GameObject.ActiveSelf);

        // Items stack downwards from the template's item, 30 px apart.
        Click(P + new Vector2(0, 90));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("blue", dropdown.CaptionText.Content);
        Assert.Equal("value:2", Seq());
        // The closed list and its blocker are looked for only after another frame.
        Host.Step();
        Assert.Null(GameObject.Find("Dropdown List"));
        Assert.Null(GameObject.Find("Blocker"));

        Click(P);
        // A click outside the open list closes it without choosing, so no second value entry
        // appears.
        Click(new Vector2(900, 500));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("value:2", Seq());
    }

    [Fact]
    public void Dropdown_values_are_clamped_and_options_can_be_replaced()
    {
        var dropdown = MakeDropdown(NewCanvas());
        // With no options the value stays 0 and no event is raised, as the journal check below
        // shows.
        dropdown.Value = 3;
        Assert.Equal(0, dropdown.Value);
        dropdown.AddOptions(new List<Dropdown.OptionData> { new("a"), new("b") });
        // Two options allow 0 and 1, so 7 becomes 1 and is reported as "value:1".
        dropdown.Value = 7;
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("b", dropdown.CaptionText!.Content);
        // Goes back to 0 and empties the caption, without adding to the journal.
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("", dropdown.CaptionText.Content);
        Assert.Equal("value:1", Seq());

        dropdown.Template = null;
        dropdown.Show();
        Assert.False(dropdown.IsExpanded);
        Assert.Contains(Warnings(), w => w.Contains("no template", StringComparison.Ordinal));
    }
}
