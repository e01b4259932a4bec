/*
 * Draws one hand-built scene through the real host, saves it as a screenshot and checks single
 * pixels of the decoded file. The builder places each object so that one likely drawing mistake
 * would change the colour at a known spot, and the test then looks at those spots. World checks
 * convert from units around the picture's centre, interface checks from reference units counted
 * from the bottom-left. Positions in the builder and in the checks therefore belong together and
 * must be changed together. A small PNG writer supplies genuine encoded bytes for the picture that
 * is decoded at run time.
 */
using System.Numerics;
using Pondrel.Desktop.Host;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using StbImageSharp;
using Color = Pondrel.Engine.Color;

namespace Pondrel.Desktop.Tests;

/// <summary>
/// Renders a fixture scene through the real window and reads pixels back at places where a wrong sign,
/// pivot, order or clip would show. One window per process, so every check shares one picture.
/// </summary>
[Collection("program runs")]
public sealed class RendererTests : IDisposable
{
    // Camera at the origin with half-height 10: 96 picture pixels per world unit.
    private const float Ppu = 1920f / 20f;
    /// <summary>
    /// Any two of these colours differ by a full 1 in some channel, far above the 0.1 the checks
    /// allow, so one cannot pass for another.
    /// </summary>
    private static readonly Color Background = new(0, 0, 0);
    private static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1), Magenta = new(1, 0, 1);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-render-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// A plain rectangle, w by h in world units, with its pivot at (x, y) and turned about that
    /// pivot by angle degrees. The art is white, so the tint alone decides the colour seen.
    /// </summary>
    private static GameObject Box(string name, Color colour, float w, float h, float x, float y, float angle = 0,
        Vector2? pivot = null, int order = 0, bool flipX = false)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        go.transform.eulerAngles = new Vector3(0, 0, angle);
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("white", w, h, pivot), color = colour, sortingOrder = order, flipX = flipX });
        return go;
    }

    private static RectTransform UiNode(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        // Bottom-left anchored, pivot at the bottom-left: x, y, w, h are plain reference units.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    private static void BuildFixture(Scene _)
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent(new Camera { orthographicSize = 10, backgroundColor = Background });
        // x and y stay 0, which puts the world origin at picture point (540, 960), the centre that
        // the checks count from.
        cam.transform.position = new Vector3(0, 0, -10);

        // Turned 90° counter-clockwise about a pivot at its left end: it must point up, not down.
        Box("turned", Red, 2, 0.5f, -3, 6, angle: 90, pivot: new Vector2(0, 0.5f));
        // Higher order on top whatever the creation order; equal order: the later one on top.
        Box("top", Green, 1, 1, 2, 6, order: 5);
        // Created after the green box but with a lower order: drawing by creation order alone
        // would show blue here.
        Box("under", Blue, 1, 1, 2, 6, order: 1);
        Box("first", Green, 1, 1, 2, 3, order: 7);
        Box("second", Magenta, 1, 1, 2, 3, order: 7);
        // Mirrored about its pivot: it now reaches left of the pivot.
        Box("flipped", Red, 2, 0.5f, -3, -4, pivot: new Vector2(0, 0.5f), flipX: true);
        // Hidden objects and switched-off displays draw nothing.
        Box("inactive", Red, 1, 1, 3, 8).SetActive(false);
        Box("disabled", Red, 1, 1, -1, 8).GetComponent<SpriteRenderer>()!.enabled = false;

        // A sliced wall turned upright.
        var wall = new GameObject("wall");
        // Turned, the 4 x 0.5 wall stands along y; the checks at (0, 1.5) and (1.5, 0) tell that
        // from a wall still lying along x.
        wall.transform.eulerAngles = new Vector3(0, 0, 90);
        wall.AddComponent(new SpriteRenderer { sprite = new Sprite("wall"), drawMode = SpriteDrawMode.Sliced, size = new Vector2(4, 0.5f) });

        // Downloaded pictures come as encoded bytes; bytes that are no picture fall back to the named art.
        var picture = new GameObject("picture");
        picture.transform.position = new Vector3(-3, 1, 0);
        // The named art is white and the encoded pixels are blue, so blue on the screen can only
        // come from the decoded bytes.
        picture.AddComponent(new SpriteRenderer { sprite = new Sprite("white", 1, 1, imageBytes: TinyPng.Solid(4, 4, 0, 0, 255)) });
        var broken = new GameObject("broken");
        broken.transform.position = new Vector3(-3, -1, 0);
        // Three bytes that no decoder accepts; the white art takes the green tint, so green proves
        // the fallback was drawn.
        broken.AddComponent(new SpriteRenderer { sprite = new Sprite("white", 1, 1, imageBytes: new byte[] { 1, 2, 3 }), color = Green });

        var label = new GameObject("label");
        label.transform.position = new Vector3(3, -4, 0);
        label.AddComponent(new TextMesh { text = "88", characterSize = 1.2f, color = Color.white });

        // Interface, in 1440 x 2560 reference units (x 0.75 on the 1080 x 1920 picture).
        var canvas = new GameObject("canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent<RectTransform>().Stretch();
        // Spans x 100 to 500 and is half filled, so blue should end at 300; the checks at 150 and
        // 450 lie on either side.
        UiNode(canvas, "filled", 100, 100, 400, 200).gameObject
            .AddComponent(new Image { sprite = null, color = Blue, type = ImageType.Filled, fillAmount = 0.5f });
        var mask = UiNode(canvas, "mask", 800, 100, 200, 200).gameObject;
        mask.AddComponent<RectMask>();
        // Starts 200 left of the mask, so it spans 600 to 1200 while the mask shows only 800 to
        // 1000. The checks at 700, 900 and 1100 test left of it, inside and right of it.
        UiNode(mask, "clipped", -200, 0, 600, 200).gameObject.AddComponent(new Image { color = Green });
        var faded = UiNode(canvas, "faded", 100, 350, 200, 200).gameObject;
        faded.AddComponent(new CanvasGroup { alpha = 0.5f });
        faded.AddComponent(new Image { color = Color.white });
    }

    [SkippableFact]
    public void Fixture_scene_draws_where_and_how_the_engine_says()
    {
        Display.Require();
        Directory.CreateDirectory(_dir);
        var png = Path.Combine(_dir, "fixture.png");
        // The block ends before the file is read: the host is disposed first, then the runtime, in
        // reverse order of creation.
        using (var runtime = new Runtime(new EngineOptions { EchoLogToConsole = false }))
        {
            runtime.ScreenSize = new Vector2(Program.VirtualWidth, Program.VirtualHeight);
            runtime.Scenes.Register("Fixture", BuildFixture);
            runtime.Scenes.LoadNow("Fixture");
            var options = new HostOptions { ScreenshotFile = png, Frames = 2 };
            using var host = new GameHost(runtime, options, TextWriter.Null);
            host.Run();
            Assert.Equal(0, host.ExitCode);
        }
        // PONDREL_TEST_SHOTS=DIR keeps the picture for a look.
        if (Environment.GetEnvironmentVariable("PONDREL_TEST_SHOTS") is { Length: > 0 } keep)
            File.Copy(png, Path.Combine(keep, "renderer-fixture.png"), overwrite: true);
        // Asks for four channels whatever the file holds, because the pixel helpers step four
        // bytes at a time.
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);

        // Turned upwards the box covers y 6 to 8 at x = -3. The next two checks look where a
        // clockwise turn (y 4 to 6) or no turn (x -3 to -1) would have put it.
        AssertWorld(image, -3, 7.5f, Red, "the turned box's far end (counter-clockwise is up)");
        AssertWorld(image, -3, 4.5f, Background, "below the turned box");
        AssertWorld(image, -2, 6, Background, "where the box would be unturned");
        AssertWorld(image, 2, 6, Green, "higher sorting order on top");
        AssertWorld(image, 2, 3, Magenta, "equal order: the later one on top");
        // Mirrored, the box covers x -5 to -3; unmirrored it would cover -3 to -1, where the next
        // check expects background.
        AssertWorld(image, -4.5f, -4, Red, "flipped box left of its pivot");
        AssertWorld(image, -1.5f, -4, Background, "flipped box not right of its pivot");
        AssertWorld(image, -3, 1, Blue, "picture decoded from its bytes");
        AssertWorld(image, -3, -1, Green, "undecodable bytes: the named art instead");
        AssertWorld(image, 3, 8, Background, "inactive object");
        AssertWorld(image, -1, 8, Background, "disabled display");

        // The wall's art has no single known colour, so this check only asks that the pixel
        // differs clearly from the background.
        var wallMid = Pixel(image, 540 + 0, 960 - 1.5f * Ppu);
        Assert.True(Distance(wallMid, Background) > 0.2f, "the upright wall covers (0, 1.5)");
        AssertWorld(image, 1.5f, 0, Background, "the wall no longer lies along x");

        // Searches 153 x 115 pixels from (751, 1286), which is world x 2.2 to 3.8 and y -3.4 to
        // -4.6 around the label at (3, -4). Counting bright pixels avoids relying on the exact
        // shape of the digits.
        Assert.True(CountBright(image, (int)(540 + 2.2f * Ppu), (int)(960 + 3.4f * Ppu), (int)(1.6f * Ppu), (int)(1.2f * Ppu)) > 200,
            "the world text is drawn around its object");

        // Interface: reference (x, y) from the bottom-left is picture (0.75 x, 1920 - 0.75 y).
        AssertUi(image, 150, 200, Blue, "filled image, left half");
        AssertUi(image, 450, 200, Background, "filled image, right half stays empty");
        AssertUi(image, 900, 200, Green, "inside the mask");
        AssertUi(image, 700, 200, Background, "left of the mask: clipped");
        AssertUi(image, 1100, 200, Background, "right of the mask: clipped");
        // Reference (200, 450) is the middle of the faded square, away from its edges.
        var half = Pixel(image, 0.75f * 200, 1920 - 0.75f * 450);
        Assert.InRange(half.r, 0.42f, 0.58f);  // white at half opacity over black
    }

    /// <summary>
    /// World y grows upwards and picture rows downwards, hence the minus: (-3, 7.5) becomes column
    /// 540 - 288 = 252 and row 960 - 720 = 240.
    /// </summary>
    private static void AssertWorld(ImageResult image, float x, float y, Color expected, string what)
    {
        var got = Pixel(image, 540 + x * Ppu, 960 - y * Ppu);
        Assert.True(Distance(got, expected) < 0.1f, $"{what}: expected {expected}, got {got} at world ({x}, {y})");
    }

    private static void AssertUi(ImageResult image, float x, float y, Color expected, string what)
    {
        var got = Pixel(image, 0.75f * x, 1920 - 0.75f * y);
        Assert.True(Distance(got, expected) < 0.1f, $"{what}: expected {expected}, got {got} at reference ({x}, {y})");
    }

    /// <summary>
    /// Fractions are cut off, so 112.5 reads column 112. The point must lie inside the picture: an
    /// x outside it can silently read from a neighbouring row.
    /// </summary>
    private static Color Pixel(ImageResult image, float x, float y)
    {
        int i = ((int)y * image.Width + (int)x) * 4;
        return Color.FromBytes(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }

    /// <summary>
    /// The largest difference in any one colour channel; alpha is ignored.
    /// </summary>
    private static float Distance(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b)));

    /// <summary>
    /// Counts pixels with all three colour channels above 200. The rectangle must lie inside the
    /// picture, as nothing is clipped here.
    /// </summary>
    private static int CountBright(ImageResult image, int left, int top, int w, int h)
    {
        int n = 0;
        for (int y = top; y < top + h; y++)
            for (int x = left; x < left + w; x++)
            {
                int i = (y * image.Width + x) * 4;
                if (image.Data[i] > 200 && image.Data[i + 1] > 200 && image.Data[i + 2] > 200) n++;
            }
        return n;
    }
}

/// <summary>Writes a one-colour PNG, so a test can hand the renderer real encoded bytes.</summary>
internal static class TinyPng
{
    /// <summary>
    /// Builds the rows uncompressed first, one filter byte and four bytes a pixel, then packs them:
    /// a 4 x 4 picture has 4 x (1 + 16) = 68 raw bytes. Every pixel is fully opaque.
    /// </summary>
    public static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);  // no filter
            for (int x = 0; x < w; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(255); }
        }
        var packed = new MemoryStream();
        // The stream must be disposed before packed is read, since only then are the last
        // compressed bytes and the closing checksum written.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Width and height take the first eight bytes, big-endian. The last three stay 0, which in
        // PNG means the standard compression and filter methods and no interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        // The order is fixed by the format: the header chunk first, the end chunk last with no
        // data.
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data but not the length; for IEND that means length 0 and a checksum over
    /// four bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crcInput = new byte[4 + data.Length];
        head.AsSpan(4).CopyTo(crcInput);
        data.CopyTo(crcInput, 4);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(crcInput));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG requires, worked out bit by bit without a table: it starts from all
    /// ones, shifts towards the low bit and inverts the result at the end. The shift on uint brings
    /// in zeros, which a signed type would not do for negative values.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
