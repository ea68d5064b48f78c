using System.IO.Compression;

namespace Quorvale.BundleSystem.BFile;

/// <summary>
/// Reads zip entries into memory within the entry-count and expanded-size caps. Sizes are counted on the
/// bytes actually inflated, not on what the headers claim, so a forged header cannot slip past the cap.
/// </summary>
public static class BoundedZip
{
    private const int BlockSize = 81920;

    /// <summary>Opens an archive, refusing one with more entries than allowed.</summary>
    public static ZipArchive Open(Stream stream, int maxEntries)
    {
        var zip = new ZipArchive(stream, ZipArchiveMode.Read, false);
        if (zip.Entries.Count > maxEntries)
        {
            zip.Dispose();
            throw new InvalidDataException("Archive has " + zip.Entries.Count + " entries, more than the allowed " + maxEntries + ".");
        }
        return zip;
    }

    /// <summary>
    /// Inflates one entry. <paramref name="budget"/> is the number of bytes still allowed for the whole archive and
    /// is lowered by what this entry takes; <paramref name="onBlock"/> receives (bytes so far, declared length).
    /// </summary>
    public static byte[] ReadEntry(ZipArchiveEntry entry, ref long budget, Action<long, long>? onBlock = null, Func<bool>? cancelled = null)
    {
        var declared = entry.Length;
        var initial = (int)Math.Clamp(declared, 0, Math.Min(budget, 64L << 20));
        using var output = new MemoryStream(initial);
        using var input = entry.Open();
        var buffer = new byte[BlockSize];
        long written = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += read;
            if (written > budget)
            {
                throw new InvalidDataException("Archive expands beyond the allowed bytes.");
            }
            output.Write(buffer, 0, read);
            onBlock?.Invoke(written, declared);
            if (cancelled?.Invoke() == true)
            {
                throw new OperationCanceledException();
            }
        }
        budget -= written;
        return output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
    }

    /// <summary>Reads every entry in archive order within the caps.</summary>
    public static List<(string Name, byte[] Bytes)> ReadAll(byte[] archive, BundleReadOptions? options = null)
    {
        options ??= BundleReadOptions.Default;
        using var zip = Open(new MemoryStream(archive, false), options.MaxArchiveEntries);
        var budget = options.MaxExtractedBytes;
        var result = new List<(string, byte[])>(zip.Entries.Count);
        foreach (var entry in zip.Entries)
        {
            result.Add((entry.FullName, ReadEntry(entry, ref budget)));
        }
        return result;
    }
}
