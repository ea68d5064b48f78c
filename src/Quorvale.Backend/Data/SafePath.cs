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
}
