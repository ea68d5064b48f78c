/*
 * Tests asset bundles on zip archives made in memory. Zip builds a sound archive and
 * WithDeclaredSize can then falsify the size an entry claims, which lets a test tell faults found
 * on opening from faults found on loading. The tests open the result with
 * AssetBundle.LoadFromMemory and cover damaged entries, the cap on total size and what is left
 * after Unload.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;

namespace Quorvale.BundleFormat.Tests;

/// <summary>An asset bundle reads its directory when opened and inflates an entry only when its asset is asked for.</summary>
public class AssetBundleTests
{
    private static readonly byte[] Scene = Encoding.UTF8.GetBytes("{\"Name\":\"S\"}");

    private static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        using var memory = new MemoryStream();
        // Disposing the ZipArchive writes the central directory, so ToArray has to come after this
        // block. The last argument keeps the memory stream open for it.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, content) in entries)
            {
                using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(content);
            }
        }
        return memory.ToArray();
    }

    /// <summary>Rewrites the uncompressed size both headers give for one named entry.</summary>
    private static byte[] WithDeclaredSize(byte[] archive, string name, uint size)
    {
        var forged = (byte[])archive.Clone();
        var wanted = Encoding.UTF8.GetBytes(name);
        // Tries every offset. The 46 bytes are the fixed part of a central directory record, so
        // the field reads below stay inside the array.
        for (var i = 0; i + 46 <= forged.Length; i++)
        {
            var signature = BinaryPrimitives.ReadUInt32LittleEndian(forged.AsSpan(i));
            // The first signature marks a local file header, the second a central directory
            // record, each with its own offsets for name and size. Elsewhere the length is 0,
            // which no non-empty name matches.
            var (nameAt, nameLength, sizeAt) = signature switch
            {
                0x04034b50 => (i + 30, BinaryPrimitives.ReadUInt16LittleEndian(forged.AsSpan(i + 26)), i + 22),
                0x02014b50 => (i + 46, BinaryPrimitives.ReadUInt16LittleEndian(forged.AsSpan(i + 28)), i + 24),
                _ => (0, (ushort)0, 0),
            };
            // Comparing the whole name leaves other entries alone and makes a chance signature in
            // compressed data unlikely to match.
            if (nameLength == wanted.Length && nameAt + nameLength <= forged.Length && forged.AsSpan(nameAt, nameLength).SequenceEqual(wanted))
            {
                BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(sizeAt), size);
            }
        }
        return forged;
    }

    [Fact]
    public void A_broken_entry_no_asset_needs_does_not_stop_the_others_but_a_broken_asset_is_refused_when_loaded()
    {
        var payload = Enumerable.Range(0, 50_000).Select(i => (byte)(i % 13)).ToArray();
        // The payload really has 50,000 bytes and claims 90,000; below, the 12-byte scene b claims
        // 5000.
        var archive = WithDeclaredSize(Zip(("scenes/a.scene", Scene), ("scenes/b.scene", Scene), ("textures/payload.bin", payload)), "textures/payload.bin", 90_000);
        archive = WithDeclaredSize(archive, "scenes/b.scene", 5000);

        var bundle = AssetBundle.LoadFromMemory(archive);

        Assert.Equal(["scenes/a.scene", "scenes/b.scene", "textures/payload.bin"], bundle.GetAllAssetNames());
        Assert.Equal("S", bundle.LoadAsset<SceneAssetDefinition>("scenes/a.scene")!.Name);
        // No asset comes from the .bin entry, so its false size raises no error, while b.scene has
        // to be read and fails.
        Assert.Null(bundle.LoadAsset("textures/payload.bin"));
        var error = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("scenes/b.scene"));
        Assert.Contains("declares", error.Message);
    }

    /// <summary>
    /// Two entries of 300,000 bytes make 600,000, which may equal the cap. At 599,999 either would
    /// fit alone, so it is the sum that is refused.
    /// </summary>
    [Theory]
    [InlineData(600_000, true)]
    [InlineData(599_999, false)]
    public void The_cap_holds_for_the_declared_sizes_of_all_entries_at_once(long cap, bool opens)
    {
        // Zeros compress to very little, so the declared sizes reach the cap, not the archive's
        // own. They are no valid scene either, so opening does not parse the content.
        var content = new byte[300_000];
        var archive = Zip(("a.scene", content), ("b.bin", content));
        var options = new BundleReadOptions { MaxExtractedBytes = cap };

        if (opens)
        {
            Assert.Equal(2, AssetBundle.LoadFromMemory(archive, options).GetAllAssetNames().Count);
        }
        else
        {
            var error = Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromMemory(archive, options));
            Assert.StartsWith("Failed to load AssetBundle", error.Message);
        }
    }

    [Fact]
    public void After_unloading_only_what_was_loaded_remains()
    {
        var bundle = AssetBundle.LoadFromMemory(Zip(("a.scene", Scene), ("b.scene", Scene)));
        var a = bundle.LoadAsset("a.scene");

        bundle.Unload(false);

        Assert.True(bundle.IsUnloaded);
        // The very same object comes back, not a second copy read from the archive.
        Assert.Same(a, bundle.LoadAsset("a.scene"));
        // An asset not loaded before Unload gives null instead of an exception.
        Assert.Null(bundle.LoadAsset("b.scene"));
    }
}
