/*
 * Packs a sample avatar plus random filler into an asset archive, wraps that in a bundle archive,
 * and returns the result both encrypted for Owner and plain.
 */
using System.IO.Compression;
using Quorvale.BundleSystem;
using Quorvale.BundleTool;

namespace Quorvale.Benchmarks.Bundles;

/// <summary>Avatar bundles of a given size: the sample figure plus an incompressible payload, as textures are.</summary>
public static class BundleBenchData
{
    public const string Owner = "bench-owner";

    public static (byte[] Encrypted, byte[] Archive) Avatar(int mebibytes, int seed = 1)
    {
        // The shift turns MiB into bytes as an int, so 10 gives 10,485,760 and sizes must stay
        // below 2048.
        var filler = new byte[mebibytes << 20];
        new Random(seed).NextBytes(filler);
        var files = BundlePacker.Sample(BundleType.AVATAR, "Bench")[Quorvale.BundleSystem.BFile.BundleFiles.MainBundleEntry];
        files.Add(KeyValuePair.Create("textures/payload.bin", filler));
        var asset = BundlePacker.Zip(files, CompressionLevel.Fastest);
        var archive = BundlePacker.Zip([KeyValuePair.Create(Quorvale.BundleSystem.BFile.BundleFiles.MainBundleEntry, asset)], CompressionLevel.Fastest);
        return (BundlePacker.Encrypt(archive, Owner, (int)BundleType.AVATAR, BundleSystemSettings.Salt), archive);
    }
}
