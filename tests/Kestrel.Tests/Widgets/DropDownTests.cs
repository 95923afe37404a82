/*
 * Builds a small drop-down tree by hand, adds DropDownSimple to it and drives it with pointer
 * clicks or from Lua. Build makes the button, the label, the hidden list and three options. A test
 * then clicks at At to toggle the list, and ClickOption clicks an option once the list is open.
 * Results are read back from the label text, the list's active flag, the journal that the label's
 * script class writes to, and the error log.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.Widgets;

/// <summary>A drop-down built from plain UI objects, worked by pointer events through the event system.</summary>
[Collection("engine")]
public sealed class DropDownTests : BehaviourHost
{
    static readonly Vector2 At = new(200, 100);
    static readonly string[] Labels = ["English", "中文", "Deutsch"];

    /// <summary>
    /// Gives option centres at y 170, 220 and 270. At 40 high they span 150 to 290, inside the
    /// viewport's 140 to 300, so each can be clicked without scrolling.
    /// </summary>
    static Vector2 OptionAt(int i) => new(200, 170 + i * 50);

    /// <summary>The drop-down tree: its label (the first child, translated by "LangTxt"), the list and its options.</summary>
    GameObject Build(string labelNames = "LangTxt", bool withList = true, string? failing = null)
    {
        var dd = Place("Lang", At, new(160, 40));
        dd.AddComponent<Button>();
        var label = new GameObject("Text", ui: true);
        label.Transform.SetParent(dd.Transform, false);
        // Keeps the text out of pointer hits, so a click at At lands on the button beneath it.
        label.AddComponent<Text>().RaycastTarget = false;
        label.AddComponent<LuaBehaviour>().BindLuaClass(Make("label", labelNames, failing), "LangLabel");
        if (withList)
        {
            var list = Place("Scroll View", new(200, 220), new(160, 160), dd);
            var viewport = Place("Viewport", new(200, 220), new(160, 160), list);
            var content = Place("Content", new(200, 220), new(160, 160), viewport);
            for (int i = 0; i < Labels.Length; i++)
            {
                var option = Place("Option" + i, OptionAt(i), new(150, 40), content);
                option.AddComponent<Button>();
                var text = new GameObject("Label", ui: true);
                text.Transform.SetParent(option.Transform, false);
                var t = text.AddComponent<Text>();
                t.Content = Labels[i];
                t.RaycastTarget = false;
            }
            // The list starts hidden, so the first click on the button opens it.
            list.SetActive(false);
        }
        // Added last, so the label, list and options are already in place when the component looks
        // for them.
        dd.AddComponent<DropDownSimple>();
        Host.Step();
        return dd;
    }

    /// <summary>
    /// Aims at the option's current screen rectangle, not at OptionAt. The tree must have been
    /// built with its list, and the list must be open for the click to land.
    /// </summary>
    void ClickOption(GameObject dd, int i) => Click(RectTransformUtility.ScreenRect(Option(dd, i).RectTransform!).Center);

    static bool IsOpen(GameObject dd) => dd.Transform.Find("Scroll View")!.GameObject.ActiveSelf;

    static string Shown(GameObject dd) => dd.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content;

    static GameObject Option(GameObject dd, int i) => dd.Transform.Find("Scroll View/Viewport/Content/Option" + i)!.GameObject;

    [Fact]
    public void The_button_opens_and_closes_the_list_and_an_option_shows_its_label_translated_once()
    {
        var dd = Build();
        Click(At);
        Assert.True(IsOpen(dd));
        Click(At);
        Assert.False(IsOpen(dd));

        Click(At);
        ClickOption(dd, 2);
        Assert.Equal("Deutsch", Shown(dd));
        // One entry for three button clicks and one choice: opening and closing the list translate
        // nothing.
        Assert.Equal("label.LangTxt", Journal());
        Assert.False(IsOpen(dd));

        // Each option knows its place, its label and its drop-down.
        var refs = Enumerable.Range(0, Labels.Length).Select(i => Option(dd, i).GetComponent<DropDownRef>()!).ToList();
        Assert.Equal([0, 1, 2], refs.Select(r => r.value));
        Assert.Equal(Labels, refs.Select(r => r.text));
        Assert.All(refs, r => Assert.Same(dd.GetComponent<DropDownSimple>(), r.parent));
    }

    [Fact]
    public void An_option_switched_off_and_on_again_sends_its_label_once()
    {
        var dd = Build();
        Click(At);
        var option = Option(dd, 1);
        option.SetActive(false);
        option.SetActive(true);
        // Switching the option off and on must not stack a second listener, which would send the
        // label twice for one click.
        Assert.Equal(1, option.GetComponent<Button>()!.OnClick.ListenerCount);
        ClickOption(dd, 1);
        Assert.Equal("中文", Shown(dd));
        Assert.Equal("label.LangTxt", Journal());
    }

    [Fact]
    public void Scripts_set_the_choice_and_keep_a_description()
    {
        var dd = Build();
        using (var g = Lua.GetTable("_G")!) g["dd"] = dd;
        // An option reads its label when it first becomes active.
        Click(At);
        Assert.NotNull(Lua.DoString("""
            local d = dd:GetComponent(DropDownSimple)
            d.description = "language"
            d:SetDescription("Français")
            dd.Transform:Find("Scroll View/Viewport/Content/Option0"):GetComponent(DropDownRef):SendValue()
            """));
        Assert.Equal("English", Shown(dd));
        // SetDescription and SendValue each translate once. The description field keeps
        // "language", so SetDescription changes what is shown and not the field.
        Assert.Equal("label.LangTxt,label.LangTxt", Journal());
        Assert.Equal("language", dd.GetComponent<DropDownSimple>()!.description);
    }

    [Fact]
    public void A_label_without_a_translation_is_still_set()
    {
        // With no function names the label's class has no LangTxt, so the raw option text has to
        // reach the label without an error.
        var dd = Build(labelNames: "");
        Click(At);
        ClickOption(dd, 0);
        Assert.Equal("English", Shown(dd));
        Assert.False(IsOpen(dd));
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_failing_translation_is_one_error_line_and_the_choice_still_closes_the_list()
    {
        var dd = Build(failing: "LangTxt");
        // The second round shows that the failure in the first leaves the drop-down usable: it
        // opens, sets "中文" and closes again, adding one error line per choice.
        for (int i = 0; i < 2; i++)
        {
            Click(At);
            ClickOption(dd, i);
            Assert.Equal(Labels[i], Shown(dd));
            Assert.False(IsOpen(dd));
        }
        Assert.Equal(2, Errors().Count(l => l.Contains("broken LangTxt", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_drop_down_without_its_list_is_one_error_line_and_a_button_that_does_nothing()
    {
        var dd = Build(withList: false);
        Click(At);
        Assert.Single(Errors(), l => l.Contains("DropDownSimple 'Lang'", StringComparison.Ordinal));
        // No listener is attached when the list is missing, which is why the click above has no
        // effect and adds no second error line.
        Assert.Equal(0, dd.GetComponent<Button>()!.OnClick.ListenerCount);
    }
}
