using System.Numerics;

namespace Builder.DataStructures.Responses;

/// <summary>One token item as the builder's backend describes it; JSON members are the property names.</summary>
public class UniqueBlockchainItemData
{
    public int Id { get; set; }

    /// <summary>The token id on the outside marketplace; a static car's index text.</summary>
    public string OpenseaId { get; set; } = string.Empty;

    public string OwnerWallet { get; set; } = string.Empty;
    public int? ParcelId { get; set; }
    public string Image { get; set; } = string.Empty;
    public string Description { get; set; } = string.Empty;
    public string Name { get; set; } = string.Empty;
    public string External_url { get; set; } = string.Empty;
    public bool IsPlaced { get; set; }
    public float? X { get; set; }
    public float? Y { get; set; }
    public float? Z { get; set; }

    public Vector3 GetVector3() => new(X ?? 0f, Y ?? 0f, Z ?? 0f);
}

public sealed class CarUniqueBlockchainItemData : UniqueBlockchainItemData;
