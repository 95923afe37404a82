using System.Globalization;
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Widgets;

/// <summary>
/// The fixture game "scroll" builds a recycled list and a recycled grid of 100,000 entries from its scripts in a
/// real window; a real xdotool drag that starts on a cell flings the list, a real click on a recycled cell reaches the
/// script, and the script scrolls the grid to its last cell.
/// </summary>
[Collection("engine")]
public sealed class ScrollViewWindowTests : WindowTest
{
    const string Title = "Kestrel scroll list";
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "fixtures", "scroll");

    public ScrollViewWindowTests() : base("kestrel-scroll-") => Reset();

    public override void Dispose()
    {
        Reset();
        base.Dispose();
    }

    static void Reset()
    {
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        KZTools.ResourceManager.ResetForTests();
    }

    /// <summary>What a list shows at one moment: its view, the content's offset, and each shown cell's index,
    /// name, label and place on the window.</summary>
    sealed record Seen(Rect View, float Offset, List<(int Index, string Name, string Label, Rect Rect)> Cells, string Script);

    static Seen Look(string name)
    {
        var list = GameObject.Find("Canvas/" + name)!.GetComponent<ScrollViewHandler>()!;
        var cells = list.m_privatePool.Where(c => c.GameObject.ActiveSelf).OrderBy(c => c.index)
            .Select(c => (c.index, c.GameObject.Name, c.Transform.Find("Label")!.GetComponent<Text>()!.Content,
                RectTransformUtility.ScreenRect(c.GameObject.RectTransform!)))
            .ToList();
        string script = (string)Util.CallMethod("Launcher", "Shown", name)![0]!;
        return new Seen(RectTransformUtility.ScreenRect(list.GameObject.RectTransform!), list.content!.AnchoredPosition.Y, cells, script);
    }

    static (byte R, byte G, byte B) ColourOf(int i) => ((byte)(40 + i % 4 * 60), (byte)(40 + i / 4 % 4 * 60), 200);

    /// <summary>The shown cells are the lines from the first visible one on, each named and labelled with its index as the
    /// script was told, and each cell inside the view is drawn in its index's colour.</summary>
    static void AssertShown(Seen seen, int perLine, XwdImage shot, (int X, int Y) origin)
    {
        int first = (int)MathF.Floor(MathF.Max(seen.Offset, 0) / 110) * perLine;
        int count = Math.Min(6 * perLine, 100_000 - first);
        Assert.Equal(Enumerable.Range(first, count), seen.Cells.Select(c => c.Index));
        Assert.Equal(string.Join(",", seen.Cells.Select(c => $"{c.Index}={c.Index}")), seen.Script);
        int drawn = 0;
        foreach (var (index, name, label, rect) in seen.Cells)
        {
            string text = index.ToString(CultureInfo.InvariantCulture);
            Assert.Equal(text, name);
            Assert.Equal(text, label);
            // A point clear of the label, where only the cell's own colour is drawn.
            var at = new Vector2(rect.X + 70, rect.Y + 80);
            if (at.Y < seen.View.Y + 1 || at.Y > seen.View.YMax - 1) continue;
            var (r, g, b) = shot.GetPixel(origin.X + (int)at.X, origin.Y + (int)at.Y);
            var want = ColourOf(index);
            Assert.True(Math.Abs(r - want.R) <= 3 && Math.Abs(g - want.G) <= 3 && Math.Abs(b - want.B) <= 3,
                $"cell {index} at {at} is drawn ({r}, {g}, {b}), not ({want.R}, {want.G}, {want.B})");
            drawn++;
        }
        Assert.True(drawn >= 3 * perLine, $"only {drawn} cells were inside the view");
    }

    [Fact]
    public void A_real_fling_scrolls_a_scripted_list_of_100000_whose_cells_show_and_report_their_index_and_the_grid_reaches_its_last_cell()
    {
        using var host = Hosts.Build(options => new RaylibHost(options, Title));
        host.TargetFrameRate = 60;
        AppConst.LuaBundleMode = true;
        var packed = GamePack.PackAlone(Root, Fixture);
        GamePack.InstallListed(packed, Util.DataPathForResManager);
        File.Copy(Path.Combine(packed.PackageDir, "StreamingVersion.txt"), Path.Combine(Util.DataPathForResManager, "StreamingVersion.txt"));
        _ = new GameObject(ManagerName.Game) { Tag = "GameManager" };
        new GameObject("Camera").AddComponent<Camera>().ClearColor = Color.Black;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        bool resources = false;
        res.Initialize(ResourceManager.ManifestFile, () => resources = true);
        Assert.True(resources);
        AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua).InitStart();
        Util.CallMethod("Launcher", "StartGame");
        var probe = new GameObject("probe").AddComponent<ClickProbe>();
        Seen before = null!, flung = null!, grid = null!;
        XwdImage flungShot = null!, gridShot = null!;
        (int X, int Y) origin = default;
        int clickedIndex = -1;
        string clicked = "";

        RunDriven(host, () =>
        {
            WaitFor(() => OnMain(host, () => Util.CallMethod("Launcher", "Ready")?[0] is true), "both lists' first screenful");
            var window = XTool.Run("xdotool", "search", "--name", Title).Trim().Split('\n')[0];
            var (x, y, _, _) = WindowGeometry(Display, window);
            origin = (x, y);
            before = OnMain(host, () => Look("List"));
            var view = before.View;
            string X(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);

            // A quick upward drag, one step a frame, let go while still moving.
            XTool.Run("xdotool", "mousemove", "--window", window, X(view.Center.X), X(view.YMax - 40));
            WaitFrames(probe, 2);
            XTool.Run("xdotool", "mousedown", "1");
            WaitFor(() => probe.Held, "the button held for a frame");
            for (int i = 1; i <= 6; i++)
            {
                XTool.Run("xdotool", "mousemove", "--window", window, X(view.Center.X), X(view.YMax - 40 - i * 60));
                WaitFrames(probe, 1);
            }
            XTool.Run("xdotool", "mouseup", "1");
            float last = float.NaN;
            WaitFor(() =>
            {
                WaitFrames(probe, 5);
                float now = OnMain(host, () => Look("List").Offset);
                bool still = now == last;
                last = now;
                return still;
            }, "the list to come to rest");
            flung = OnMain(host, () => Look("List"));
            flungShot = Shot();

            // A click on a recycled cell reaches the script with the index the cell shows now.
            var target = flung.Cells.First(c => c.Rect.Y >= flung.View.Y && c.Rect.YMax <= flung.View.YMax);
            clickedIndex = target.Index;
            Click(window, target.Rect, probe);
            WaitFor(() => OnMain(host, () => Util.CallMethod("Launcher", "Clicked", "List")?[0] as string) != null, "the cell's click in the script");
            clicked = OnMain(host, () => (string)Util.CallMethod("Launcher", "Clicked", "List")![0]!);

            OnMain(host, () => Util.CallMethod("Launcher", "GridToEnd"));
            WaitFrames(probe, 3);
            grid = OnMain(host, () => Look("Grid"));
            gridShot = Shot();
        });

        Assert.Equal(0, before.Offset);
        // The fling carried the content on past where the pointer let go (6 × 60 units).
        Assert.True(flung.Offset > 600, $"the list moved only {flung.Offset}");
        AssertShown(flung, 1, flungShot, origin);
        Assert.Equal(clickedIndex.ToString(CultureInfo.InvariantCulture), clicked);

        AssertShown(grid, 3, gridShot, origin);
        var lastCell = grid.Cells.Single(c => c.Index == 99_999).Rect;
        Assert.InRange(lastCell.YMax, grid.View.YMax - 1, grid.View.YMax + 1);
        Assert.Empty(Hosts.Log.Lines(LogLevel.Error));
    }
}
