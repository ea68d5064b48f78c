/*
 * Decodes WAV bytes into an AudioClip of floats. Decode walks the chunks, remembers the fields of
 * the format chunk, and passes the first data chunk to Samples, which checks the layout and
 * converts each sample. Both report bad content by throwing InvalidDataException; TryLoad wraps
 * them for files on disk, logging the failure and returning null. The format chunk must precede
 * the data chunk.
 */
using System.Buffers.Binary;
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>Reads RIFF WAVE files: PCM of 8, 16, 24 or 32 bits, or 32-bit float, any channel count.</summary>
public static class WavFile
{
    /// <summary>Decodes a whole file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            var body = at + 8;
            // Compared as unsigned before any cast, so a huge size is rejected here and the casts
            // to int below cannot overflow.
            if (size > file.Length - body)
            {
                throw new InvalidDataException("a chunk runs past the end of the file");
            }
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException("the format chunk is too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The sub-format occupies bytes 24 and 25, hence the minimum of 26.
                if (format == 0xFFFE && chunk.Length >= 26)
                {
                    // Extensible: the real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Channels stays 0 until a format chunk has been read.
                if (channels == 0)
                {
                    throw new InvalidDataException("the data chunk comes before the format chunk");
                }
                return Samples(name, chunk, format, channels, rate, bits);
            }
            // Chunks are padded to an even length and the size omits the pad byte: a chunk of 5
            // bytes is followed by the next one 6 bytes after its body starts.
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    public static AudioClip? TryLoad(string path)
    {
        try
        {
            // The clip is named after the file without its extension.
            return Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Error($"Sound file '{Path.GetFileName(path)}' could not be read: {ex.Message}");
            return null;
        }
    }

    private static AudioClip Samples(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits)
    {
        var isFloat = format == 3 && bits == 32;
        // Only format 3 with 32 bits is read as float; format 1 is integer PCM. Passing this check
        // also guarantees at least one byte per sample for the divisions below.
        if (!isFloat && (format != 1 || bits is not (8 or 16 or 24 or 32)))
        {
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        }
        if (channels is < 1 or > 8 || rate is < 1000 or > 192000)
        {
            throw new InvalidDataException($"unsupported layout: {channels} channels at {rate} Hz");
        }
        var bytes = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo, at 4 bytes a
        // frame, give 2 frames.
        var frames = data.Length / (bytes * channels);
        if (frames == 0)
        {
            throw new InvalidDataException("no samples");
        }
        var clip = AudioClip.Create(name, frames, channels, rate);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integers are divided by half their range, giving -1 up to just below 1. 8-bit
            // samples are unsigned with silence at 128, so 0 becomes -1. The 24-bit case shifts
            // left then right by 8 to extend the sign: 0xFFFFFF becomes -1, not 16777215. Float
            // samples are taken as stored, without clamping.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        clip.SetData(samples, 0);
        return clip;
    }
}
