/*
 * Verifies the conversion of six cube faces into one equirectangular picture, and the colour
 * grading of a VolumeProfile. Fixture paints each face in its own colour, FromCube resamples them,
 * and ColourAt turns a panorama pixel back into the face it came from. Locate is also tested
 * directly, and an off-centre marker catches mirroring that plain faces would hide. Pixels are
 * four bytes each, in rows from the top.
 */
using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.Engine.Tests.Rendering;

/// <summary>Cube captures turned into panoramas, with faces of one colour each so the mapping can be read off by hand.</summary>
public class PanoramaTests
{
    /// <summary>
    /// Indexed by the CubeFace value, so the order must match the enum. Entries differ by at least
    /// 0.5 in some channel, far more than the 0.02 that ColourAt tolerates.
    /// </summary>
    private static readonly Color[] FaceColours =
    [
        Color.red, // +X
        new(0.5f, 0f, 0f), // -X
        Color.green, // +Y
        new(0f, 0.5f, 0f), // -Y
        Color.blue, // +Z
        new(0f, 0f, 0.5f), // -Z
    ];

    private static CubeFaces Fixture(int size, Action<CubeFace, byte[]>? paint = null)
    {
        var faces = new byte[6][];
        foreach (var face in Enum.GetValues<CubeFace>())
        {
            faces[(int)face] = Texture2D.Solid(FaceColours[(int)face], size, size).Pixels.ToArray();
            // Runs on the face's own byte array before CubeFaces receives it, so a test can draw
            // over the flat colour.
            paint?.Invoke(face, faces[(int)face]);
        }
        return new CubeFaces(size, faces);
    }

    private static CubeFace ColourAt(byte[] panorama, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        var c = Color.FromBytes(panorama[i], panorama[i + 1], panorama[i + 2]);
        // FindIndex gives -1 when no colour matches, as for a blend of two faces. The cast keeps
        // that value, which equals no face, so the assertion fails.
        return (CubeFace)Array.FindIndex(FaceColours, k => Math.Abs(k.r - c.r) < 0.02f && Math.Abs(k.g - c.g) < 0.02f && Math.Abs(k.b - c.b) < 0.02f);
    }

    /// <summary>
    /// The width spans 360 degrees with straight ahead in the middle, and the height spans 180. Row
    /// 2 of 64 is about 83 degrees up, so the upper face fills it at column 10 as well.
    /// </summary>
    [Theory]
    [InlineData(64, 32, CubeFace.PositiveZ)] // centre: straight ahead
    [InlineData(96, 32, CubeFace.PositiveX)] // three quarters across: right
    [InlineData(32, 32, CubeFace.NegativeX)] // one quarter: left
    [InlineData(0, 32, CubeFace.NegativeZ)] // the edges: behind
    [InlineData(127, 32, CubeFace.NegativeZ)]
    [InlineData(64, 0, CubeFace.PositiveY)] // top row: up
    [InlineData(10, 2, CubeFace.PositiveY)]
    [InlineData(64, 63, CubeFace.NegativeY)] // bottom row: down
    [InlineData(64, 20, CubeFace.PositiveZ)] // 33 degrees up still looks ahead
    public void EachPanoramaPixel_ShowsTheFaceItsDirectionFallsOn(int x, int y, CubeFace face)
    {
        var panorama = Equirectangular.FromCube(Fixture(16), 128, 64);
        Assert.Equal(128 * 64 * 4, panorama.Length);
        Assert.Equal(face, ColourAt(panorama, 128, x, y));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, CubeFace.PositiveZ, 8f, 8f)]
    [InlineData(1f, 0f, 0f, CubeFace.PositiveX, 8f, 8f)]
    [InlineData(0f, 1f, 0f, CubeFace.PositiveY, 8f, 8f)]
    [InlineData(0.5f, 0.5f, 1f, CubeFace.PositiveZ, 12f, 4f)] // up and right: the face's upper right
    [InlineData(-0.5f, 0f, 1f, CubeFace.PositiveZ, 4f, 8f)]
    [InlineData(0.5f, 0f, -1f, CubeFace.NegativeZ, 4f, 8f)] // behind, the world's right is the face's left
    [InlineData(0f, 1f, 0.5f, CubeFace.PositiveY, 8f, 12f)] // looking up, ahead is the face's bottom
    public void Locate_PutsADirectionOnItsFaceWithRightAndUpAsTheFaceShowsThem(float dx, float dy, float dz, CubeFace face, float x, float y)
    {
        // A 16-pixel face has its centre at 8, and offsets scale with the ratio to the main axis.
        // For (0.5, 0.5, 1), x is 8 + 8 * 0.5 = 12 and y is 8 - 8 * 0.5 = 4; normalising keeps
        // those ratios.
        var (f, fx, fy) = Equirectangular.Locate(Vector3.Normalize(new Vector3(dx, dy, dz)), 16);
        Assert.Equal(face, f);
        Assert.Equal(x, fx, 3);
        Assert.Equal(y, fy, 3);
    }

    [Fact]
    public void AMarkerUpAndRightOnTheFrontFace_LandsUpAndRightOfTheCentre_NotMirrored()
    {
        const int size = 16;
        var cube = Fixture(size, (face, pixels) =>
        {
            if (face != CubeFace.PositiveZ)
            {
                return;
            }
            // Pixels 10-13 across, rows 2-5 from the top: right of and above the face's centre.
            for (var y = 2; y <= 5; y++)
            {
                for (var x = 10; x <= 13; x++)
                {
                    // White over the blue front face; alpha keeps the value the solid texture gave
                    // it.
                    pixels[(y * size + x) * 4 + 0] = 255;
                    pixels[(y * size + x) * 4 + 1] = 255;
                    pixels[(y * size + x) * 4 + 2] = 255;
                }
            }
        });
        var panorama = Equirectangular.FromCube(cube, 256, 128);
        var (sx, sy, n) = (0.0, 0.0, 0);
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                // No face colour is strong in both red and green, so this picks out the white
                // marker alone.
                if (panorama[(y * 256 + x) * 4 + 1] > 200 && panorama[(y * 256 + x) * 4] > 200)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }
        // Proves the marker was found before its count is used as a divisor.
        Assert.True(n > 10);
        // The marker's centre is at (12, 4) on the face, direction (0.5, 0.5, 1): about 27 degrees
        // right and 24 up, so near column 147 and row 47. The limits 160 and 32 are 45 degrees
        // out, and a mirrored picture would fall left of 128.
        Assert.True(sx / n > 128 && sx / n < 160, $"x {sx / n}");
        Assert.True(sy / n < 64 && sy / n > 32, $"y {sy / n}");
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(4, 5)]
    public void FacesOfTheWrongSizeOrCount_AreRefused(int size, int count)
    {
        var faces = Enumerable.Range(0, count).Select(_ => new byte[16 * 16 * 4]).ToArray();
        // Any non-zero size becomes 16, which fits the arrays, so the second row fails only for
        // having five faces. The first has six but a size of 0.
        Assert.Throws<ArgumentException>(() => new CubeFaces(size == 0 ? 0 : 16, faces));
    }

    [Fact]
    public void ALook_MixesEveryPixelAsTheRenderLayerDoes()
    {
        var grey = new VolumeProfile { ColorMatrix = VolumeProfile.Grade(0f, 1f, Color.white) };
        var g = grey.Apply(new Color(1f, 0f, 0f));
        // Pure red contributes 0.3 to the grey, and a white tint leaves all three channels equal.
        Assert.Equal((0.3f, 0.3f, 0.3f), (g.r, g.g, g.b));
        var sepia = new VolumeProfile { ColorMatrix = VolumeProfile.Grade(0f, 1f, new Color(1.07f, 0.74f, 0.43f)) };
        var s = sepia.Apply(new Color(0.5f, 0.5f, 0.5f));
        // Mid grey stays 0.5 and is then multiplied by the tint: 0.5 * 1.07 = 0.535 and 0.5 * 0.43
        // = 0.215.
        Assert.Equal(0.535f, s.r, 3);
        Assert.Equal(0.215f, s.b, 3);
        var vignette = new VolumeProfile { Vignette = 1f };
        Assert.Equal(1f, vignette.Apply(Color.white).r, 3);
        // Position (0, 0) is darkened fully, while the call without a position leaves white
        // untouched.
        Assert.Equal(0f, vignette.Apply(Color.white, 0f, 0f).r, 3);
        Assert.True(new VolumeProfile().IsIdentity);
    }
}
