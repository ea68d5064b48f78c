/*
 * Keeps a list of parcel ids in memory and stores it, along with a save date, in cache files named
 * by the SHA-256 of a fixed key. The list is shared static state guarded by ListGate; adding or
 * removing an id changes it under the lock, then a snapshot is written on a pool thread. Reading
 * the stored ids returns them without touching the list in memory, so a caller that wants them
 * there passes them to SetParcelsList. Separate helpers hash text and encrypt or decrypt cache
 * content with a password.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Quorvale.Engine.Logging;

namespace Builder.Utilities;

/// <summary>
/// Helper of the builder's disk cache: hash names of cache files, the saved-parcels list and the global save
/// date, MD5 helpers and the password-based cache cipher.
/// </summary>
public static class CacheHelper
{
    public const string FILE_TYPE = ".quorvale";
    public const string ARCHIVE_TYPE = ".zip";
    public const string GLB_TYPE = ".glb";
    public const string PARCEL = "PARCEL";
    public const string DATA = "DATA";
    public const string SNAPSHOT = "SNAPSHOT";
    public const string TEXTURE = "TEXTURE";
    public const string BUILDING_MODEL = "BUILDING_MODEL";
    public const string LAST_UPDATE = "LAST_UPDATE";
    public const string CACHE_DIR = "CACHE";
    /// <summary>
    /// Hashed to form the file name of the stored list; with another value, a list saved earlier is
    /// no longer found.
    /// </summary>
    public const string SAVED_PARCELS_LIST = "SAVED_PARCELS_LIST";
    public const string GLOBAL_SAVE_DATE = "GLOBAL_SAVE_DATE";
    public const string CACHE_VERSION = "CACHE_VERSION";
    public const int CURRENT_CACHE_VERSION = 0;

    private static readonly object ListGate = new();
    /// <summary>
    /// Starts empty, so ids can be added at once. It is null only after ClearParcelsList, and
    /// adding or removing then throws until SetParcelsList supplies a new list.
    /// </summary>
    private static List<int>? _parcelsList = [];

    /// <summary>Folder of the builder cache; set by its host before the parcel-list or date operations.</summary>
    public static string? CacheDirectory { get; set; }

    /// <summary>SHA-256 of the UTF-8 text as 64 upper-case hexadecimal digits; empty text when hashing fails.</summary>
    public static Task<string> GetHashString(string input) => Task.Run(async () =>
    {
        try
        {
            var digest = await GetHash(input).ConfigureAwait(false);
            var text = new StringBuilder(64);
            foreach (var b in digest)
            {
                text.Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
            return text.ToString();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Get Hash String " + JsonConvert.SerializeObject(input));
            return string.Empty;
        }
    });

    /// <summary>
    /// Failure is logged and reported as an empty array. GetHashString turns that into empty text,
    /// which CacheFilePath refuses, so a failed hash never becomes a file name.
    /// </summary>
    public static Task<byte[]> GetHash(string input) => Task.Run(() =>
    {
        try
        {
            return SHA256.HashData(Encoding.UTF8.GetBytes(input));
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Get Hash " + JsonConvert.SerializeObject(input));
            return Array.Empty<byte>();
        }
    });

    /// <summary>
    /// Copies the array, so later changes by the caller do not reach the list. Nothing is written
    /// to disk here.
    /// </summary>
    public static void SetParcelsList(int[] ids)
    {
        lock (ListGate)
        {
            _parcelsList = [.. ids];
        }
    }

    /// <summary>
    /// With ids 3 and 5 held, adding 5 changes nothing and runs onComplete at once on the calling
    /// thread; adding 7 queues a save, and onComplete then runs on a pool thread.
    /// </summary>
    public static void AddParcelToCache(int parcelId, Action? onComplete)
    {
        bool changed;
        lock (ListGate)
        {
            var list = _parcelsList ?? throw new InvalidOperationException("The parcels list is cleared; set it first.");
            changed = !list.Contains(parcelId);
            if (changed)
            {
                list.Add(parcelId);
            }
        }
        if (changed)
        {
            SaveParcelsListToCache(onComplete);
        }
        else
        {
            onComplete?.Invoke();
        }
    }

    /// <summary>
    /// As with adding, an id that is not in the list causes no write and onComplete runs directly
    /// on the calling thread.
    /// </summary>
    public static void RemoveParcelFromCache(int parcelId, Action? onComplete)
    {
        bool changed;
        lock (ListGate)
        {
            var list = _parcelsList ?? throw new InvalidOperationException("The parcels list is cleared; set it first.");
            changed = list.Remove(parcelId);
        }
        if (changed)
        {
            SaveParcelsListToCache(onComplete);
        }
        else
        {
            onComplete?.Invoke();
        }
    }

    public static void SaveParcelsListToCache(Action? onComplete)
    {
        int[] copy;
        lock (ListGate)
        {
            // The snapshot is taken under the lock so the background write never enumerates a list
            // that another thread is changing. A cleared list is saved as an empty array.
            copy = _parcelsList?.ToArray() ?? [];
        }
        _ = Task.Run(() => SaveParcels(copy, onComplete));
    }

    // A Task, not async void: a completion that throws is logged instead of ending the process.
    private static async Task SaveParcels(int[] ids, Action? onComplete)
    {
        try
        {
            var path = CacheFilePath(await GetHashString(SAVED_PARCELS_LIST).ConfigureAwait(false));
            Quorvale.Engine.AtomicFile.WriteAllBytes(path, BinaryRecordFormat.WriteInt32Array(ids));
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Save Parcels Data in Cache ");
        }
        // Kept apart from the write, so onComplete runs even when saving failed. It signals that
        // the attempt is over, not that the file exists.
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Save Parcels Data in Cache completion failed");
        }
    }

    public static void ClearParcelsList()
    {
        lock (ListGate)
        {
            _parcelsList?.Clear();
            _parcelsList = null;
        }
    }

    public static Task<int[]> GetParcelsFromCache() => Task.Run(async () =>
    {
        try
        {
            var path = CacheFilePath(await GetHashString(SAVED_PARCELS_LIST).ConfigureAwait(false));
            if (!File.Exists(path))
            {
                return [];
            }
            // Distinct keeps the first of each id, so a stored 4, 9, 4 comes back as 4, 9.
            return BinaryRecordFormat.ReadInt32Array(File.ReadAllBytes(path)).Distinct().ToArray();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Get Parcels From Cache");
            return Array.Empty<int>();
        }
    });

    public static void SaveUpdateDateToCache(DateTime date)
    {
        // The callback is in effect async void, so the try covers its whole body: an exception
        // that escaped would end the process. The caller gets no signal of completion.
        ThreadPool.QueueUserWorkItem(async _ =>
        {
            try
            {
                var path = CacheFilePath(await GetHashString(GLOBAL_SAVE_DATE).ConfigureAwait(false));
                Quorvale.Engine.AtomicFile.WriteAllBytes(path, BinaryRecordFormat.WriteDateTime(date));
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Save Update Date To Cache " + JsonConvert.SerializeObject(date.ToString()));
            }
        });
    }

    /// <summary>
    /// DateTime.MinValue stands both for no saved date and for a failed read; only the failure is
    /// logged.
    /// </summary>
    public static Task<DateTime> GetUpdateDateFromCache() => Task.Run(async () =>
    {
        try
        {
            var path = CacheFilePath(await GetHashString(GLOBAL_SAVE_DATE).ConfigureAwait(false));
            return File.Exists(path) ? BinaryRecordFormat.ReadDateTime(File.ReadAllBytes(path)) : DateTime.MinValue;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Get Update Date From Cache");
            return DateTime.MinValue;
        }
    });

    /// <summary>Reads and decrypts one cache file; the content type is the password, its MD5 the salt.</summary>
    public static Task<byte[]?> GetFileFromCache(string filePath, string contentType) => Task.Run(() =>
    {
        if (!File.Exists(filePath))
        {
            return null;
        }
        return (byte[]?)Decrypt(File.ReadAllBytes(filePath), contentType, CreateMD5Hash(contentType));
    });

    public static string CreateMD5(string input) => Convert.ToHexString(CreateMD5Hash(input));

    public static byte[] CreateMD5Hash(string input) => MD5.HashData(Encoding.ASCII.GetBytes(input));

    /// <summary>AES-128-CBC with PKCS#7 padding; key and IV from PBKDF2-HMAC-SHA1 (1000 iterations).</summary>
    public static byte[] Encrypt(byte[] data, string password, byte[] seed)
    {
        // Padding always adds 1 to 16 bytes, so 16 bytes of data become 32 and empty data becomes
        // 16.
        using var aes = CreateCipher(password, seed);
        return aes.EncryptCbc(data, aes.IV, PaddingMode.PKCS7);
    }

    /// <summary>
    /// The inverse of <see cref="Encrypt"/>. The padding is checked and removed, so a round trip gives back the
    /// data exactly; a wrong password or damaged data fails with a cryptographic error.
    /// </summary>
    public static byte[] Decrypt(byte[] data, string password, byte[] seed)
    {
        using var aes = CreateCipher(password, seed);
        return aes.DecryptCbc(data, aes.IV, PaddingMode.PKCS7);
    }

    /// <summary>
    /// Derives 32 bytes and uses the first half as the key and the second as the IV. Both follow
    /// from password and seed alone, so no IV is stored with the data, and any change to the
    /// derivation makes existing files undecryptable. The caller disposes the result.
    /// </summary>
    private static Aes CreateCipher(string password, byte[] seed)
    {
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), seed, 1000, HashAlgorithmName.SHA1, 32);
        var aes = Aes.Create();
        aes.KeySize = 128;
        aes.Key = derived[..16];
        aes.IV = derived[16..32];
        return aes;
    }

    private static string CacheFilePath(string hash)
    {
        if (string.IsNullOrEmpty(hash))
        {
            throw new InvalidOperationException("The cache file name could not be hashed.");
        }
        return (CacheDirectory ?? string.Empty) + Path.DirectorySeparatorChar + hash + FILE_TYPE;
    }
}

/// <summary>The claims of a login token.</summary>
public sealed class DecodedToken
{
    public string nameid = string.Empty;
    public string unique_name = string.Empty;
    public int nbf;
    public int exp;
    public int iat;
}
