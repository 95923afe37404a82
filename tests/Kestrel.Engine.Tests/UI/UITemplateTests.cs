/*
 * Loads UI scenes from JSON templates and checks the components they produce. The first test
 * writes real asset files and a scene under the fixture's Root, loads it through Host.Scenes,
 * steps a frame so that layout runs, and then inspects fields and draw order. The second loads a
 * scene with bad values and expects warnings while the good fields still apply. Png and Chunk
 * build the image in memory, so the tests need no binary files on disk beforehand.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Kestrel.Engine;
using UIText = Kestrel.Engine.Text;

namespace Kestrel.Engine.Tests.UI;

[Collection("engine")]
public sealed class UITemplateTests : CanvasFixture
{
    /// <summary>A solid-colour RGBA PNG.</summary>
    internal static byte[] Png(int w, int h, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the row's bytes are stored
            // unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.Write(new[] { r, g, b, (byte)255 });
        }
        var z = new MemoryStream();
        // The using ends with this statement, and that disposal flushes the last compressed bytes.
        // The final argument leaves z open for the ToArray call below.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel and colour type 6, which is RGBA, to match the four bytes written
        // per pixel. The remaining header bytes stay 0.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian data length, type, data, then a CRC-32. The length counts
    /// the data alone, while the checksum covers the type as well, which is why both are joined in
    /// body first. An empty chunk such as IEND still gets its type and checksum.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        s.Write(head);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        uint crc = 0xFFFFFFFF;
        foreach (var b in body)
        {
            // Bitwise CRC-32, lowest bit first: each byte is mixed in, then shifted out over eight
            // steps, applying the polynomial when a 1 bit leaves.
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        // The checksum is stored inverted, and the four-byte length buffer is reused to write it.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(head, ~crc);
        s.Write(head);
    }

    [Fact]
    public void A_scene_template_builds_a_drawn_ui_with_its_fields()
    {
        // The scene names its assets relative to the package folder, so "Art/panel.png" resolves
        // to the file written here.
        Directory.CreateDirectory(Path.Combine(Root, "package", "Art"));
        File.WriteAllBytes(Path.Combine(Root, "package", "Art", "panel.png"), Png(12, 12, 10, 20, 30));
        File.WriteAllBytes(Path.Combine(Root, "package", "Art", "ui.ttf"), new byte[] { 0, 1, 0, 0 });
        WriteScene("Main", """
        {"objects":[
          {"name":"Canvas","rect":{},"components":[
             {"type":"Canvas","fields":{"sortingOrder":3}},
             {"type":"CanvasScaler","fields":{"uiScaleMode":"ScaleWithScreenSize","referenceResolution":[480,270],"screenMatchMode":"Expand"}},
             {"type":"CanvasGroup","fields":{"alpha":0.5}}],
           "children":[
             {"name":"Panel","rect":{"anchorMin":[0,0],"anchorMax":[0,0],"pivot":[0,0],"position":[10,10],"size":[100,60]},"components":[
                {"type":"Image","fields":{"texture":"Art/panel.png","border":[4,4,4,4],"type":"Sliced","color":"#FF000080"}},
                {"type":"Mask","fields":{"showMaskGraphic":true}},
                {"type":"VerticalLayoutGroup","fields":{"padding":[2,2,2,2],"spacing":1,"childAlignment":"UpperCenter","childForceExpandHeight":false}},
                {"type":"ContentSizeFitter","fields":{"verticalFit":"PreferredSize"}}],
              "children":[
                {"name":"Label","rect":{},"components":[
                   {"type":"Text","fields":{"text":"hi","font":"Art/ui.ttf","fontSize":10,"alignment":"MiddleCenter","wrap":false,"lineSpacing":1.2,"color":"#00FF00"}},
                   {"type":"LayoutElement","fields":{"preferredHeight":20}}]},
                {"name":"Icon","rect":{},"components":[
                   {"type":"RawImage","fields":{"texture":"Art/panel.png","uvRect":[0,0,0.5,0.5]}},
                   {"type":"LayoutElement","fields":{"preferredHeight":10}}]},
                {"name":"Bar","rect":{},"components":[
                   {"type":"Image","fields":{"type":"Filled","fillMethod":"Horizontal","fillAmount":0.5,"raycastTarget":false}}]}
              ]},
             {"name":"Grid","rect":{},"components":[
                {"type":"GridLayoutGroup","fields":{"cellSize":[10,10],"spacing":[1,1],"constraint":"FixedColumnCount","constraintCount":3}},
                {"type":"HorizontalLayoutGroup","fields":{"childControlWidth":false}},
                {"type":"RectMask2D"},
                {"type":"EmptyGraphic"}]}
          ]},
          {"name":"Main Camera","components":[{"type":"Camera"}]},
          {"name":"Hero","components":[{"type":"SpriteRenderer","fields":{"texture":"Art/panel.png","sortingOrder":2,"flipX":true,"color":"#FFFFFF"}}]}
        ]}
        """);

        Assert.NotNull(Host.Scenes.LoadScene("Main"));
        Frames(1);
        // Checked before the fields: a name or value the loader rejected would appear here as a
        // warning.
        Assert.Empty(Warnings());

        var canvas = GameObject.Find("Canvas")!;
        Assert.Equal(3, canvas.GetComponent<Canvas>()!.SortingOrder);
        // The screen is 960 × 540 and the reference resolution 480 × 270, so both axes give a
        // factor of 2.
        Assert.Equal(2f, canvas.GetComponent<Canvas>()!.ScaleFactor);
        var panel = GameObject.Find("Panel")!;
        var image = panel.GetComponent<Image>()!;
        // The template gives a texture and a border rather than a sprite; the loader makes a
        // sprite from them that spans the full 12 pixel width.
        Assert.Equal((ImageType.Sliced, new Vector4(4, 4, 4, 4), 12f), (image.Type, image.Sprite!.Border, image.Sprite.Rect.Width));
        Assert.Equal(new Color32(10, 20, 30), image.Sprite.Texture.GetPixel(3, 3));
        // The fitter made the panel 2 + 20 + 1 + 10 + 1 + 0 + 2 high.
        Assert.Equal(36f, panel.RectTransform!.Size.Y, 3);
        var label = GameObject.Find("Label")!.GetComponent<UIText>()!;
        Assert.Equal(("hi", 10, TextAnchor.MiddleCenter, false, 1.2f), (label.Content, label.FontSize, label.Alignment, label.Wrap, label.LineSpacing));
        // The font takes its name from the file name without its extension.
        Assert.Equal("ui", label.Font?.Name);
        // Two components naming the same path share one texture object, not equal copies.
        Assert.Same(image.Sprite.Texture, GameObject.Find("Icon")!.GetComponent<RawImage>()!.Texture);
        Assert.False(GameObject.Find("Bar")!.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(GridConstraint.FixedColumnCount, GameObject.Find("Grid")!.GetComponent<GridLayoutGroup>()!.Constraint);

        var frame = Frame();
        var kinds = Enumerable.Range(0, frame.CommandCount).Select(i => frame[i].Kind).ToList();
        Assert.Contains(DrawKind.Text, kinds);
        // The world sprite (order 2) draws under the canvas (order 3).
        Assert.Equal(DrawList.Key(0, 2, 0) >> 32, frame[0].SortKey >> 32);
    }

    [Fact]
    public void Bad_ui_fields_are_one_warning_each_and_the_rest_loads()
    {
        // Eight values are bad: colour, texture, type and a two-number border on Img, texture and
        // uvRect on Raw, font and alignment on Label. The fill amount and the text are valid and
        // must survive beside them.
        WriteScene("Bad", """
        {"objects":[
          {"name":"Canvas","rect":{},"components":[{"type":"Canvas"}],"children":[
            {"name":"Img","rect":{},"components":[{"type":"Image","fields":{"color":"red","texture":"missing.png","type":"Wavy","fillAmount":0.25,"border":[1,2]}}]},
            {"name":"Raw","rect":{},"components":[{"type":"RawImage","fields":{"texture":"../outside.png","uvRect":"whole"}}]},
            {"name":"Label","rect":{},"components":[{"type":"Text","fields":{"font":"Fonts/none.ttf","alignment":"Sideways","text":"still here"}}]}
          ]}
        ]}
        """);
        Assert.NotNull(Host.Scenes.LoadScene("Bad"));
        Frames(1);
        var img = GameObject.Find("Img")!.GetComponent<Image>()!;
        Assert.Equal(0.25f, img.FillAmount);
        // The texture could not be loaded, so the image is left without a sprite.
        Assert.Null(img.Sprite);
        Assert.Equal("still here", GameObject.Find("Label")!.GetComponent<UIText>()!.Content);
        Assert.Equal(8, Warnings().Count);
        Assert.Empty(Errors());
        // Building a frame must not throw even though the image has no sprite and the label's font
        // is missing.
        Frame();
    }
}
