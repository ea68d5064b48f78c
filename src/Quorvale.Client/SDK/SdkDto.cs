/*
 * Holds the records the upload tool exchanges: the creator's identity, world tokens, and a
 * bundle's upload record with its extra data. A world token maps its chain's own size number onto
 * the shared BaseWorldType. The upload record carries the extra data as JSON text in Data, which
 * UpdateData reads, changes and writes back for worlds.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Quorvale.SDK.DTO
{
    /// <summary>The creator's stored SDK identity.</summary>
    public sealed class UserInfoDTO
    {
        public string Token { get; set; } = string.Empty;

        public string NickName { get; set; } = string.Empty;

        public string OpenSeaWallet { get; set; } = string.Empty;
    }

    public sealed class AttributeDTO
    {
        public string Display_type { get; set; } = string.Empty;

        public string Trait_type { get; set; } = string.Empty;

        public string Value { get; set; } = string.Empty;
    }

    /// <summary>One world token of the creator.</summary>
    public sealed class WorldAsset
    {
        public WorldAsset()
        {
        }

        /// <summary>
        /// Takes the size as number text and converts it by the chain's numbering; text that is no
        /// integer counts as 0.
        /// </summary>
        public WorldAsset(BlockchainType blockchainType, string sizeText)
        {
            BlockchainType = blockchainType;
            WorldType = GetBaseWorldType(blockchainType, sizeText);
        }

        public BlockchainType BlockchainType { get; set; }

        public BaseWorldType WorldType { get; set; }

        /// <summary>
        /// Goes from number to chain member name to the BaseWorldType member of the same name,
        /// because the same number can mean different sizes on different chains. The members must
        /// therefore be spelled alike in the chain enums and in BaseWorldType.
        /// </summary>
        public static BaseWorldType GetBaseWorldType(BlockchainType blockchain, string sizeText)
        {
            if (!int.TryParse(sizeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size))
            {
                size = 0;
            }
            string? name = blockchain switch
            {
                BlockchainType.FTX => ((FTXWorldType)size).ToString(),
                BlockchainType.Solana => ((SolanaWorldType)size).ToString(),
                BlockchainType.Ethereum => ((EtheriumWorldType)size).ToString(),
                _ => null,
            };
            // A chain without a size enum of its own has no name to look up.
            if (name is null)
            {
                return BaseWorldType.NONE;
            }
            // A number without a chain member prints as its digits, so 77 would become "77" and be
            // kept as the value 77. A negative one such as "-3" is not all digits and ends as NONE
            // unless BaseWorldType defines it.
            return Enum.TryParse<BaseWorldType>(name, false, out var type) && (Enum.IsDefined(type) || name.All(char.IsDigit))
                ? type
                : BaseWorldType.NONE;
        }
    }
}

namespace Quorvale.SDK.DTO.BundleObject
{
    /// <summary>The upload record of a bundle.</summary>
    public sealed class UploadedAssetBundleDTO
    {
        public int Id { get; set; }

        public string Name { get; set; } = string.Empty;

        public string Description { get; set; } = string.Empty;

        public string Gender { get; set; } = string.Empty;

        public bool IsPublic { get; set; }

        /// <summary>
        /// Holds a BundleObjectType number; 16 marks a world.
        /// </summary>
        public int ContentType { get; set; }

        public string Author { get; set; } = string.Empty;

        public string Data { get; set; } = string.Empty;

        /// <summary>For a world record: takes size and blockchain from <paramref name="source"/> and the built file's length.</summary>
        public void UpdateData(Additional.WorldAdditionalData source, string? builtBundlePath)
        {
            if (ContentType != (int)BundleObjectType.QUORVALE_WORLD)
            {
                return;
            }
            // Starts from the stored JSON so that an earlier Length survives when no built file is
            // found. Empty text, or the JSON word null, gives a fresh record; malformed JSON
            // throws.
            var data = (string.IsNullOrEmpty(Data) ? null : JsonConvert.DeserializeObject<Additional.WorldAdditionalData>(Data))
                ?? new Additional.WorldAdditionalData();
            data.WorldSize = source.WorldSize;
            data.BlockchainType = source.BlockchainType;
            if (!string.IsNullOrEmpty(builtBundlePath) && File.Exists(builtBundlePath))
            {
                data.Length = new FileInfo(builtBundlePath).Length;
            }
            Data = JsonConvert.SerializeObject(data);
        }
    }
}

namespace Quorvale.SDK.DTO.BundleObject.Additional
{
    public class BundleObjectAddtionalDataBase
    {
    }

    public sealed class BuildingItemAdditionalData : BundleObjectAddtionalDataBase
    {
        public int Price { get; set; }

        public string Category { get; set; } = string.Empty;

        public int ValidationMode { get; set; }
    }

    public sealed class WorldAdditionalData : BundleObjectAddtionalDataBase
    {
        public WorldAdditionalData()
        {
        }

        public WorldAdditionalData(int worldSize, long length, int blockchainType)
        {
            WorldSize = worldSize;
            Length = length;
            BlockchainType = blockchainType;
        }

        public int WorldSize { get; set; }

        public long Length { get; set; }

        public int BlockchainType { get; set; }
    }
}
