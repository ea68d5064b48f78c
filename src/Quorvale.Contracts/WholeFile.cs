namespace Quorvale.Contracts;

/// <summary>
/// Writes a file whole or not at all: a temporary file beside the target is filled and flushed, then renamed over
/// the target, so a crash or a failed write never leaves the target half-written. Shared by every process that
/// keeps files (client, engine, backend, authority, tools).
/// </summary>
public static class WholeFile
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteText(string path, string text, bool ownerOnly = false) =>
        Write(path, new System.Text.UTF8Encoding(false).GetBytes(text), ownerOnly);

    /// <param name="ownerOnly">Readable and writable by the owner alone (secrets, tokens).</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        var full = Path.GetFullPath(path);
        var temp = TemporaryBeside(full);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = OwnerOnlyFile;
            }
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
            if (ownerOnly && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(full, OwnerOnlyFile);
            }
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Copies <paramref name="source"/> into the file; more than <paramref name="maxBytes"/> fails and leaves the target as it was. Answers the byte count.</summary>
    public static async Task<long> CopyAsync(string path, Stream source, long maxBytes, CancellationToken ct)
    {
        var full = Path.GetFullPath(path);
        var temp = TemporaryBeside(full);
        try
        {
            long total = 0;
            await using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                var buffer = new byte[81920];
                int read;
                while ((read = await source.ReadAsync(buffer, ct)) > 0)
                {
                    total += read;
                    if (total > maxBytes)
                    {
                        throw new InvalidDataException("file exceeds the size limit");
                    }
                    await stream.WriteAsync(buffer.AsMemory(0, read), ct);
                }
                await stream.FlushAsync(ct);
            }
            File.Move(temp, full, overwrite: true);
            return total;
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>
    /// Writes a new file, never over an existing one: when the name is taken, "_1", "_2"... go before the extension.
    /// Answers the path written.
    /// </summary>
    public static string WriteNew(string path, ReadOnlySpan<byte> bytes, int maxTries = 1000)
    {
        var full = Path.GetFullPath(path);
        var temp = TemporaryBeside(full);
        var dir = Path.GetDirectoryName(full)!;
        var stem = Path.GetFileNameWithoutExtension(full);
        var extension = Path.GetExtension(full);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            for (var i = 0; i < maxTries; i++)
            {
                var candidate = i == 0 ? full : Path.Combine(dir, $"{stem}_{i}{extension}");
                if (File.Exists(candidate))
                {
                    continue;
                }
                try
                {
                    File.Move(temp, candidate, false);
                    return candidate;
                }
                catch (IOException) when (File.Exists(candidate))
                {
                    // Taken between the check and the move: try the next name.
                }
            }
            throw new IOException($"No free file name for {Path.GetFileName(full)}.");
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>Deletes a file if it is there; a file that cannot be deleted stays.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string TemporaryBeside(string full)
    {
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
    }
}
