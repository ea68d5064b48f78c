/*
 * Pins down how bundle files are encrypted and unpacked: the key derivation, the zero padding, the
 * order and progress of extraction, and the errors for damaged or oversized input. The cipher adds
 * zeros that decryption leaves in place, so the archive reader has to cope with them, and it is
 * also the step where a wrong password comes to light. Archives are built with BundlePacker and go
 * through the Extract helper, which turns the callbacks of BundleZipHelper into plain results.
 */
using System.IO.Compression;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.BFile;
using Quorvale.BundleSystem.Components;
using Quorvale.BundleTool;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.BundleSystem;

public class CipherAndArchiveTests
{
    /// <summary>
    /// The bytes 0 to 15, a fixed salt that makes the derived key repeatable.
    /// </summary>
    private static readonly byte[] CountingSalt = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();

    [Fact]
    public void Key_and_iv_match_the_known_answer_vector()
    {
        // The same password and salt must give this 32-byte key and 16-byte IV. If the derivation
        // changes, files encrypted before the change can no longer be read.
        using var cipher = new AESCryptoTransform("user-1232", CountingSalt);
        Assert.Equal("6EE6E61452BBE42442E0066EDC6FC4EC00500D5FD1F8FB6F957732A54B6E4C3D", Convert.ToHexString(cipher.Key));
        Assert.Equal("7D1A536DFCF5387D470FF1A6FFBA775E", Convert.ToHexString(cipher.IV));
    }

    /// <summary>
    /// The encrypted length is the input rounded up to a multiple of 16: 5 becomes 16 and 49
    /// becomes 64, while 16 stays 16 because a full block gets no extra one. The plain length is
    /// not stored, so decrypting 5 bytes returns them followed by 11 zeros.
    /// </summary>
    [Theory]
    [InlineData(5, 16)]
    [InlineData(16, 16)]
    [InlineData(48, 48)]
    [InlineData(49, 64)]
    public void Zero_padding_fills_the_last_block_and_decryption_strips_nothing(int length, int expected)
    {
        var plain = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        using var cipher = new AESCryptoTransform("owner2");
        var encrypted = cipher.Encrypt(plain);
        Assert.Equal(expected, encrypted.Length);
        var decrypted = cipher.Decrypt(encrypted);
        Assert.Equal(expected, decrypted.Length);
        Assert.Equal(plain, decrypted[..length]);
        Assert.All(decrypted[length..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Truncated_file_fails_decryption_with_the_error_text()
    {
        using var cipher = new AESCryptoTransform("owner2");
        // 40 bytes are padded to 48, and cutting them to 37 leaves a broken last block. Both
        // callbacks set the event, so an unexpected success ends the wait too and then fails on
        // the null text.
        var encrypted = cipher.Encrypt(new byte[40]);
        string? failure = null;
        var done = new ManualResetEventSlim();
        new AESHelper().DecryptFile(encrypted[..37], cipher, _ => done.Set(), text =>
        {
            failure = text;
            done.Set();
        });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.StartsWith("Error decrypt file : ", failure);
    }

    [Fact]
    public void Archive_followed_by_padding_zeros_still_extracts_in_order()
    {
        var archive = BundlePacker.Zip([KeyValuePair.Create("a", new byte[] { 1 }), KeyValuePair.Create("bundle.unity3d", new byte[] { 2, 3 }), KeyValuePair.Create("b", new byte[0])]);
        // 15 zeros are the most that padding to 16-byte blocks can add behind an archive.
        var padded = archive.Concat(new byte[15]).ToArray();
        var files = Extract(padded, out var error, out var progress);
        Assert.Null(error);
        Assert.Equal(["a", "bundle.unity3d", "b"], files!.Files.Select(f => f.Name));
        Assert.Equal(new byte[] { 2, 3 }, files.SelectFileByName("bundle.unity3d")!.File);
        // Entry names are matched with their case.
        Assert.Null(files.SelectFileByName("Bundle.unity3d"));
        Assert.All(progress, p => Assert.InRange(p, 0, 100));
    }

    [Fact]
    public void Two_entry_progress_reaches_fifty_with_the_first_entry_and_never_passes_hundred()
    {
        // Random bytes stored without compression make two entries of equal size, so finishing the
        // first is exactly half the work. The last assertion compares the list with its sorted
        // self, which proves that progress does not go backwards.
        var big = new byte[300_000];
        new Random(3).NextBytes(big);
        var archive = BundlePacker.Zip([KeyValuePair.Create("one", big), KeyValuePair.Create("two", big)], CompressionLevel.NoCompression);
        Extract(archive, out var error, out var progress);
        Assert.Null(error);
        Assert.Contains(50, progress);
        Assert.Equal(100, progress.Max());
        Assert.Equal(progress.Order(), progress);
    }

    [Fact]
    public void Wrong_password_decrypts_but_is_caught_by_extraction()
    {
        var file = BundlePacker.PackBundle(BundlePacker.SampleEntries(BundleType.AVATAR, "A"), "owner", 2, BundleSystemSettings.Salt);
        // The file was packed for "owner" and type 2, so this password differs in the owner part.
        // Zero padding carries nothing to verify, so decryption returns noise of the full length,
        // and extraction is the first step able to reject it.
        using var wrong = new AESCryptoTransform("other2");
        var plain = wrong.Decrypt(file);
        Assert.Equal(file.Length, plain.Length);
        Extract(plain, out var error, out _);
        Assert.NotNull(error);
    }

    public static TheoryData<string, byte[]> HostileArchives => new()
    {
        { "empty archive", BundlePacker.Zip([]) },
        { "not an archive", new byte[64] },
        { "zip bomb", BundlePacker.Zip([KeyValuePair.Create("bundle.unity3d", new byte[3_000_000])]) },
        { "too many entries", BundlePacker.Zip(Enumerable.Range(0, 40).Select(i => KeyValuePair.Create("e" + i, new byte[1]))) },
    };

    [Theory]
    [MemberData(nameof(HostileArchives))]
    public void Hostile_archives_end_in_an_extraction_error(string what, byte[] archive)
    {
        // The lowered caps live in this test's own loop only.
        EngineLoop.CreateHeadless();
        // Against these caps the 3,000,000-byte entry is over the size limit and the 40 entries
        // are over the limit of 32. The other two cases fail without reaching a cap.
        BundleSystemSettings.Install(b => b with { MaxArchiveEntries = 32, MaxExtractedBytes = 1_000_000 });
        var files = Extract(archive, out var error, out _);
        Assert.True(error is not null, what);
        Assert.Null(files);
    }

    /// <summary>
    /// Blocks until one of the two final callbacks fires, for at most 20 seconds. On an error the
    /// result is null and the error is set; on success it is the other way round. The callbacks are
    /// attached before the unpacking starts so that none is missed.
    /// </summary>
    private static BundleFiles? Extract(byte[] archive, out Exception? error, out List<int> progress)
    {
        var done = new ManualResetEventSlim();
        BundleFiles? result = null;
        Exception? failure = null;
        var seen = new List<int>();
        using var zip = new BundleZipHelper
        {
            ExtractingDone = f =>
            {
                result = f;
                done.Set();
            },
            ExtractingError = e =>
            {
                failure = e;
                done.Set();
            },
            ExtractingProgress = seen.Add,
        };
        zip.TryUnpackedZip(new MemoryStream(archive), (int)BundleType.AVATAR);
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        error = failure;
        progress = seen;
        return result;
    }
}
