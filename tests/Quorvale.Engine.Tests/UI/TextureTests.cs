/*
 * Checks that loading image bytes into a texture replaces its size and pixels on success and
 * leaves it as it was on failure, with Version as the sign of change.
 */
namespace Quorvale.Engine.Tests.UI;

public class TextureTests
{
    // A 2x1 PNG: a red and a half-transparent blue pixel.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAYAAAD0In+KAAAADklEQVR4nGP4z8AAQg0AD3oDfnfpf5cAAAAASUVORK5CYII=");

    [Fact]
    public void LoadImageDecodesPngBytes()
    {
        var texture = new Texture2D(1, 1);
        var version = texture.Version;
        // The texture starts as 1 by 1, so the new size must come from the decoded image.
        Assert.True(texture.LoadImage(Png));
        Assert.Equal(2, texture.width);
        Assert.Equal(1, texture.height);
        Assert.Equal(Color.FromBytes(255, 0, 0), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), texture.GetPixel(1, 0));
        Assert.NotEqual(version, texture.Version);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    public void BytesThatAreNotAnImageLeaveTheTextureUnchanged(byte[]? bytes)
    {
        var texture = Texture2D.Solid(Color.green, 3, 3);
        var version = texture.Version;
        // Null, empty and unreadable input give false instead of an exception.
        Assert.False(texture.LoadImage(bytes));
        Assert.Equal(3, texture.width);
        Assert.Equal(Color.green, texture.GetPixel(1, 1));
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void FromRgbaRejectsAWrongLength()
    {
        // 2 × 2 pixels of four bytes need 16, one more than given.
        Assert.Throws<ArgumentException>(() => Texture2D.FromRgba(2, 2, new byte[15]));
    }
}
