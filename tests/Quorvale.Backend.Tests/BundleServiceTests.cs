/*
 * Checks the bundle service over HTTP: who may read a record, its file and its preview, what the
 * lists contain, which uploads are refused, and seeding. Bundles enter either through Seed, which
 * writes to the host directly, or through UploadAsync, which sends the multipart request.
 * MakeBundle builds files encrypted for one owner and one type, so a test takes the owner's id
 * from UserAsync first. The tests share one backend and its stored records, which is why they look
 * for their own ids or compare counts before and after.
 */
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorvale.Backend.Bundles;

namespace Quorvale.Backend.Tests;

public sealed class BundleServiceTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The PNG signature and three more bytes: enough for the upload check, though not a picture
    /// that can be shown.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];

    /// <summary>A zip with one entry, zero-padded to whole blocks and encrypted the way the client decrypts it.</summary>
    internal static byte[] MakeBundle(string ownerId, int type, byte[] salt, string entry = "avatar.unity3d")
    {
        using var zipBytes = new MemoryStream();
        // The archive must be disposed before ToArray, because a zip's directory is written on
        // closing. leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(zipBytes, ZipArchiveMode.Create, leaveOpen: true))
        using (var stream = zip.CreateEntry(entry).Open())
            stream.Write("{\"Name\":\"figure\"}"u8);
        var plain = zipBytes.ToArray();
        // Rounds up to a multiple of 16, as encryption without padding takes whole blocks only:
        // 130 bytes become 144, and 144 stay 144.
        Array.Resize(ref plain, (plain.Length + 15) / 16 * 16);
        // The password is the owner's id followed directly by the type number, so "user-123" and
        // type 2 give "user-1232". Of the 48 bytes derived, the first 32 are the key and the last
        // 16 the IV.
        var keyIv = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(ownerId + type), salt, 1000, HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = keyIv[..32];
        return aes.EncryptCbc(plain, keyIv[32..48], PaddingMode.None);
    }

    private async Task<(string Id, string Token)> UserAsync(string name = "demo1", string password = "quorvale1")
    {
        var record = await backend.LoginRecordAsync(name, password);
        return (record.GetProperty("Id").GetString()!, record.GetProperty("Token").GetString()!);
    }

    /// <summary>
    /// Stores a record without an HTTP request or a token. The default file is encrypted for type
    /// 2, so ownerId has to be the id of the user named by owner.
    /// </summary>
    private BundleInfoReply Seed(string owner, string ownerId, string name, bool isPublic = false, string kind = "CUSTOM", byte[]? file = null) =>
        backend.Host.SeedBundle(new BundleSeed
        {
            OwnerUserName = owner, Name = name, Description = "a test figure", Gender = "female", IsPublic = isPublic,
            AvatarTypeInfo = kind, File = file ?? MakeBundle(ownerId, 2, BackendFixture.Salt), Preview = Png,
        });

    [Fact]
    public void Key_and_iv_match_the_known_answer()
    {
        // Fixed results pin the derivation down: a change to the hash, the rounds, the split or
        // BackendFixture.Salt shows up here, where a round trip through the same code would hide
        // it.
        var (key, iv) = Quorvale.BundleSystem.BFile.BundleKey.Derive("user-1232", BackendFixture.Salt);
        Assert.Equal("6EE6E61452BBE42442E0066EDC6FC4EC00500D5FD1F8FB6F957732A54B6E4C3D", Convert.ToHexString(key));
        Assert.Equal("7D1A536DFCF5387D470FF1A6FFBA775E", Convert.ToHexString(iv));
    }

    [Fact]
    public async Task Own_and_owner_qualified_records_are_served_to_the_right_callers()
    {
        var (ownerId, ownerToken) = await UserAsync();
        var (_, otherToken) = await UserAsync("demo2", "quorvale2");
        var seeded = Seed("demo1", ownerId, "Fox");
        var id = seeded.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var bundles = backend.Host.BundlesRoot;

        using var own = await backend.GetAsync(new Uri(bundles, "Bundle/one/" + id), ownerToken);
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        using var doc = JsonDocument.Parse(await own.Content.ReadAsStringAsync());
        var r = doc.RootElement;
        // Compares the sequence, so a property that is added, renamed or moved fails the test.
        Assert.Equal(["Id", "Name", "Description", "Gender", "ContentType", "PreviewContent", "FileLink", "UserId", "IsPublic", "Author", "AvatarTypeInfo", "Data"],
            r.EnumerateObject().Select(p => p.Name));
        Assert.Equal(seeded.Id, r.GetProperty("Id").GetInt32());
        // Seed passes "female" in lower case; the record comes back in upper case.
        Assert.Equal("FEMALE", r.GetProperty("Gender").GetString());
        Assert.Equal(2, r.GetProperty("ContentType").GetInt32());
        Assert.Equal("/avatars/api/Bundle/file/" + id, r.GetProperty("FileLink").GetString());
        Assert.Equal(ownerId, r.GetProperty("UserId").GetString());
        Assert.Equal("CUSTOM", r.GetProperty("AvatarTypeInfo").GetString());

        // For a user who does not own the record, this route answers as if the id did not exist.
        using var notMine = await backend.GetAsync(new Uri(bundles, "Bundle/one/" + id), otherToken);
        Assert.Equal(HttpStatusCode.NotFound, notMine.StatusCode);

        // The calls are made with demo2's token, so naming the owner makes a record readable that
        // is not public. The type may be given by name or by number. A known type that does not
        // fit, or an owner who matches nobody, gives 404; an unknown type or a missing parameter
        // gives 400.
        var cases = new (string Query, HttpStatusCode Expected)[]
        {
            ($"userId={Uri.EscapeDataString(ownerId)}&type=AVATAR&id={id}", HttpStatusCode.OK),
            ($"userId={Uri.EscapeDataString(ownerId)}&type=2&id={id}", HttpStatusCode.OK),
            ($"userId={Uri.EscapeDataString(ownerId)}&type=BUILDING_ITEM&id={id}", HttpStatusCode.NotFound),
            ($"userId={Uri.EscapeDataString("x' OR '1'='1")}&type=AVATAR&id={id}", HttpStatusCode.NotFound),
            ($"userId={Uri.EscapeDataString(ownerId)}&type=DRAGON&id={id}", HttpStatusCode.BadRequest),
            ($"userId={Uri.EscapeDataString(ownerId)}&type=AVATAR", HttpStatusCode.BadRequest),
            ($"type=AVATAR&id={id}", HttpStatusCode.BadRequest),
        };
        foreach (var (query, expected) in cases)
        {
            using var response = await backend.GetAsync(new Uri(bundles, "Bundle/byId?" + query), otherToken);
            // Assert.True with a message, so that a failure names the query that gave the wrong
            // status.
            Assert.True(expected == response.StatusCode, query + " gave " + response.StatusCode);
        }
        using var anonymous = await backend.GetAsync(new Uri(bundles, $"Bundle/byId?userId={ownerId}&type=AVATAR&id={id}"));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }

    [Fact]
    public async Task File_downloads_by_its_link_with_content_length_and_a_token()
    {
        var (ownerId, _) = await UserAsync();
        var (_, otherToken) = await UserAsync("demo2", "quorvale2");
        var bytes = MakeBundle(ownerId, 2, BackendFixture.Salt);
        var seeded = Seed("demo1", ownerId, "Owl", file: bytes);
        // BundlesRoot already covers the /avatars/api/ part of the link, so it is taken off to
        // leave a relative address such as Bundle/file/7.
        var address = new Uri(backend.Host.BundlesRoot, seeded.FileLink.Replace("/avatars/api/", ""));

        // The token is not the owner's: a download needs a login, but not ownership.
        using var response = await backend.GetAsync(address, otherToken);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal("application/octet-stream", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());

        using var anonymous = await backend.GetAsync(address);
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        using var missing = await backend.GetAsync(new Uri(backend.Host.BundlesRoot, "Bundle/file/999999"), otherToken);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task Lists_give_own_custom_avatars_public_ones_and_blockchain_avatars_apart()
    {
        var (id1, token1) = await UserAsync();
        var (id2, _) = await UserAsync("demo2", "quorvale2");
        var mine = Seed("demo1", id1, "Mine");
        var theirsPublic = Seed("demo2", id2, "Theirs", isPublic: true);
        var chain = Seed("demo2", id2, "Chain", isPublic: true, kind: "BLOCKCHAIN");

        // Returns the ids in a list as demo1 sees it, having checked that the request succeeded.
        async Task<int[]> Ids(Uri uri)
        {
            using var response = await backend.GetAsync(uri, token1);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("Id").GetInt32()).ToArray();
        }
        var own = await Ids(new Uri(backend.Host.BundlesRoot, "Bundle/GetBundleInfoListByContentType?isPublic=false&type=AVATAR"));
        // Looks for single ids and not for a whole list, because other tests of the class leave
        // records in the same backend.
        Assert.Contains(mine.Id, own);
        Assert.DoesNotContain(theirsPublic.Id, own);
        Assert.DoesNotContain(chain.Id, own);

        var shared = await Ids(new Uri(backend.Host.BundlesRoot, "Bundle/GetBundleInfoListByContentType?isPublic=true&type=AVATAR"));
        Assert.Contains(theirsPublic.Id, shared);
        Assert.DoesNotContain(mine.Id, shared);

        var blockchain = await Ids(new Uri(backend.Host.BlockchainAvatarsRoot, "Avatars/getAvatarsWithSolanaAsync"));
        Assert.Contains(chain.Id, blockchain);
        Assert.DoesNotContain(theirsPublic.Id, blockchain);

        // Fetched without a token, so the preview link has to work for callers who are not logged
        // in.
        using var preview = await backend.GetAsync(new Uri(backend.Host.HttpBaseUri, mine.PreviewContent));
        Assert.Equal(Png, await preview.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A null file, preview or 360 preview leaves that part out of the form, and a null token
    /// leaves out the header, which is how the tests send incomplete requests.
    /// </summary>
    private async Task<HttpResponseMessage> UploadAsync(string? token, string info, byte[]? file, byte[]? preview, byte[]? preview360 = null,
        string route = "api/Bundle")
    {
        var form = new MultipartFormDataContent();
        if (file is not null)
            form.Add(new ByteArrayContent(file), "file", "bundle.quorvale");
        if (preview is not null)
            form.Add(new ByteArrayContent(preview), "preview", "preview.png");
        if (preview360 is not null)
            form.Add(new ByteArrayContent(preview360), "preview360", "preview360.png");
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend.Host.UploadBaseUri, route)) { Content = form };
        if (token is not null)
            request.Headers.TryAddWithoutValidation("Authorization", token);
        // The description of the bundle travels in a request header, not as a part of the form.
        request.Headers.TryAddWithoutValidation("assetBundleInfo", info);
        return await backend.Http.SendAsync(request);
    }

    private static string Info(int type, string name = "Uploaded", string data = "") => JsonSerializer.Serialize(new
    {
        Id = 0, Name = name, Description = "from the tool", Gender = "MALE", IsPublic = false, ContentType = type, Author = "me", Data = data,
    });

    /// <summary>
    /// Builds the JSON text that goes as a string into the Data field of Info, so it is escaped
    /// once more there. WorldData(125, 0) gives WorldSize 125, Length 0 and BlockchainType 0.
    /// </summary>
    private static string WorldData(int worldSize, int chain, long length = 0) =>
        "{\"WorldSize\":" + worldSize + ",\"Length\":" + length + ",\"BlockchainType\":" + chain + "}";

    [Fact]
    public async Task Upload_stores_a_checked_bundle_that_then_downloads_unchanged()
    {
        var (id, token) = await UserAsync("demo2", "quorvale2");
        // Encrypted for the uploading user and type 2; the backend checks both, so this id must
        // belong to the token used below.
        var bytes = MakeBundle(id, 2, BackendFixture.Salt, "bundle.unity3d");
        using var response = await UploadAsync(token, Info(2, "Ünïcode \"name\""), bytes, Png);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var record = JsonSerializer.Deserialize<BundleInfoReply>(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(id, record.UserId);
        Assert.Equal("Ünïcode \"name\"", record.Name);

        using var file = await backend.GetAsync(new Uri(backend.Host.BundlesRoot, record.FileLink.Replace("/avatars/api/", "")), token);
        Assert.Equal(bytes, await file.Content.ReadAsByteArrayAsync());

        var (holderId, holderToken) = await UserAsync();
        // The type is 16 for a world, so the key password ends in 16, and the upload goes to the
        // world route with a 360 preview as an extra part.
        var worldBytes = MakeBundle(holderId, 16, BackendFixture.Salt, "bundle.unity3d");
        using var world = await UploadAsync(holderToken, Info(16, data: WorldData(125, 0)), worldBytes, Png, Png, "api/Bundle/UploadAssetBundleWorld");
        Assert.Equal(HttpStatusCode.OK, world.StatusCode);
        var worldRecord = JsonSerializer.Deserialize<BundleInfoReply>(await world.Content.ReadAsStringAsync())!;
        // The 360 preview is found by the record's id and is served without a token.
        using var preview360 = await backend.GetAsync(new Uri(backend.Host.HttpBaseUri, $"worlds360/{worldRecord.Id}.png"));
        Assert.Equal(Png, await preview360.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Each case is a function because the user's id and token are known only after login. It
    /// spoils one thing in a good upload: "wrong type's key" encrypts for type 4 while the info
    /// says 2, and "torn file" cuts 3 bytes, so the length is no longer a multiple of 16.
    /// </summary>
    public static TheoryData<string, Func<string, string, (string? Token, string Info, byte[]? File, byte[]? Preview, string Route)>, HttpStatusCode> BadUploads => new()
    {
        { "no token", (id, t) => (null, Info(2), MakeBundle(id, 2, BackendFixture.Salt), Png, "api/Bundle"), HttpStatusCode.Unauthorized },
        { "wrong owner's key", (id, t) => (t, Info(2), MakeBundle("someone-else", 2, BackendFixture.Salt), Png, "api/Bundle"), HttpStatusCode.BadRequest },
        { "wrong type's key", (id, t) => (t, Info(2), MakeBundle(id, 4, BackendFixture.Salt), Png, "api/Bundle"), HttpStatusCode.BadRequest },
        { "no main entry", (id, t) => (t, Info(2), MakeBundle(id, 2, BackendFixture.Salt, "readme.txt"), Png, "api/Bundle"), HttpStatusCode.BadRequest },
        { "torn file", (id, t) => (t, Info(2), MakeBundle(id, 2, BackendFixture.Salt)[..^3], Png, "api/Bundle"), HttpStatusCode.BadRequest },
        { "no file", (id, t) => (t, Info(2), null, Png, "api/Bundle"), HttpStatusCode.BadRequest },
        { "preview not PNG", (id, t) => (t, Info(2), MakeBundle(id, 2, BackendFixture.Salt), "GIF89a"u8.ToArray(), "api/Bundle"), HttpStatusCode.BadRequest },
        { "world to the plain route", (id, t) => (t, Info(16), MakeBundle(id, 16, BackendFixture.Salt), Png, "api/Bundle"), HttpStatusCode.BadRequest },
        { "unknown type", (id, t) => (t, Info(3), MakeBundle(id, 3, BackendFixture.Salt), Png, "api/Bundle"), HttpStatusCode.BadRequest },
        { "malformed info", (id, t) => (t, "{\"Name\":", MakeBundle(id, 2, BackendFixture.Salt), Png, "api/Bundle"), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task Bad_uploads_are_refused_and_store_nothing(string name,
        Func<string, string, (string? Token, string Info, byte[]? File, byte[]? Preview, string Route)> make, HttpStatusCode expected)
    {
        var (id, token) = await UserAsync("demo2", "quorvale2");
        // Counted before and after because demo2 may already own avatars from other tests. The
        // user's real token is used for counting, even in the case that uploads without one.
        var before = await OwnAvatarCountAsync(token);
        var (useToken, info, file, preview, route) = make(id, token);
        using var response = await UploadAsync(useToken, info, file, preview, route: route);
        Assert.True(expected == response.StatusCode, name + " gave " + response.StatusCode);
        Assert.Equal(before, await OwnAvatarCountAsync(token));
        // A refused upload must also leave no staged file behind in the bundles folder.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(backend.DataDir, "bundles"), ".staged-*"));
    }

    private async Task<int> OwnAvatarCountAsync(string token)
    {
        using var response = await backend.GetAsync(new Uri(backend.Host.BundlesRoot, "Bundle/GetBundleInfoListByContentType?isPublic=false&type=AVATAR"), token);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return doc.RootElement.GetArrayLength();
    }

    [Fact]
    public async Task Seeding_refuses_bad_records_and_works_on_a_data_folder_before_the_first_start()
    {
        // Seeding reports bad input by an exception: first an owner who is no known user, then a
        // gender that is not accepted.
        Assert.Throws<ArgumentException>(() => backend.Host.SeedBundle(new BundleSeed { OwnerUserName = "nobody", Name = "x", File = new byte[16] }));
        Assert.Throws<ArgumentException>(() => backend.Host.SeedBundle(new BundleSeed
            { OwnerUserName = "demo1", Name = "x", Gender = "DRAGON", File = new byte[16] }));

        var dir = Path.Combine(Path.GetTempPath(), "quorvale-backend-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = BackendFixture.TestOptions(dir);
            // Seeding into a folder has to work without a salt, so this record is stored before a
            // backend has been started or configured with one.
            options.BundleSalt = null;
            var seeded = BackendHost.SeedBundleInto(options, new BundleSeed { OwnerUserName = "demo1", Name = "Offline", File = new byte[32] });

            // Starts on the folder just seeded, so both the record and the demo1 account have to
            // be found there. The host is disposed on leaving the try block, before the folder is
            // deleted.
            await using var host = await BackendHost.StartAsync(BackendFixture.TestOptions(dir));
            using var http = new HttpClient();
            // Sent as text/plain, the default of StringContent, and not as text/json like the
            // fixture's requests; the login has to accept it all the same.
            using var login = await http.PostAsync(new Uri(host.IdentityRoot, "Account/login"),
                new StringContent("""{"Login":"demo1","Password":"quorvale1"}"""));
            using var doc = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(host.BundlesRoot, "Bundle/one/" + seeded.Id));
            request.Headers.TryAddWithoutValidation("Authorization", doc.RootElement.GetProperty("Token").GetString());
            using var response = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Contains("\"Offline\"", await response.Content.ReadAsStringAsync());
        }
        finally
        {
            BackendFixture.TryDeleteDirectory(dir);
        }
    }
}
