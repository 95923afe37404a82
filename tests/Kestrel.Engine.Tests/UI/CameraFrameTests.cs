using System.Numerics;
using Kestrel.Engine;

namespace Kestrel.Engine.Tests.UI;

/// <summary>What one camera sees on its own, beside the screen's frame that holds everything.</summary>
[Collection("engine")]
public sealed class CameraFrameTests : CanvasFixture
{
    static Camera NewCamera(string name, float depth, int mask, Vector3 at)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        camera.Transform.LocalPosition = at;
        return camera;
    }

    static SpriteRenderer NewSprite(string name, int layer)
    {
        var renderer = new GameObject(name) { Layer = layer }.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(new Texture2D(100, 100) { Name = name });
        return renderer;
    }

    static List<string> Textures(DrawList list) => Commands(list).Select(c => c.Command.Texture?.Name ?? "ui").ToList();

    [Fact]
    public void A_camera_sees_the_sprites_of_its_mask_through_its_own_view_and_the_canvases_placed_before_it()
    {
        var main = NewCamera("main", 1, ~(1 << 5), Vector3.Zero);
        var ui = NewCamera("ui", 0, 1 << 5, new Vector3(1, 0, 0));
        NewSprite("world", 0);
        NewSprite("badge", 5);
        var overlay = NewCanvas("overlay");
        With<Image>(Child(overlay, "o", Vector2.Zero, new Vector2(10, 10)));
        var placed = NewCanvas("placed");
        placed.Layer = 5;
        var canvas = placed.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui;
        With<Image>(Child(placed, "p", Vector2.Zero, new Vector2(10, 10)));

        Assert.Equal(["world"], Textures(Host.BuildFrame(main)));
        var seen = Host.BuildFrame(ui);
        Assert.Equal(["badge", "ui"], Textures(seen));
        // One unit to the right, a unit wide: 54 pixels a unit on a 540-pixel-high screen.
        Assert.Equal(480 - 54 - 27, Bounds(Commands(seen)[0].Vertices).X, 2);

        // The screen's frame is untouched by the cameras' own and still draws everything the main camera lets through.
        var screen = Frame();
        Assert.Equal(["world", "ui", "ui"], Textures(screen));
        Assert.Null(Host.ViewingCamera);
    }
}
