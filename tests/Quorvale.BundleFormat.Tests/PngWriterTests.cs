/*
 * Checks PngWriter.Encode on one 2x1 image, first by exact bytes at fixed places, then by decoding
 * it with StbImageSharp.
 */
using Quorvale.BundleSystem.Assets;
using StbImageSharp;

namespace Quorvale.BundleFormat.Tests;

public sealed class PngWriterTests
{
    /// <summary>
    /// The second pixel has alpha 128, so colours scaled by alpha would show up in the round trip.
    /// </summary>
    private static readonly byte[] Pixels = [200, 80, 60, 255, 10, 20, 30, 128];

    [Fact]
    public void Chunks_carry_the_standard_crc()
    {
        var png = PngWriter.Encode(2, 1, Pixels);

        // IHDR for a 2x1 RGBA8 image and the empty IEND have fixed CRC-32 values.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // Signature 8, length 4, type 4 and IHDR data 13 bytes put the CRC at offset 29.
        Assert.Equal(new byte[] { 0xF4, 0x22, 0x7F, 0x8A }, png[29..33]);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82 }, png[^12..]);
    }

    [Fact]
    public void Encoded_image_decodes_to_the_same_pixels()
    {
        var image = ImageResult.FromMemory(PngWriter.Encode(2, 1, Pixels), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((2, 1), (image.Width, image.Height));
        Assert.Equal(Pixels, image.Data);
    }
}
