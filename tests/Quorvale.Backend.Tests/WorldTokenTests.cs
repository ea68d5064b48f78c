/*
 * Covers world tokens, the holdings that decide which world sizes an account may upload. The HTTP
 * tests share one running backend from BackendFixture, asking it for Solana sizes and marketplace
 * assets, while the upload theory calls WorldTokens.CheckWorldUpload directly. The last test sends
 * a whole upload, to show that a refusal reaches the client and leaves no listed world. Expected
 * values rest on the demo data, where demo1 holds tokens and demo2 holds none.
 */
using System.Net;
using System.Text.Json;
using Quorvale.Backend.Bundles;
using Quorvale.Backend.Data;

namespace Quorvale.Backend.Tests;

public sealed class WorldTokenTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Must be the wallet the login record gives as OpenSeaWallet, which the marketplace test
    /// asserts. With another owner the queries would get an empty list.
    /// </summary>
    private const string Wallet = "0x5eed00000000000000000000000000000000d301";
    /// <summary>
    /// Binary megabytes, 1024 × 1024 bytes, so 125 * MB is 131,072,000.
    /// </summary>
    private const long MB = 1_048_576;

    private Uri Assets(string query) => new(backend.Host.HttpBaseUri, "marketplace/api/v1/assets?" + query);

    /// <summary>
    /// A null key leaves the header out altogether, which is a different case from sending a wrong
    /// key. The default key lets the other tests vary the query alone.
    /// </summary>
    private Task<HttpResponseMessage> MarketplaceAsync(string query, string? key = BackendOptions.DefaultMarketplaceApiKey)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Assets(query));
        if (key is not null)
            request.Headers.TryAddWithoutValidation("X-API-KEY", key);
        return backend.Http.SendAsync(request);
    }

    /// <summary>
    /// The defaults form a query the marketplace accepts. 50 is also the largest limit it takes, as
    /// the query theory shows 51 refused.
    /// </summary>
    private static string Query(string owner = Wallet, string contract = BackendOptions.DefaultWorldTokenContract, string limit = "50") =>
        $"owner={owner}&asset_contract_address={contract}&order_direction=desc&offset=0&limit={limit}";

    [Fact]
    public async Task The_service_lists_the_callers_solana_world_sizes_by_chain_name()
    {
        var service = new Uri(backend.Host.BundlesRoot, "Solana/getSolanaWorldsTypeByUser");
        // Compares the raw JSON text, so spacing and sizes written as strings are part of what is
        // checked.
        using (var holder = await backend.GetAsync(service, await backend.TokenAsync()))
            Assert.Equal("""{"Solana":["100"]}""", await holder.Content.ReadAsStringAsync());
        // An account without holdings gets an empty object, not a Solana entry with an empty list.
        using (var none = await backend.GetAsync(service, await backend.TokenAsync("demo2", "quorvale2")))
            Assert.Equal("{}", await none.Content.ReadAsStringAsync());
        using var anonymous = await backend.GetAsync(service);
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [Fact]
    public async Task The_marketplace_answers_the_wallets_tokens_as_traits_newest_first()
    {
        using var response = await MarketplaceAsync(Query());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Flattens each asset to one string such as WORLD SIZE=M/WORLD TYPE=GENESIS EDITION, so
        // one comparison checks the order of the assets and of the traits inside them.
        var traits = doc.RootElement.GetProperty("assets").EnumerateArray()
            .Select(a => string.Join("/", a.GetProperty("traits").EnumerateArray().Select(t => t.GetProperty("trait_type").GetString() + "=" + t.GetProperty("value").GetString())))
            .ToList();
        Assert.Equal(
        [
            "WORLD SIZE=M/WORLD TYPE=FTX FOUNDERS EDITION",
            "WORLD SIZE=M/WORLD TYPE=GENESIS EDITION",
            "WORLD SIZE=S/WORLD TYPE=FOUNDERS EDITION",
        ], traits);

        var login = await backend.LoginRecordAsync();
        Assert.Equal(Wallet, login.GetProperty("OpenSeaWallet").GetString());
    }

    [Theory]
    [InlineData("wrong key", "00000000000000000000000000000000", HttpStatusCode.Unauthorized)]
    [InlineData("no key", null, HttpStatusCode.Unauthorized)]
    public async Task The_marketplace_wants_its_api_key(string name, string? key, HttpStatusCode expected)
    {
        using var response = await MarketplaceAsync(Query(), key);
        // Assert.True is used because it takes a message, which names the failing case.
        Assert.True(expected == response.StatusCode, name);
    }

    /// <summary>
    /// A count of -1 marks a refused query, whose body is not read. A valid query that matches
    /// nothing is still OK with 0 assets. The last row skips one of the wallet's three tokens and
    /// takes one, so it gets 1.
    /// </summary>
    [Theory]
    [InlineData("owner=&asset_contract_address=x", HttpStatusCode.BadRequest, -1)]
    [InlineData("owner=0x1&asset_contract_address=x&limit=51", HttpStatusCode.BadRequest, -1)]
    [InlineData("owner=0x1&asset_contract_address=x&order_direction=sideways", HttpStatusCode.BadRequest, -1)]
    [InlineData("owner=" + Wallet + "&asset_contract_address=0xother", HttpStatusCode.OK, 0)]
    [InlineData("owner=0xnobody&asset_contract_address=" + BackendOptions.DefaultWorldTokenContract, HttpStatusCode.OK, 0)]
    [InlineData("owner=" + Wallet + "&asset_contract_address=" + BackendOptions.DefaultWorldTokenContract + "&offset=1&limit=1", HttpStatusCode.OK, 1)]
    public async Task Marketplace_queries_are_checked(string query, HttpStatusCode expected, int assets)
    {
        using var response = await MarketplaceAsync(query);
        Assert.Equal(expected, response.StatusCode);
        if (assets >= 0)
        {
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(assets, doc.RootElement.GetProperty("assets").GetArrayLength());
        }
    }

    /// <summary>
    /// The columns are case name, user, upload data, file length in bytes and whether it is
    /// allowed. WorldSize must name a size held on that very chain: 100 passes with chain 1 but not
    /// with 0, and 75 is refused for a 1 MB file although demo1 holds 125 and 200 there. The length
    /// may equal the token's size, so 131,072,000 bytes pass for 125 and 131,072,001 do not. Length
    /// is 0 even in accepted rows, so the limit is measured on the real file length.
    /// </summary>
    public static TheoryData<string, string, string, long, bool> WorldUploads => new()
    {
        { "Ethereum S FE fits 80 MB", "demo1", """{"WorldSize":125,"Length":0,"BlockchainType":0}""", 80 * MB, true },
        { "exactly the token's size", "demo1", """{"WorldSize":125,"Length":0,"BlockchainType":0}""", 125 * MB, true },
        { "one byte over the token", "demo1", """{"WorldSize":125,"Length":0,"BlockchainType":0}""", 125 * MB + 1, false },
        { "Ethereum M is 200 MB", "demo1", """{"WorldSize":200,"Length":0,"BlockchainType":0}""", 150 * MB, true },
        { "no Ethereum S token held", "demo1", """{"WorldSize":75,"Length":0,"BlockchainType":0}""", MB, false },
        { "Solana S FE is 100 MB", "demo1", """{"WorldSize":100,"Length":0,"BlockchainType":1}""", MB, true },
        { "FTX M FE is 250 MB", "demo1", """{"WorldSize":250,"Length":0,"BlockchainType":2}""", MB, true },
        { "a size held on another chain", "demo1", """{"WorldSize":100,"Length":0,"BlockchainType":0}""", MB, false },
        { "no tokens at all", "demo2", """{"WorldSize":125,"Length":0,"BlockchainType":0}""", MB, false },
        { "no data", "demo1", "", MB, false },
        { "no size", "demo1", """{"BlockchainType":0}""", MB, false },
        { "unknown chain", "demo1", """{"WorldSize":125,"Length":0,"BlockchainType":7}""", MB, false },
        { "not JSON", "demo1", "{", MB, false },
    };

    [Theory]
    [MemberData(nameof(WorldUploads))]
    public void World_uploads_must_fit_a_token_the_caller_holds(string name, string user, string data, long length, bool allowed)
    {
        var options = new BackendOptions();
        // A null result means allowed; otherwise it is the reason, which goes into the failure
        // message. The row carries just a UserName, so the holdings are found by that name.
        var problem = WorldTokens.CheckWorldUpload(options, new UserRow { UserName = user }, data, length);
        Assert.True(allowed == (problem is null), name + ": " + problem);
    }

    [Fact]
    public async Task A_world_without_a_fitting_token_is_refused_with_the_reason_and_stores_nothing()
    {
        var record = await backend.LoginRecordAsync();
        // Id and token come from one login, because the bundle is made for the id and the request
        // is sent with the token.
        var (id, token) = (record.GetProperty("Id").GetString()!, record.GetProperty("Token").GetString()!);
        // Claims size 75 on chain 0, which the theory above shows demo1 does not hold.
        var info = JsonSerializer.Serialize(new
        {
            Id = 0, Name = "Too small a token", Description = "", Gender = "", IsPublic = false, ContentType = 16, Author = "me",
            Data = """{"WorldSize":75,"Length":0,"BlockchainType":0}""",
        });
        // Each preview is just the eight-byte PNG signature, with no image behind it.
        using var form = new MultipartFormDataContent
        {
            { new ByteArrayContent(BundleServiceTests.MakeBundle(id, 16, BackendFixture.Salt, "bundle.unity3d")), "file", "bundle.quorvale" },
            { new ByteArrayContent([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]), "preview", "p.png" },
            { new ByteArrayContent([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]), "preview360", "p360.png" },
        };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend.Host.UploadBaseUri, "api/Bundle/UploadAssetBundleWorld")) { Content = form };
        request.Headers.TryAddWithoutValidation("Authorization", token);
        // The description travels as a header, not as a form part. The serializer's compact output
        // has no line breaks, which a header value could not carry.
        request.Headers.TryAddWithoutValidation("assetBundleInfo", info);
        using var response = await backend.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // Forbidden alone would not tell why, so the body must name the token as well.
        Assert.Contains("token", await response.Content.ReadAsStringAsync());

        // Asks as the same account for its non-public worlds, where this one would appear had it
        // been stored.
        using var worlds = await backend.GetAsync(new Uri(backend.Host.BundlesRoot, "Bundle/GetBundleInfoListByContentType?isPublic=false&type=QUORVALE_WORLD"), token);
        Assert.DoesNotContain("Too small a token", await worlds.Content.ReadAsStringAsync());
    }
}
