/*
 * Opens a real window with three red and three green map cells and counts coloured pixels in
 * screenshots taken before F9, after it and after a second F9. The delegate given to RunDriven
 * finds the window, presses the key and takes the shots. The counts it stores are checked only
 * after RunDriven returns.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Engine.Raylib.Tests;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.GameUtil;

/// <summary>The grid map's outlines in a real window: absent until F9 is pressed on the keyboard, then drawn in the map's colours.</summary>
[Collection("engine")]
public sealed class GizmoOverlayWindowTests() : WindowTest("kestrel-gizmo-")
{
    [Fact]
    public void F9_shows_and_hides_the_cell_outlines()
    {
        const string title = "Kestrel gizmos";
        Hosts.Package = Root;
        using var host = Hosts.Build(options => new RaylibHost(options, title));
        host.TargetFrameRate = 60;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        var map = new GameObject("Map").AddComponent<GizomsMap>();
        // Red grid cells left of the middle, green build cells right of it: 54 pixels a unit.
        for (int i = 0; i < 3; i++)
        {
            // Type 4 goes to the grid cells and type 3 to the build cells. A diamond is 2 units
            // wide and the centres lie 2.5 apart, so half a unit stays free between outlines.
            map.SetData(4, i, 0, new Vector3(-6 + 2.5f * i, 0, 0));
            map.SetData(3, i, 1, new Vector3(1.5f + 2.5f * i, 0, 0));
        }
        GizmoOverlay.Create();
        var probe = new GameObject("probe").AddComponent<FrameProbe>();
        // No real count is -1, so a shot that was never taken fails its check and cannot pass as
        // zero pixels.
        int redBefore = -1, redShown = -1, greenShown = -1, redHidden = -1;
        var display = Display;

        RunDriven(host, () =>
        {
            WaitFor(() => probe.Frames > 3, "the first frames");
            var window = XTool.Run("xdotool", "search", "--name", title).Trim().Split('\n')[0];
            // With --sync the tool waits until the window has the focus, so the key is not sent
            // too early.
            XTool.Run("xdotool", "windowfocus", "--sync", window);
            var (wx, wy, w, h) = WindowGeometry(display, window);
            int Count(XwdImage image, Func<int, int, int, bool> match) => CountPixels(image, wx, wy, w, h, match);
            static bool Red(int r, int g, int b) => r > 200 && g < 60 && b < 60;
            static bool Green(int r, int g, int b) => g > 200 && r < 60 && b < 60;

            redBefore = Count(Shot(), Red);
            Press(window, probe);
            var shown = Shot();
            redShown = Count(shown, Red);
            greenShown = Count(shown, Green);
            Press(window, probe);
            redHidden = Count(Shot(), Red);
        });
        Assert.Equal(0, redBefore);
        // Three diamonds of about 240 pixels of outline, two pixels wide.
        Assert.InRange(redShown, 900, 2400);
        // An edge runs 1 unit across and half a unit up or down, about 60 pixels. Four edges,
        // three diamonds and two pixels of width make roughly 1450, well inside the range.
        Assert.InRange(greenShown, 900, 2400);
        Assert.Equal(0, redHidden);
    }

    static void Press(string window, FrameProbe probe)
    {
        XTool.Run("xdotool", "key", "--window", window, "F9");
        // The frames in between let the host read the key and draw the change before the next
        // shot.
        WaitFrames(probe, 5);
    }
}
