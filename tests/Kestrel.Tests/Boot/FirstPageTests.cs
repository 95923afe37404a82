/*
 * Checks the first page shown at boot: its place in the UI, version line, animated prompt,
 * progress bar and upgrade dialog. Each test goes through Boot, which starts the whole host, lets
 * one frame pass and takes the page from its static Instance; the test then calls the page's
 * methods and inspects the objects below its transform by path. Time moves only through Frames, so
 * the animation can be checked exactly.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Tests.Core;

namespace Kestrel.Tests.Boot;

[Collection("engine")]
public sealed class FirstPageTests : HostWithPackage
{
    /// <summary>
    /// Preferences that the page reads while it is being built have to be set in beforeStart;
    /// setting them after Boot would be too late for the version and player lines.
    /// </summary>
    FirstPage Boot(Action? beforeStart = null)
    {
        beforeStart?.Invoke();
        Assert.True(HostBoot.Start(Host));
        Frames(1);
        return FirstPage.Instance!;
    }

    Text TextAt(FirstPage page, string path) => page.Transform.Find(path)!.GameObject.GetComponent<Text>()!;

    [Fact]
    public void The_page_fills_the_ui_root_with_its_dialog_hidden_and_shows_the_version_and_player()
    {
        var page = Boot(() => PlayerPrefs.SetString("USER_ID", "player-42"));
        var rt = page.GameObject.RectTransform!;
        Assert.Same(GameObject.Find("UI Root")!.Transform, rt.Parent);
        // Anchors from zero to one with no offsets stretch the page over its parent, whatever the
        // parent's size.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.AnchorMin, rt.AnchorMax, rt.OffsetMin, rt.OffsetMax));
        Assert.False(page.DialogShown);
        Assert.Equal("Ver:1.0.0", TextAt(page, "Version").Content);
        Assert.Equal("player-42", TextAt(page, "UID").Content);
        Assert.Equal(900, page.BarLength);
        Assert.Empty(UnexpectedWarnings());
    }

    [Theory]
    [InlineData("", "Ver:1.0.0")]
    [InlineData("0.9.9.9", "Ver:1.0.0")]
    [InlineData("1.0.0.5", "Ver:1.0.0.5")]
    [InlineData("2.0.0.0", "Ver:2.0.0.0")]
    public void The_version_line_shows_the_installed_version_unless_it_sorts_before_the_application(string installed, string expected)
    {
        var page = Boot(() => PlayerPrefs.SetString("LOCAL_VERSION_KEY", installed));
        Assert.Equal(expected, TextAt(page, "Version").Content);
    }

    [Fact]
    public void Prompt_dots_cycle_from_none_to_three_every_two_seconds_and_a_repeated_prompt_keeps_them()
    {
        var page = Boot();
        page.UpdatePromptText("10005", true);
        var seen = new List<string>();
        // Four states of half a second make the two-second cycle, so the fifth reading is back at
        // no dots. The loop still advances after that reading, which leaves one dot.
        for (int i = 0; i < 5; i++)
        {
            seen.Add(page.PromptLine);
            Frames(20); // half a second on the fixed clock
        }
        Assert.Equal(new[] { "正在获取更新列表", "正在获取更新列表.", "正在获取更新列表..", "正在获取更新列表...", "正在获取更新列表" }, seen);

        // Repeating the same prompt must not restart the cycle: the single dot survives. A
        // different prompt with false has no dots, and the speed text is appended to it.
        page.UpdatePromptText("10005", true);
        Assert.Equal("正在获取更新列表.", page.PromptLine);
        page.UpdatePromptText("10028", false);
        Assert.Equal("更新完成", page.PromptLine);
        page.UpdateDownLoadSpeed(" 1.5MB/s");
        Assert.Equal("更新完成 1.5MB/s", page.PromptLine);
    }

    /// <summary>
    /// The rate is limited to 0 through 1 before use, so 1.5 shows as 100.0%. The light sits at the
    /// filled share of the bar: 0.123 of 900 is 110.7.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "100.0%", 1f)]
    [InlineData(0.123f, "12.3%", 0.123f)]
    [InlineData(-1f, "0.0%", 0f)]
    public void Progress_clamps_fills_the_bar_prints_the_rate_and_moves_the_light(float rate, string text, float fill)
    {
        var page = Boot();
        page.UpdateProgress(rate);
        Assert.Equal(text, TextAt(page, "Slider/Rate").Content);
        Assert.Equal(fill, page.Transform.Find("Slider/Bar")!.GameObject.GetComponent<Image>()!.FillAmount, 4);
        Assert.Equal(fill * page.BarLength, page.Transform.Find("Slider/Light")!.GameObject.RectTransform!.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Hiding_the_rate_text_resets_the_progress()
    {
        var page = Boot();
        page.UpdateProgress(0.5f);
        page.ActiveProgressText(false);
        Assert.False(page.Transform.Find("Slider/Rate")!.GameObject.ActiveSelf);
        // The text can still be read while its object is inactive, and shows that hiding it also
        // set 50.0% back to zero.
        Assert.Equal("0.0%", TextAt(page, "Slider/Rate").Content);
        page.ActiveProgress(false);
        Assert.False(page.Transform.Find("Slider")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_dialog_shows_only_the_buttons_it_has_looks_texts_up_and_runs_the_actions()
    {
        var page = Boot();
        var clicks = new List<string>();
        GameObject Ok() => page.Transform.Find("UpgradePanel/Bg/OK")!.GameObject;
        GameObject Cancel() => page.Transform.Find("UpgradePanel/Bg/Cancel")!.GameObject;

        // Numeric ids are looked up in the text table, and text that is no known id, such as the
        // message in the second call, is shown unchanged.
        page.SetUpgradeTips("10014", "10023", () => clicks.Add("ok"), () => clicks.Add("cancel"), "10012", "", false);
        Assert.True(page.DialogShown);
        Assert.Equal("更新提示", TextAt(page, "UpgradePanel/Bg/Title").Content);
        Assert.Equal("当前版本过低，请下载最新版本", TextAt(page, "UpgradePanel/Bg/PromptArea/Text").Content);
        Assert.Equal("确定", TextAt(page, "UpgradePanel/Bg/OK/Text").Content);
        Assert.True(Ok().ActiveSelf);
        Assert.False(Cancel().ActiveSelf); // an empty cancel caption hides it, action or not

        page.OnClickOK();
        // The handler runs its action although the Cancel button is hidden; visibility does not
        // gate it.
        page.OnClickCancel();
        Assert.Equal(new[] { "ok", "cancel" }, clicks);

        // The buttons follow different rules: OK is hidden for want of an action despite its
        // caption, while Cancel appears because of its caption, although it has no action.
        page.SetUpgradeTips("10014", "敬请期待！", null, null, "10012", "取消", false);
        Assert.False(Ok().ActiveSelf);
        Assert.True(Cancel().ActiveSelf);
        Assert.Equal("敬请期待！", TextAt(page, "UpgradePanel/Bg/PromptArea/Text").Content);

        page.HideUpgradeTips();
        Assert.False(page.DialogShown);
    }

    [Fact]
    public void The_long_layout_grows_the_dialog_and_the_short_one_restores_it()
    {
        var page = Boot();
        RectTransform R(string path) => page.Transform.Find(path)!.GameObject.RectTransform!;
        page.SetUpgradeTips("10014", "10011", () => { }, null, "10012", "", true);
        Assert.True(page.LongLayout);
        Assert.Equal(new Vector2(1180, 830), R("UpgradePanel/Bg").SizeDelta);
        Assert.Equal(new Vector2(1130, 633), R("UpgradePanel/Bg/PromptArea").SizeDelta);
        Assert.Equal(new Vector2(1100, 320), R("UpgradePanel/Bg/PromptArea/Text").SizeDelta);

        // Called while the long layout is active, so the short sizes must be set again explicitly.
        // The text area changes only in width, from 1100 to 866; its height is 320 in both
        // layouts.
        page.SetUpgradeTips("10014", "10041", () => { }, null, "10012", "", false);
        Assert.Equal(new Vector2(930, 510), R("UpgradePanel/Bg").SizeDelta);
        Assert.Equal(new Vector2(885, 320), R("UpgradePanel/Bg/PromptArea").SizeDelta);
        Assert.Equal(new Vector2(866, 320), R("UpgradePanel/Bg/PromptArea/Text").SizeDelta);
    }
}
