namespace Quorvale.SDK;

// World tokens: the chains and the sizes of their world types. Client, upload tool and backend read them alike.
// The numbers of the three chain-specific types are the allowed world sizes in megabytes.

public enum BlockchainType
{
    Ethereum = 0,
    Solana = 1,
    FTX = 2,
}

public enum BaseWorldType
{
    NONE = 0,
    S = 1,
    S_FE = 2,
    M = 3,
    M_FE = 4,
    XL = 5,
    XL_FE = 6,
}

public enum EtheriumWorldType
{
    NONE = 0,
    MORE_MAX = 1,
    S = 75,
    S_FE = 125,
    M = 200,
    M_FE = 300,
    XL = 500,
    XL_FE = 750,
}

public enum SolanaWorldType
{
    NONE = 0,
    MORE_MAX = 1,
    S = 75,
    S_FE = 100,
    M = 200,
    M_FE = 250,
    XL = 500,
    XL_FE = 600,
}

public enum FTXWorldType
{
    NONE = 0,
    MORE_MAX = 1,
    S_FE = 100,
    M_FE = 250,
    XL_FE = 600,
}

public static class WorldTokenSizes
{
    /// <summary>
    /// The world size a token allows, in megabytes: the size class's name read as its chain's world type. 0 when the
    /// chain has no such size (FTX has founders' editions only).
    /// </summary>
    public static int Megabytes(BlockchainType chain, BaseWorldType size)
    {
        var name = size.ToString();
        return chain switch
        {
            BlockchainType.Ethereum when Enum.TryParse<EtheriumWorldType>(name, false, out var e) => (int)e,
            BlockchainType.Solana when Enum.TryParse<SolanaWorldType>(name, false, out var s) => (int)s,
            BlockchainType.FTX when Enum.TryParse<FTXWorldType>(name, false, out var f) => (int)f,
            _ => 0,
        };
    }
}
