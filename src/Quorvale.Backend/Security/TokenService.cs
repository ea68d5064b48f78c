using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Data;
using Quorvale.Contracts;

namespace Quorvale.Backend.Security;

public sealed record TokenClaims(string UserId, string UserName, string SolanaWallet, DateTimeOffset Expires);

/// <summary>Issues and checks HMAC-SHA256 signed tokens in the header.payload.signature form (Base64url parts).</summary>
public sealed class TokenService
{
    public const string KeyFileName = "token-signing.key";
    private const int KeyBytes = 32;
    private const int MaxTokenLength = 4096;
    private static readonly string HeaderPart = Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"));

    private readonly byte[] _key;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _lifetime;

    public TokenService(byte[] key, TimeProvider clock, TimeSpan lifetime)
    {
        if (key.Length < KeyBytes)
            throw new ArgumentException("signing key too short", nameof(key));
        _key = key;
        _clock = clock;
        _lifetime = lifetime;
    }

    /// <summary>Reads the signing key from the data folder, creating an owner-only key file on first start.</summary>
    public static byte[] LoadOrCreateKey(string dataDir, ILogger logger)
    {
        var path = Path.Combine(dataDir, KeyFileName);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeyBytes)
                return existing;
            logger.LogError("Token signing key file has the wrong length; a new key is made and earlier tokens stop working");
        }
        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        WholeFile.Write(path, key, ownerOnly: true);
        return key;
    }

    public string Issue(string userId, string userName, string solanaWallet)
    {
        var now = _clock.GetUtcNow();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["nameid"] = userId,
            ["unique_name"] = userName,
            ["solanaWallet"] = solanaWallet,
            ["iat"] = now.ToUnixTimeSeconds(),
            ["exp"] = (now + _lifetime).ToUnixTimeSeconds(),
        });
        var signed = HeaderPart + "." + Base64Url(payload);
        return signed + "." + Base64Url(Sign(signed));
    }

    /// <summary>The claims of a well-formed, correctly signed, unexpired token; null otherwise.</summary>
    public TokenClaims? Validate(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            return null;
        var parts = token.Split('.');
        if (parts.Length != 3)
            return null;
        var signature = FromBase64Url(parts[2]);
        if (signature is null)
            return null;
        var expected = Sign(parts[0] + "." + parts[1]);
        if (!CryptographicOperations.FixedTimeEquals(signature, expected))
            return null;
        var header = FromBase64Url(parts[0]);
        var payload = FromBase64Url(parts[1]);
        if (header is null || payload is null)
            return null;
        try
        {
            using (var headerDoc = JsonDocument.Parse(header))
            {
                if (headerDoc.RootElement.ValueKind != JsonValueKind.Object
                    || !headerDoc.RootElement.TryGetProperty("alg", out var alg) || alg.ValueKind != JsonValueKind.String
                    || alg.GetString() != "HS256")
                    return null;
            }
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            var id = ReadString(root, "nameid");
            var name = ReadString(root, "unique_name");
            var wallet = ReadString(root, "solanaWallet") ?? "";
            if (id is null || name is null
                || !root.TryGetProperty("exp", out var exp) || exp.ValueKind != JsonValueKind.Number || !exp.TryGetInt64(out var expSeconds))
                return null;
            var expires = DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(expSeconds, 0, 253402300799));
            if (_clock.GetUtcNow() >= expires)
                return null;
            return new TokenClaims(id, name, wallet, expires);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? ReadString(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private byte[] Sign(string signedPart) => HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(signedPart));

    internal static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static byte[]? FromBase64Url(string text)
    {
        if (text.Length == 0 || text.Contains('=') || text.Contains('+') || text.Contains('/'))
            return null;
        var padded = text.Replace('-', '+').Replace('_', '/');
        padded += (padded.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => null };
        if (padded.Length % 4 != 0)
            return null;
        try { return Convert.FromBase64String(padded); }
        catch (FormatException) { return null; }
    }
}
