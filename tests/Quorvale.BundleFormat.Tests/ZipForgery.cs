using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvale.TestSupport;

/// <summary>
/// Hostile archives: zip bombs and entries whose headers lie about their size. Shared by the archive tests and the
/// measured bomb run (the file is linked into both).
/// </summary>
internal static class ZipForgery
{
    private const uint LocalHeader = 0x04034b50;
    private const uint CentralHeader = 0x02014b50;

    /// <summary>A zip of one entry.</summary>
    public static byte[] Zip(string name, byte[] content) => Zip(name, content.Length, (stream, _) => stream.Write(content));

    /// <summary>A zip whose one entry is <paramref name="size"/> zero bytes, written in blocks so it never sits in memory.</summary>
    public static byte[] Zeros(string name, long size) => Zip(name, size, (stream, length) =>
    {
        var block = new byte[1 << 20];
        for (long written = 0; written < length; written += block.Length)
        {
            stream.Write(block, 0, (int)Math.Min(block.Length, length - written));
        }
    });

    private static byte[] Zip(string name, long size, Action<Stream, long> write)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            using var stream = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open();
            write(stream, size);
        }
        return memory.ToArray();
    }

    /// <summary>Rewrites the uncompressed size that the local and central headers give for the (only) entry.</summary>
    public static byte[] WithDeclaredSize(byte[] archive, uint size)
    {
        var forged = (byte[])archive.Clone();
        for (var i = 0; i + 4 <= forged.Length; i++)
        {
            switch (BinaryPrimitives.ReadUInt32LittleEndian(forged.AsSpan(i)))
            {
                case LocalHeader: BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i + 22), size); break;
                case CentralHeader: BinaryPrimitives.WriteUInt32LittleEndian(forged.AsSpan(i + 24), size); break;
            }
        }
        return forged;
    }
}
