using System.Security.Cryptography;

namespace Quorvale.BundleSystem.BFile;

/// <summary>
/// AES-256-CBC with zero padding for bundle files, keyed as <see cref="BundleKey"/> says.
/// </summary>
public sealed class AESCryptoTransform : IDisposable
{
    public const int Iterations = BundleKey.Iterations;

    private readonly Aes _cryptor;
    private readonly byte[] _key;
    private readonly byte[] _iv;

    public AESCryptoTransform(string password)
        : this(password, BundleKey.DefaultSalt)
    {
    }

    public AESCryptoTransform(string password, byte[] salt)
    {
        SALT = (byte[])salt.Clone();
        (_key, _iv) = BundleKey.Derive(password, SALT);
        _cryptor = Aes.Create();
        _cryptor.KeySize = 256;
        _cryptor.BlockSize = 128;
        _cryptor.Mode = CipherMode.CBC;
        _cryptor.Key = _key;
        _cryptor.IV = _iv;
    }

    public byte[] SALT { get; }

    public ReadOnlySpan<byte> Key => _key;

    public ReadOnlySpan<byte> IV => _iv;

    public ICryptoTransform GetDecryptor
    {
        get
        {
            _cryptor.Padding = PaddingMode.Zeros;
            return _cryptor.CreateDecryptor(_key, _iv);
        }
    }

    public ICryptoTransform GetEncryptor
    {
        get
        {
            _cryptor.Padding = PaddingMode.Zeros;
            return _cryptor.CreateEncryptor(_key, _iv);
        }
    }

    /// <summary>Decrypts whole blocks into a buffer of the same length; nothing is stripped.</summary>
    public byte[] Decrypt(ReadOnlySpan<byte> cipherText)
    {
        var plain = GC.AllocateUninitializedArray<byte>(cipherText.Length);
        _cryptor.DecryptCbc(cipherText, _iv, plain, PaddingMode.None);
        return plain;
    }

    /// <summary>Encrypts, filling the last block with zero bytes (none when already whole).</summary>
    public byte[] Encrypt(ReadOnlySpan<byte> plainText) => _cryptor.EncryptCbc(plainText, _iv, PaddingMode.Zeros);

    public void Dispose() => _cryptor.Dispose();
}
