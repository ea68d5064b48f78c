using System.Text;

namespace Quorvale.Engine;

/// <summary>CRC-32 (IEEE 802.3, reflected polynomial 0xEDB88320): the same value on every machine and run.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }

    public static uint Compute(string text)
    {
        // Names are hashed on every frame (animator parameters by name): short ones are encoded on the stack.
        const int OnStack = 256;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) > OnStack)
        {
            return Compute(Encoding.UTF8.GetBytes(text));
        }
        Span<byte> bytes = stackalloc byte[OnStack];
        return Compute(bytes[..Encoding.UTF8.GetBytes(text, bytes)]);
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}
