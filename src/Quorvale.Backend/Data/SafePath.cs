namespace Quorvale.Backend.Data;

internal static class SafePath
{
    private const int MaxLength = 1024;
    private static readonly char[] InvalidChars = Path.GetInvalidFileNameChars().Concat([':', '\\', '/']).Distinct().ToArray();

    /// <summary>
    /// Maps a requested relative path ("/" or "\" separated) to a file under <paramref name="root"/>;
    /// null for empty, rooted, "."/".." or otherwise unsafe segments.
    /// </summary>
    public static string? Resolve(string root, string? requested)
    {
        if (string.IsNullOrEmpty(requested) || requested.Length > MaxLength)
            return null;
        var segments = requested.Replace('\\', '/').Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.IndexOfAny(InvalidChars) >= 0
                || segment.Any(char.IsControl))
                return null;
        }
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine([rootFull, .. segments]));
        return full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Like <see cref="Resolve"/>, for reading an existing file: every link on the way (a linked folder as much
    /// as a linked file) is followed, and the file's real path must still lie under the real path of
    /// <paramref name="root"/>. Null when the request is unsafe, leaves the root, or names no file.
    /// </summary>
    public static string? ResolveExisting(string root, string? requested)
    {
        var full = Resolve(root, requested);
        if (full is null || RealPath(Path.GetFullPath(root)) is not { } realRoot || RealPath(full) is not { } real)
            return null;
        return real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(real) ? real : null;
    }

    private const int MaxLinkHops = 40;

    /// <summary>The path with every link of every segment replaced by what it points to; null on a link loop.</summary>
    internal static string? RealPath(string fullPath)
    {
        var hops = 0;
        return RealPath(fullPath, ref hops);
    }

    private static string? RealPath(string fullPath, ref int hops)
    {
        var current = Path.GetPathRoot(fullPath)!;
        foreach (var segment in fullPath[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, segment);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops || RealPath(Path.GetFullPath(target, current), ref hops) is not { } resolved)
                return null;
            current = resolved;
        }
        return current;
    }
}
