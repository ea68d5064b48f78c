using System.IO.Compression;

namespace Quorvale.BundleSystem.BFile;

/// <summary>
/// Reads zip entries into memory within the entry-count and expanded-size caps. An entry gets one buffer of the
/// size its header declares, refused at once when that passes the cap; it is never grown, so an entry that
/// inflates past its declared size is refused as soon as it does, and memory never exceeds the cap.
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
        if (declared < 0 || declared > budget || declared > Array.MaxLength)
        {
            throw new InvalidDataException("Archive entry " + entry.FullName + " declares " + declared + " bytes, more than the "
                + Math.Max(0, budget) + " still allowed.");
        }
        var output = new byte[declared];
        using var input = entry.Open();
        var written = 0;
        while (written < output.Length)
        {
            var read = input.Read(output, written, Math.Min(BlockSize, output.Length - written));
            if (read == 0)
            {
                throw new InvalidDataException("Archive entry " + entry.FullName + " holds " + written + " bytes, not the " + declared + " it declares.");
            }
            written += read;
            onBlock?.Invoke(written, declared);
            if (cancelled?.Invoke() == true)
            {
                throw new OperationCanceledException();
            }
        }
        if (input.ReadByte() >= 0)
        {
            throw new InvalidDataException("Archive entry " + entry.FullName + " expands beyond the " + declared + " bytes it declares.");
        }
        budget -= declared;
        return output;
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
