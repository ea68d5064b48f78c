/*
 * Builds the fixed list of sample avatars that BackendConnection hands to the in-process backend.
 * For picks the owners, Sample pairs a bundle factory with a list picture, and Picture draws that
 * picture pixel by pixel.
 */
using Quorvale.Backend;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleTool;

namespace Quorvale.App;

/// <summary>
/// The avatars a fresh embedded backend starts with, so the tablet's avatar lists have something to show: each demo
/// user owns a custom figure, and both have made blockchain figures that everyone may wear.
/// </summary>
public static class DemoAvatars
{
    /// <summary>
    /// The salt goes into the packed bundles; BackendConnection gives the backend the same one as
    /// its BundleSalt, and the two must agree.
    /// </summary>
    public static IReadOnlyList<SampleAvatar> For(IReadOnlyList<DemoAccount> accounts, byte[] salt)
    {
        if (accounts.Count == 0)
        {
            return [];
        }
        var first = accounts[0].UserName;
        // With a single account, that user owns all five samples.
        var second = accounts.Count > 1 ? accounts[1].UserName : first;
        return
        [
            Sample(first, "Box figure", "A figure of boxes, yours to wear", "FEMALE", "CUSTOM", false, salt, 0x3C, 0x8D, 0xDC),
            Sample(second, "Box figure", "A figure of boxes, yours to wear", "MALE", "CUSTOM", false, salt, 0xE0, 0x7A, 0x3A),
            Sample(first, "Chain walker", "A blockchain figure by " + first, "MALE", "BLOCKCHAIN", true, salt, 0x4C, 0xB0, 0x6A),
            Sample(second, "Chain dancer", "A blockchain figure by " + second, "FEMALE", "BLOCKCHAIN", true, salt, 0xB0, 0x4C, 0xA8),
            Sample(second, "Chain ghost", "A blockchain figure by " + second, "OTHER", "BLOCKCHAIN", true, salt, 0x90, 0x90, 0xA0),
        ];
    }

    /// <summary>
    /// The picture is encoded at once, but the bundle is packed only when the backend calls the
    /// factory with an owner id.
    /// </summary>
    private static SampleAvatar Sample(string owner, string name, string description, string gender, string kind, bool isPublic, byte[] salt,
        byte r, byte g, byte b) =>
        new(owner, name, description, gender, kind, isPublic,
            ownerId => BundlePacker.PackBundle(BundlePacker.SampleEntries(BundleType.AVATAR, name), ownerId, (int)BundleType.AVATAR, salt),
            Picture(r, g, b));

    /// <summary>A list picture: a figure's outline on the sample's colour.</summary>
    private static byte[] Picture(byte r, byte g, byte b)
    {
        // The shape's numbers below are written for 64 and do not scale with n.
        const int n = 64;
        var pixels = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // A disc of radius 10 around (32, 20), compared in squares; its last row is y =
                // 29.
                var head = (x - 32) * (x - 32) + (y - 20) * (y - 20) < 100;
                // Starts at y = 35 spanning x 19 to 45 and widens to 10 to 54 at y = 63.
                var body = y > 34 && Math.Abs(x - 32) < 14 + (y - 34) / 3;
                // Four bytes a pixel, row by row: x = 1, y = 2 starts at 516.
                var i = (y * n + x) * 4;
                var lit = head || body;
                pixels[i] = lit ? (byte)235 : r;
                pixels[i + 1] = lit ? (byte)235 : g;
                pixels[i + 2] = lit ? (byte)240 : b;
                pixels[i + 3] = 255;
            }
        }
        return PngWriter.Encode(n, n, pixels);
    }
}
