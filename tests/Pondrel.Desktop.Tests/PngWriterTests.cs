/*
 * Writes pictures with PngWriter and decodes them with StbImageSharp, an independent reader, so a
 * mistake in the format can't cancel itself out; input whose size and bytes disagree must be
 * refused.
 */
using Pondrel.Desktop.Rendering;
using StbImageSharp;
using Xunit;

namespace Pondrel.Desktop.Tests;

public class PngWriterTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(257, 129)]
    public void A_written_picture_reads_back_pixel_for_pixel(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Seeded from the size, so a failing case repeats with the same bytes.
        var rng = new Random(width * 31 + height);
        rng.NextBytes(rgba);
        // Some runs of one colour too, as pictures have.
        for (int i = 0; i < rgba.Length / 3; i++) rgba[i] = (byte)(i / 40);
        using var file = new MemoryStream();
        PngWriter.Write(file, width, height, rgba);

        var image = ImageResult.FromMemory(file.ToArray(), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(rgba, image.Data);
    }

    /// <summary>
    /// A 2x2 picture takes 16 bytes, so 15 and 17 miss on either side. For 0x5 the count of 0 does
    /// fit, leaving the zero width as the reason to refuse.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    [InlineData(0, 5, 0)]
    public void Pixels_that_do_not_fit_the_size_are_refused(int width, int height, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => PngWriter.Write(new MemoryStream(), width, height, new byte[bytes]));
    }
}
