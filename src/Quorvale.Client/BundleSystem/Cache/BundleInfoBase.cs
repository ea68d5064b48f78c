using System.Globalization;
using System.Text;
using Quorvale.BundleSystem.BFile;
using Quorvale.Contracts;

namespace Quorvale.BundleSystem.Cache;

/// <summary>
/// Names one bundle: which, whose, what kind and for which player. Every name the bundle system needs
/// (record address, cache folder and file, decryption password) is derived from these values.
/// </summary>
public class BundleInfoBase
{
    protected bool _isMy;

    public BundleInfoBase()
    {
    }

    public BundleInfoBase(long playerId, bool isMy)
    {
        PlayerId = playerId;
        _isMy = isMy;
    }

    public BundleInfoBase(int bundleId, int type, string userId, long playerId, bool isMy)
    {
        BundleId = bundleId;
        Type = type;
        UserId = userId;
        PlayerId = playerId;
        _isMy = isMy;
    }

    public int BundleId { get; set; }

    public long PlayerId { get; set; }

    public string UserId { get; set; } = string.Empty;

    public int Type { get; set; }

    public bool IsMy => _isMy;

    public string GetFolderAlias() => UserId + "_BUNDLES";

    public string GetBundleAlias() => UserId + "_" + Type.ToString(CultureInfo.InvariantCulture) + "_" + BundleId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The decryption password: the owner's user id followed by the decimal type number.</summary>
    public string GetPass => BundleKey.Password(UserId, Type);

    /// <summary>Address of the bundle's server record. The owner id comes from other players, so it is escaped.</summary>
    public string GetUlrForBundleInfo
    {
        get
        {
            var api = BundleSystemSettings.BundlesApi;
            var id = BundleId.ToString(CultureInfo.InvariantCulture);
            if (_isMy)
            {
                return api + BundleRoutes.One + id;
            }
            return api + BundleRoutes.ById + "?userId=" + Uri.EscapeDataString(UserId) + "&type=" + TypeName().ToUpperInvariant() + "&id=" + id;
        }
    }

    public void Init(BundleInfoBase other)
    {
        BundleId = other.BundleId;
        PlayerId = other.PlayerId;
        UserId = other.UserId;
        Type = other.Type;
    }

    public string GetLog() =>
        "Download " + (_isMy ? "my" : "other") + " bundle info [" + DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + "] " + ToString();

    /// <summary>The description text as Base64 of its UTF-8 bytes (keeps user ids out of the log in clear).</summary>
    public override string ToString() => Convert.ToBase64String(Encoding.UTF8.GetBytes(Describe()));

    public string Describe() =>
        "\nUserId [" + UserId + "]\nPlayerId [" + PlayerId.ToString(CultureInfo.InvariantCulture) + "]\nBundleId [" +
        BundleId.ToString(CultureInfo.InvariantCulture) + "]\nType [" + TypeName() + "]\nFolderAlias [" + GetFolderAlias() +
        "]\nBundleAlias [" + GetBundleAlias() + "]\nRef [" + GetUlrForBundleInfo + "]";

    private string TypeName() =>
        Enum.IsDefined((BundleType)Type) ? ((BundleType)Type).ToString() : Type.ToString(CultureInfo.InvariantCulture);
}

public sealed class BundleCheckExistResult
{
    public bool Exists { get; set; }

    public string PathToFolder { get; set; } = string.Empty;

    public string PathToBundle { get; set; } = string.Empty;

    public void CheckExists() => Exists = File.Exists(PathToBundle);

    public override string ToString() =>
        "\n[\nCheck exist result : " + (Exists ? "True" : "False") + "\nPath to folder : " +
        Convert.ToBase64String(Encoding.UTF8.GetBytes(PathToFolder)) + "\nPath to file : " +
        Convert.ToBase64String(Encoding.UTF8.GetBytes(PathToBundle)) + "\n]";
}

public sealed class BundleCacheFileItem : BundleInfoBase
{
    public string PathToFolder { get; set; } = string.Empty;

    public string PathToBundle { get; set; } = string.Empty;

    public string GetBundleName() => Path.GetFileName(PathToBundle);
}

public sealed class BundleCacheRequest : BundleInfoBase
{
    /// <summary>Called on a worker thread with the cached file's bytes.</summary>
    public Action<byte[]>? OnComplete { get; set; }

    /// <summary>Called on a worker thread when the cached file is missing or cannot be read.</summary>
    public Action<Exception>? OnFailed { get; set; }
}
