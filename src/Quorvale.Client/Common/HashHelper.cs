/*
 * Hashes a text's UTF-8 bytes on the thread pool; GetHashString awaits GetHash and formats its
 * digest, and both log a failure and return an empty result, so callers test for emptiness.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Common;

/// <summary>SHA-256 of text, computed off the calling thread.</summary>
public static class HashHelper
{
    public static Task<byte[]> GetHash(string text)
    {
        return Task.Run(() =>
        {
            try
            {
                // A null text throws here and ends in the catch below.
                return SHA256.HashData(Encoding.UTF8.GetBytes(text));
            }
            catch (Exception exception)
            {
                ExceptionHelpers.Log(exception, "Get Hash " + SerialiseHelper.Serialise(text));
                return [];
            }
        });
    }

    /// <summary>The digest as upper-case hexadecimal, two digits per byte in order.</summary>
    public static Task<string> GetHashString(string text)
    {
        return Task.Run(async () =>
        {
            try
            {
                var hash = await GetHash(text).ConfigureAwait(false);
                // 32 bytes give 64 digits; the empty array from a failed GetHash gives an empty
                // string without a second log entry.
                return Convert.ToHexString(hash);
            }
            catch (Exception exception)
            {
                ExceptionHelpers.Log(exception, "Get Hash String " + SerialiseHelper.Serialise(text));
                return string.Empty;
            }
        });
    }
}
