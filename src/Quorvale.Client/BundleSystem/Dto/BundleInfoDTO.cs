using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Quorvale.Avatars;
using Quorvale.BundleSystem.Cache;
using Quorvale.Contracts;
using Quorvale.Engine.Logging;

namespace Quorvale.ServerSide.API_DTO.BundleSystem;

/// <summary>The backend's bundle record (its fields are the wire record's) with what the client derives from it.</summary>
public class BundleInfoDTO : BundleInfoReply
{
    /// <summary>The gender named by <see cref="Gender"/>; empty or unknown text reads as OTHER.</summary>
    public GenderType GetGenderType()
    {
        if (string.IsNullOrEmpty(Gender))
        {
            return GenderType.OTHER;
        }
        if (Enum.TryParse<GenderType>(Gender.ToUpperInvariant(), false, out var gender) && IsName<GenderType>(Gender))
        {
            return gender;
        }
        Log.Warning("Unknown bundle gender [" + Gender + "], using OTHER");
        return GenderType.OTHER;
    }

    /// <summary>The avatar kind named by <see cref="AvatarTypeInfo"/>; empty or unknown text reads as CUSTOM.</summary>
    public AvatarType GetAvatarType()
    {
        if (string.IsNullOrEmpty(AvatarTypeInfo))
        {
            return AvatarType.CUSTOM;
        }
        if (Enum.TryParse<AvatarType>(AvatarTypeInfo.ToUpperInvariant(), false, out var kind) && IsName<AvatarType>(AvatarTypeInfo))
        {
            return kind;
        }
        Log.Warning("Unknown bundle avatar type [" + AvatarTypeInfo + "], using CUSTOM");
        return AvatarType.CUSTOM;
    }

    public string GetModelAvatarUrl() => BundleAvatarReference.Of(GetAvatarType(), Id, UserId);

    public BundleInfoBase GetBundleInfo(long playerId, bool isMy) => new(Id, ContentType, UserId, playerId, isMy);

    public T? GetAdditionallData<T>() where T : class =>
        string.IsNullOrEmpty(Data) ? null : JsonConvert.DeserializeObject<T>(Data);

    // Enum.TryParse also accepts digits; only member names count here.
    private static bool IsName<TEnum>(string text) where TEnum : struct, Enum =>
        Enum.GetNames<TEnum>().Contains(text.ToUpperInvariant(), StringComparer.Ordinal);
}

public class BlockchainBundleInfoDTO : BundleInfoDTO
{
    public int BlockchainAvatarId { get; set; }

    public int ImportAvatarId { get; set; }

    public int Amount { get; set; }
}
