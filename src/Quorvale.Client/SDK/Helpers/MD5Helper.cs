using System.Security.Cryptography;

namespace Quorvale.SDK.Helpers;

public static class MD5Helper
{
    /// <summary>32 lower-case hexadecimal digits of the file's MD5; empty when there is no such file.</summary>
    public static string GetFileHash(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || !File.Exists(fileName))
        {
            return string.Empty;
        }
        using var stream = File.OpenRead(fileName);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
