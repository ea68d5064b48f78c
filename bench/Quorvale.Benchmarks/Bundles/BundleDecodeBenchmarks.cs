/*
 * Times two routes from the same encrypted avatar bundle to inflated bytes. The baseline derives
 * the key itself, decrypts in one call and copies out each zip entry; the other goes through
 * AESCryptoTransform and BundleZipHelper, which reports by callback. Both return the inflated byte
 * count, which also keeps the work from being optimised away.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.BFile;
using Quorvale.BundleSystem.Components;

namespace Quorvale.Benchmarks.Bundles;

/// <summary>Decrypt and inflate: the bundle pipeline against plain .NET AES-CBC and ZipArchive on the same bytes.</summary>
[MemoryDiagnoser]
public class BundleDecodeBenchmarks
{
    private byte[] encrypted = [];

    [Params(1, 10, 50)]
    public int MiB { get; set; }

    [GlobalSetup]
    public void Setup() => encrypted = BundleBenchData.Avatar(MiB).Encrypted;

    [Benchmark(Baseline = true)]
    public long RawAesAndZipArchive()
    {
        // One derivation yields 48 bytes: the first 32 are the AES key and the next 16 the IV.
        var derived = Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(BundleBenchData.Owner + "2"), BundleSystemSettings.Salt, 1000, HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = derived[..32];
        // Without padding removal the plain bytes are as long as the encrypted ones.
        var plain = aes.DecryptCbc(encrypted, derived[32..48], PaddingMode.None);
        using var zip = new ZipArchive(new MemoryStream(plain), ZipArchiveMode.Read);
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            using var output = new MemoryStream();
            using var input = entry.Open();
            input.CopyTo(output);
            total += output.Length;
        }
        return total;
    }

    [Benchmark]
    public long BundlePipeline()
    {
        using var cipher = new AESCryptoTransform(BundleBenchData.Owner + "2");
        var plain = cipher.Decrypt(encrypted);
        using var done = new ManualResetEventSlim();
        long total = 0;
        using var zip = new BundleZipHelper
        {
            ExtractingDone = files =>
            {
                total = files.Files.Sum(f => (long)f.File.Length);
                done.Set();
            },
            ExtractingError = _ => done.Set(),
            ExtractingProgress = _ => { },
        };
        zip.TryUnpackedZip(new MemoryStream(plain, false), (int)BundleType.AVATAR);
        // Both the done and the error callback set the event, so a failed unpack also ends the
        // wait, with a total of 0.
        done.Wait();
        return total;
    }
}
