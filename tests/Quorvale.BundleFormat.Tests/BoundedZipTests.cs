/*
 * Tests the limits BoundedZip sets on how much an archive may inflate to. Read takes the first
 * entry against a budget and returns the error with the highest progress seen, while other tests
 * use ReadAll, where one cap covers all entries. Refusals are expected as InvalidDataException.
 */
using System.IO.Compression;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.BFile;
using static Quorvale.TestSupport.ZipForgery;

namespace Quorvale.BundleFormat.Tests;

/// <summary>Zip bombs and forged sizes: refused early, and never costing more memory than the cap.</summary>
public class BoundedZipTests
{
    /// <summary>
    /// Turns InvalidDataException into a result; another exception escapes and fails the test. The
    /// budget is a local copy, which ReadEntry takes by reference.
    /// </summary>
    private static (Exception? Error, long MostInflated) Read(byte[] archive, long budget)
    {
        using var zip = BoundedZip.Open(new MemoryStream(archive, false), 16);
        long most = 0;
        try
        {
            // Keeps the peak of the reported progress, so 0 means that no inflated bytes were
            // reported.
            BoundedZip.ReadEntry(zip.Entries[0], ref budget, (written, _) => most = Math.Max(most, written));
            return (null, most);
        }
        catch (InvalidDataException ex)
        {
            return (ex, most);
        }
    }

    [Fact]
    public void An_entry_declaring_more_than_the_cap_is_refused_before_anything_is_inflated()
    {
        // 4 MiB of zeros against a budget of 1 MiB.
        var bomb = Zip("bundle.unity3d", new byte[4 << 20]);
        var (error, inflated) = Read(bomb, budget: 1 << 20);
        Assert.NotNull(error);
        Assert.Contains("declares", error.Message);
        Assert.Equal(0, inflated);
    }

    [Fact]
    public void The_default_cap_refuses_an_entry_declaring_300_MiB()
    {
        // Claims 314,572,800 bytes but holds 1000, so the default cap is tested without a large
        // buffer.
        var forged = WithDeclaredSize(Zip("avatar.unity3d", new byte[1000]), 300u << 20);
        var error = Assert.Throws<InvalidDataException>(() => BoundedZip.ReadAll(forged));
        Assert.Contains("declares", error.Message);
    }

    [Fact]
    public void An_entry_shorter_than_it_declares_is_refused()
    {
        // The claimed 5000 bytes fit the budget, so the fault lies in the data ending after 1000.
        var forged = WithDeclaredSize(Zip("bundle.unity3d", new byte[1000]), 5000);
        Assert.NotNull(Read(forged, budget: 64 << 20).Error);
    }

    [Fact]
    public void Entries_share_one_budget_and_whole_entries_come_back_as_they_were()
    {
        var content = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var name in new[] { "a", "b" })
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(content);
            }
        }
        var archive = memory.ToArray();

        var both = BoundedZip.ReadAll(archive, new BundleReadOptions { MaxExtractedBytes = 600_000 });
        Assert.Equal(["a", "b"], both.Select(e => e.Name));
        Assert.All(both, e => Assert.Equal(content, e.Bytes));
        // Each entry fits alone, but the first leaves 299,999 bytes for a second that needs
        // 300,000.
        Assert.Throws<InvalidDataException>(() => BoundedZip.ReadAll(archive, new BundleReadOptions { MaxExtractedBytes = 599_999 }));
    }
}
