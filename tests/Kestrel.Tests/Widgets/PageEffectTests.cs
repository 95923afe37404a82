/*
 * Drives PageEffect on a page built from plain UI objects and follows its scale and opacity frame
 * by frame. Page builds the page, binds a Lua page class from PageScript and adds the effect last.
 * Showing the page makes it pop in, and clicking its close button shrinks and fades it, after
 * which the effect calls the script's close function. If the page is still active a frame later,
 * an error is logged and the page is closed by name. The Lua table "shown" links that name to the
 * page object, and the journal records which way was taken.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Templates;
using Kestrel.Tests.LuaBridge;

namespace Kestrel.Tests.Widgets;

/// <summary>A page's pop-in and close effects, its close by the page's script and the fallback by name, worked by pointer events.</summary>
[Collection("engine")]
public sealed class PageEffectTests : BehaviourHost
{
    static readonly Vector2 Centre = new(480, 270);

    /// <summary>
    /// The close function notes scale and opacity at the moment it is called, which proves that it
    /// runs only after the effect has finished. When told to fail it raises its error before
    /// SetActive(false), so the page stays up and the fallback has work to do. EffectHidePageByName
    /// is a plain function without self, and finds the page through "shown".
    /// </summary>
    const string PageScript = """
        local function fmt(v) return string.format('%.2f', v) end
        -- A page class with the named close function (or none), the close by name (or none), and one that fails.
        function page(tag, close, byName, failing)
            local class = {}
            class.__index = class
            function class:SetGameObject(go) self.gameObject = go end
            if close then
                class[close] = function(self)
                    if close == failing then error('close broke') end
                    local go = self.gameObject
                    note(tag .. '.' .. close, self.tag, fmt(go.Transform.LocalScale.X), fmt(go:GetComponent(CanvasGroup).Alpha))
                    go:SetActive(false)
                end
            end
            if byName then
                class.EffectHidePageByName = function(name, extra)
                    note(tag .. '.byName', name, tostring(extra))
                    shown[name]:SetActive(false)
                end
            end
            return setmetatable({ tag = tag }, class)
        end
        shown = {}
        """;

    public PageEffectTests() => Assert.NotNull(Lua.DoString(PageScript));

    /// <summary>A page with a canvas group, its behaviour bound to a page class, a close button one level down, and the effect.</summary>
    GameObject Page(string? close = "OnBtn_Close", bool byName = true, string? failing = null, bool withClose = true)
    {
        var page = Place("Page", Centre, new(300, 200));
        page.AddComponent<CanvasGroup>();
        // The close by name looks the page up here. The using releases only the handle to the
        // table, not the Lua table itself.
        using (var shown = Lua.GetTable("shown")!) shown["Page"] = page;
        var frame = Place("Frame", Centre, new(280, 180), page);
        var behaviour = page.AddComponent<LuaBehaviour>();
        behaviour.BindLuaClass((Kestrel.Lua.LuaTable)Lua.Call("page", "p", close, byName, failing)![0]!, "PageView");
        if (withClose)
        {
            var btn = Place("btn_close", Centre, new(80, 40), frame);
            btn.AddComponent<Button>();
            // The page's own listener on the button gives way to the close effect.
            behaviour.AddTouchEvent(EventTriggerListenerType.onClick, btn, Listener("script"));
        }
        // Added after the close button and the script's listener, because the effect looks for the
        // button and takes over its clicks.
        page.AddComponent<PageEffect>();
        return page;
    }

    static float Scale(GameObject go) => go.Transform.LocalScale.X;
    static float Alpha(GameObject go) => go.GetComponent<CanvasGroup>()!.Alpha;

    /// <summary>Scale and opacity after each of the frames.</summary>
    List<(float Scale, float Alpha)> Watch(GameObject page, int frames)
    {
        var seen = new List<(float, float)>();
        for (int i = 0; i < frames; i++)
        {
            // Steps before sampling, so entry 0 is the state one frame later. The state at the
            // time of the call is not in the list.
            Host.Step();
            seen.Add((Scale(page), Alpha(page)));
        }
        return seen;
    }

    /// <summary>
    /// Must be called right after the page is shown, with no frame in between, as it first checks
    /// the starting values.
    /// </summary>
    void AssertPopsIn(GameObject page)
    {
        // Starts small and faded in its first step.
        Assert.InRange(Scale(page), 0.45f, 0.5f);
        Assert.InRange(Alpha(page), 0.1f, 0.15f);
        var seen = Watch(page, 30);
        // Gives -1 when the page never reaches its peak, which the next check then rejects.
        int peak = seen.FindIndex(s => s.Scale >= 1.049f);
        Assert.True(peak > 4, $"the page reached 1.05 after {peak} frames");
        Assert.Equal(1f, seen[peak].Alpha);
        for (int i = 1; i <= peak; i++) Assert.True(seen[i].Scale > seen[i - 1].Scale);
        // The scale may stay equal here, unlike on the way up, because the page rests at 1 for the
        // remaining frames.
        for (int i = peak + 1; i < seen.Count; i++) Assert.True(seen[i].Scale <= seen[i - 1].Scale && seen[i].Scale >= 1f);
        // Compared exactly: the effect has to land on 1, not merely close to it.
        Assert.Equal((1f, 1f), seen[^1]);
    }

    [Fact]
    public void A_page_pops_in_each_time_it_is_shown_and_its_close_button_closes_it_each_time()
    {
        var page = Page();
        AssertPopsIn(page);
        var closeButton = page.Transform.Find("Frame/btn_close")!.GameObject;
        Assert.Equal(1, closeButton.GetComponent<Button>()!.OnClick.ListenerCount);

        // Two rounds show that closing leaves nothing behind. The expected text is the same each
        // time because reading the journal empties it.
        for (int round = 0; round < 2; round++)
        {
            Click(Centre);
            Watch(page, 12);
            Assert.Equal("p.OnBtn_Close:p:0.40:0.00", Journal());
            Assert.False(page.ActiveSelf);
            // The listener is removed when the page is hidden and added again when it is shown.
            // Otherwise the second round would count 2 and close twice.
            Assert.Equal(0, closeButton.GetComponent<Button>()!.OnClick.ListenerCount);

            page.SetActive(true);
            // The close left the page at scale 0.40 and opacity 0, so showing it again has to
            // reset both at once.
            AssertPopsIn(page);
            Assert.Equal(1, closeButton.GetComponent<Button>()!.OnClick.ListenerCount);
        }
        Assert.DoesNotContain(Errors(), l => l.Contains("出现报错", StringComparison.Ordinal));
    }

    /// <summary>
    /// The columns are close, failing, byName, expected journal and number of fallbacks. In the
    /// last row neither way of closing exists, so the fallback is logged but the page stays up.
    /// </summary>
    public static TheoryData<string?, string?, bool, string, int> Closes() => new()
    {
        { "OnBtn_Close", null, true, "p.OnBtn_Close:p:0.40:0.00", 0 },
        { "EffectHidePage", null, true, "p.EffectHidePage:p:0.40:0.00", 0 },
        // No close function of the page's own: after a frame the page is closed by its name alone.
        { null, null, true, "p.byName:Page:nil", 1 },
        { "OnBtn_Close", "OnBtn_Close", true, "p.byName:Page:nil", 1 },
        { null, null, false, "", 1 },
    };

    [Theory]
    [MemberData(nameof(Closes))]
    public void The_close_asks_the_page_script_and_falls_back_to_its_name_when_the_page_is_still_up_a_frame_later(
        string? close, string? failing, bool byName, string expected, int fallbacks)
    {
        // Page takes byName before failing, the reverse of the order in the data rows.
        var page = Page(close, byName, failing);
        Watch(page, 20);
        Click(Centre);
        // Two frames more than the ordinary close is given above, which leaves room for the
        // fallback that comes a frame after the script was asked.
        Watch(page, 14);
        Assert.Equal(expected, Journal());
        // The whole line must match, and it is logged even when the page script has no close by
        // name.
        Assert.Equal(fallbacks, Errors().Count(l => l == "出现报错，调用其他关闭方法"));
        Assert.Equal(failing != null ? 1 : 0, Errors().Count(l => l.Contains("close broke", StringComparison.Ordinal)));
        Assert.Equal(expected == "", page.ActiveSelf);
    }

    [Fact]
    public void A_second_press_during_the_close_starts_it_again_and_the_page_is_closed_once()
    {
        var page = Page();
        Watch(page, 20);
        Click(Centre);
        // The click has already run part of the close: below 0.95 shows that it began, and above
        // 0.5 that it is short of its end at 0.40.
        float midway = Scale(page);
        Assert.InRange(midway, 0.5f, 0.95f);
        // Page, frame and button share this centre, so the shrunken button is still under the
        // pointer.
        Click(Centre);
        Assert.True(page.ActiveSelf);
        var seen = Watch(page, 12);
        // A single entry shows that the first run was abandoned and did not go on to call the
        // close function as well.
        Assert.Equal("p.OnBtn_Close:p:0.40:0.00", Journal());
        // The second run shrank from where the first had got to.
        Assert.True(seen[0].Scale < midway);
    }

    [Fact]
    public void A_page_without_a_close_button_logs_it_once_and_still_pops_in()
    {
        var page = Page(withClose: false);
        AssertPopsIn(page);
        Assert.Single(Errors(), l => l == "没有找到关闭按钮");
    }

    [Fact]
    public void Scripts_run_the_fade_and_scale_step_which_lands_on_its_targets_when_shorter_than_a_frame()
    {
        var page = Page();
        Watch(page, 20);
        using (var g = Lua.GetTable("_G")!) g["pg"] = page;
        // The arguments 0.5 and 2 are the target opacity and scale, and 0.01 is the duration,
        // shorter than one frame.
        Assert.NotNull(Lua.DoString("""
            local effect = pg:GetComponent(PageEffect)
            pg:GetComponent(Kestrel.LuaBehaviour):StartCSCoroutine(effect:alphaAndScaleChange(pg:GetComponent(CanvasGroup), pg.Transform, 0.5, 2, 0.01, true))
            """));
        // No frame is stepped in between, so the first step, taken as the coroutine starts, must
        // already reach both targets exactly.
        Assert.Equal((2f, 0.5f), (Scale(page), Alpha(page)));
        // Only X and Y are scaled, and Z stays at 1.
        Assert.Equal(new Vector3(2f, 2f, 1f), page.Transform.LocalScale);
    }

    [Fact]
    public void Page_templates_name_the_effects_and_set_their_rates_and_timings()
    {
        HostComponents.Register();
        var doc = TemplateReader.Parse("""
            { "objects": [ { "name": "Shop", "components": [
                { "type": "PageEffect", "fields": { "upRate": 1.2, "secRate": 0.95, "downRate": 0.5, "alphaTo": 0.9, "alphadownTo": 0.1,
                                                    "upTime": 0.3, "downTime": 0.25, "sceTime": 0.1, "sceUpTime": 0.12 } },
                { "type": "UpdateFunction" } ],
              "children": [
                { "name": "Buy", "components": [ { "type": "BtnEffect", "fields": { "upRate": 1.3, "upTime": 0.05, "downRate": 0.7, "downTime": 0.1, "reconveryTime": 0.3 } } ] },
                { "name": "Touch", "components": [ { "type": "EmptyImage", "fields": { "raycastTarget": false } } ] },
                { "name": "Lang", "components": [ { "type": "DropDownSimple" } ], "children": [ { "name": "Option", "components": [ { "type": "DropDownRef" } ] } ] } ] } ] }
            """, "shop");
        var shop = TemplateInstantiator.Instantiate(doc, null)[0];
        var page = shop.GetComponent<PageEffect>()!;
        // The two arrays are matched by position, so a field added to the template needs the same
        // place in both.
        Assert.Equal(new[] { 1.2f, 0.95f, 0.5f, 0.9f, 0.1f, 0.3f, 0.25f, 0.1f, 0.12f },
            new[] { page.upRate, page.secRate, page.downRate, page.alphaTo, page.alphadownTo, page.upTime, page.downTime, page.sceTime, page.sceUpTime });
        var buy = shop.Transform.Find("Buy")!.GameObject.GetComponent<BtnEffect>()!;
        Assert.Equal(new[] { 1.3f, 0.05f, 0.7f, 0.1f, 0.3f }, new[] { buy.upRate, buy.upTime, buy.downRate, buy.downTime, buy.reconveryTime });
        Assert.False(shop.Transform.Find("Touch")!.GameObject.GetComponent<EmptyImage>()!.RaycastTarget);
        // UpdateFunction and DropDownRef have no fields in the template, so only their creation is
        // checked.
        Assert.NotNull(shop.GetComponent<UpdateFunction>());
        Assert.NotNull(shop.Transform.Find("Lang/Option")!.GameObject.GetComponent<DropDownRef>());
    }
}
