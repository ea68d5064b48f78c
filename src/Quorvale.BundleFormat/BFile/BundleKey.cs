using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorvale.BundleSystem.BFile;

/// <summary>
/// Key material of the bundle file cipher, the same for whoever makes, serves or opens a bundle: the password is
/// the owner's user id followed by the bundle type's number; key and IV are bytes 0-31 and 32-47 of one
/// PBKDF2-HMAC-SHA1 output (1000 iterations) over the UTF-8 password and the shared 16-byte salt.
/// </summary>
public static class BundleKey
{
    public const int Iterations = 1000;

    public const int SaltLength = 16;

    /// <summary>The salt every process uses unless configured otherwise (a fresh copy each time).</summary>
    public static byte[] DefaultSalt => "QuorvaleBundles!"u8.ToArray();

    public static string Password(string ownerId, int bundleType) => ownerId + bundleType.ToString(CultureInfo.InvariantCulture);

    public static (byte[] Key, byte[] Iv) Derive(string password, ReadOnlySpan<byte> salt)
    {
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, 48);
        return (derived[..32], derived[32..48]);
    }
}
