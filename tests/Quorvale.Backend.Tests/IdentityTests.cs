using System.Net;
using System.Text;
using System.Text.Json;

namespace Quorvale.Backend.Tests;

public sealed class IdentityTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task Login_answers_the_user_record_with_a_token_carrying_its_claims()
    {
        var record = await backend.LoginRecordAsync();

        Assert.Equal(1001, record.GetProperty("LongId").GetInt64());
        Assert.Equal("demo1", record.GetProperty("UserName").GetString());
        Assert.Equal("demo1", record.GetProperty("NickName").GetString());
        Assert.Equal("Profiles\\1001.png", record.GetProperty("ProfileImageUrl").GetString());
        foreach (var field in new[] { "FirstName", "LastName", "OpenSeaWallet", "ModelAvatarUrl", "LastPositionInVR", "SolanaWallet" })
            Assert.True(record.TryGetProperty(field, out _), field);

        var parts = record.GetProperty("Token").GetString()!.Split('.');
        Assert.Equal(3, parts.Length);
        using var payload = JsonDocument.Parse(DecodeBase64Url(parts[1]));
        Assert.Equal(record.GetProperty("Id").GetString(), payload.RootElement.GetProperty("nameid").GetString());
        Assert.Equal("demo1", payload.RootElement.GetProperty("unique_name").GetString());
        Assert.Equal(JsonValueKind.String, payload.RootElement.GetProperty("solanaWallet").ValueKind);
        Assert.True(payload.RootElement.GetProperty("exp").GetInt64() > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Theory]
    [InlineData("""{"Login":"demo1","Password":"wrong"}""", HttpStatusCode.Unauthorized)]
    [InlineData("""{"Login":"nobody","Password":"quorvale1"}""", HttpStatusCode.Unauthorized)]
    [InlineData("""{"Login":"demo2","Password":"quorvale1"}""", HttpStatusCode.Unauthorized)]
    [InlineData("""{"Login":"demo1","Password":"quorvale1""", HttpStatusCode.BadRequest)]
    [InlineData("""not json at all""", HttpStatusCode.BadRequest)]
    [InlineData("""{"Login":"demo1"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"Password":"quorvale1"}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"Login":1001,"Password":"quorvale1"}""", HttpStatusCode.BadRequest)]
    [InlineData("""["demo1","quorvale1"]""", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task Bad_logins_are_refused_and_the_server_keeps_serving(string body, HttpStatusCode expected)
    {
        using var response = await backend.PostJsonAsync(new Uri(backend.Host.IdentityRoot, "Account/login"), body);
        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("", await response.Content.ReadAsStringAsync());

        using var after = await backend.LoginAsync("demo1", "quorvale1");
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
    }

    [Fact]
    public async Task Login_field_names_are_matched_without_regard_to_case()
    {
        using var response = await backend.PostJsonAsync(new Uri(backend.Host.IdentityRoot, "Account/login"),
            """{"login":"demo2","password":"quorvale2"}""");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Token_check_names_the_holder_by_database_id()
    {
        var token = await backend.TokenAsync("demo2", "quorvale2");
        using var response = await backend.GetAsync(backend.Host.TokenCheckUri, token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(1002, doc.RootElement.GetProperty("Id").GetInt64());
        Assert.Equal("demo2", doc.RootElement.GetProperty("UserName").GetString());
    }

    public static TheoryData<string, Func<string, string?>> ForgedTokens => new()
    {
        { "no header", _ => null },
        { "empty", _ => "" },
        { "scheme word", t => "Bearer " + t },
        { "garbage", _ => "abc.def.ghi" },
        { "two parts", t => string.Join('.', t.Split('.').Take(2)) },
        { "payload swapped for another user's", t => ReplacePayload(t, p => p.Replace("\"demo1\"", "\"demo2\"")) },
        { "expiry pushed out", t => ReplacePayload(t, p => p.Replace("\"exp\":", "\"exp\":9")) },
        { "signature flipped", t => t[..^2] + (t[^2] == 'A' ? 'B' : 'A') + t[^1] },
        { "signature dropped", t => t[..(t.LastIndexOf('.') + 1)] },
        { "algorithm none", t => Base64Url("""{"alg":"none","typ":"JWT"}""") + "." + t.Split('.')[1] + "." },
    };

    [Theory]
    [MemberData(nameof(ForgedTokens))]
    public async Task Forged_or_missing_tokens_get_401_everywhere(string name, Func<string, string?> forge)
    {
        var forged = forge(await backend.TokenAsync());
        var identity = backend.Host.IdentityRoot;
        var userId = (await backend.LoginRecordAsync()).GetProperty("Id").GetString();
        Uri[] gets =
        [
            backend.Host.TokenCheckUri,
            new(identity, "Account?userId=" + userId),
            new(backend.Host.AchievementsRoot, "Account/GetUserAchievementDTO"),
            new(identity, "GetUserVrDTO?userId=" + userId),
        ];
        foreach (var uri in gets)
        {
            using var response = await backend.GetAsync(uri, forged);
            Assert.True(response.StatusCode == HttpStatusCode.Unauthorized, name + " at " + uri);
        }
        using var post = await backend.PostJsonAsync(new Uri(identity, "Account/SetLastPositionInVR"), """{"X":1,"Y":2,"Z":3}""", forged);
        Assert.Equal(HttpStatusCode.Unauthorized, post.StatusCode);
    }

    [Fact]
    public async Task Own_user_record_is_served_to_its_token_and_refused_for_others()
    {
        var demo1 = await backend.LoginRecordAsync();
        var demo2 = await backend.LoginRecordAsync("demo2", "quorvale2");
        var token = demo1.GetProperty("Token").GetString()!;

        using var own = await backend.GetAsync(new Uri(backend.Host.IdentityRoot, "Account?userId=" + demo1.GetProperty("Id").GetString()), token);
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        using var doc = JsonDocument.Parse(await own.Content.ReadAsStringAsync());
        Assert.Equal(1001, doc.RootElement.GetProperty("LongId").GetInt64());
        Assert.Equal("demo1", doc.RootElement.GetProperty("UserName").GetString());

        using var other = await backend.GetAsync(new Uri(backend.Host.IdentityRoot, "Account?userId=" + demo2.GetProperty("Id").GetString()), token);
        Assert.Equal(HttpStatusCode.Forbidden, other.StatusCode);
        using var missing = await backend.GetAsync(new Uri(backend.Host.IdentityRoot, "Account"), token);
        Assert.Equal(HttpStatusCode.BadRequest, missing.StatusCode);
    }

    [Theory]
    // Every kind of achievement is listed, with 0 for those the user has not earned.
    [InlineData("demo1", "quorvale1", """{"UserAchievements":{"CUSTOM_AVATAR":0,"PARCELS":2,"WORLDS":0,"ADMIN":0,"CAR":0,"KAYAK":0,"TIME_IN_QUORVALE":14,"RACE_PLACE":2,"VEXMARK_PLACE":0,"SDK":0,"CUBE":0}}""")]
    [InlineData("demo2", "quorvale2", """{"UserAchievements":{"CUSTOM_AVATAR":1,"PARCELS":0,"WORLDS":0,"ADMIN":0,"CAR":0,"KAYAK":0,"TIME_IN_QUORVALE":3,"RACE_PLACE":0,"VEXMARK_PLACE":1,"SDK":0,"CUBE":0}}""")]
    public async Task Achievements_are_served_under_both_roots(string user, string password, string expected)
    {
        var token = await backend.TokenAsync(user, password);
        foreach (var root in new[] { backend.Host.AchievementsRoot, backend.Host.IdentityRoot })
        {
            using var response = await backend.GetAsync(new Uri(root, "Account/GetUserAchievementDTO"), token);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(expected, await response.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Account_with_quotes_and_backslashes_in_its_name_is_created_and_can_log_in()
    {
        const string name = "o\"brien\\the \"third\"";
        const string password = "pa\"ss\\word";
        static string Body(string userName) => JsonSerializer.Serialize(new
        {
            UserName = userName, FirstName = "Ann \"A\"", LastName = "Back\\slash", DateOfBirth = "12/30/2026 10:00:00",
            Country = "Nowhere", Email = "ann@example.invalid", Password = password, NickName = "Ann", OpenSeaWallet = "",
        });
        var body = Body(name);
        var create = new Uri(backend.Host.HttpBaseUri, "parcels/api/Account");

        using var created = await backend.PostJsonAsync(create, body);
        Assert.Equal(HttpStatusCode.OK, created.StatusCode);
        using var reply = JsonDocument.Parse(await created.Content.ReadAsStringAsync());
        var longId = reply.RootElement.GetProperty("LongId").GetInt64();
        Assert.True(longId > 1002, "new accounts take ids after the demo accounts");
        Assert.DoesNotContain(longId, new long[] { 0, 7, 282, 419 });

        var record = await backend.LoginRecordAsync(name, password);
        Assert.Equal(name, record.GetProperty("UserName").GetString());
        Assert.Equal("Back\\slash", record.GetProperty("LastName").GetString());

        using var again = await backend.PostJsonAsync(create, Body(name.ToUpperInvariant()));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
    }

    [Theory]
    [InlineData("""{"UserName":"x1","FirstName":"a","LastName":"b","Country":"c","Email":"x1@example.invalid","NickName":"n"}""")]
    [InlineData("""{"UserName":"","FirstName":"a","LastName":"b","Country":"c","Email":"x2@example.invalid","Password":"p","NickName":"n"}""")]
    [InlineData("""{"UserName":"x3","FirstName":"a","LastName":"b","Country":"c","Email":"not-an-address","Password":"p","NickName":"n"}""")]
    [InlineData("""{"UserName":"x4",""")]
    public async Task Account_creation_with_bad_or_missing_fields_is_refused(string body)
    {
        using var response = await backend.PostJsonAsync(new Uri(backend.Host.HttpBaseUri, "parcels/api/Account"), body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Model_avatar_url_is_stored_from_the_escaped_query()
    {
        var record = await backend.LoginRecordAsync("demo2", "quorvale2");
        var token = record.GetProperty("Token").GetString()!;
        var avatar = Convert.ToBase64String(Encoding.UTF8.GetBytes("1|12|" + record.GetProperty("Id").GetString())) + "+/=";

        var request = new HttpRequestMessage(HttpMethod.Post,
            new Uri(backend.Host.IdentityRoot, "Account/SetModelAvatarUrl?ModelAvatarUrl=" + Uri.EscapeDataString(avatar)))
        {
            Content = new StringContent("", Encoding.UTF8, "text/plain"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await backend.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var after = await backend.LoginRecordAsync("demo2", "quorvale2");
        Assert.Equal(avatar, after.GetProperty("ModelAvatarUrl").GetString());
    }

    [Theory]
    [InlineData("""{"X":163.5,"Y":10,"Z":-74.25}""", HttpStatusCode.OK)]
    [InlineData("""{"x":1,"y":2,"z":3}""", HttpStatusCode.OK)]
    [InlineData("""{"X":1,"Y":2}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"X":"NaN","Y":2,"Z":3}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"X":1e39,"Y":2,"Z":3}""", HttpStatusCode.BadRequest)]
    [InlineData("""{"X":1,"Y":2,"Z":""", HttpStatusCode.BadRequest)]
    public async Task Last_position_is_stored_only_when_well_formed(string body, HttpStatusCode expected)
    {
        const string user = "poser";
        await EnsureAccountAsync(user, "poser-pass");
        var token = await backend.TokenAsync(user, "poser-pass");
        var before = (await backend.LoginRecordAsync(user, "poser-pass")).GetProperty("LastPositionInVR").GetRawText();

        using var response = await backend.PostJsonAsync(new Uri(backend.Host.IdentityRoot, "Account/SetLastPositionInVR"), body, token);
        Assert.Equal(expected, response.StatusCode);

        var position = (await backend.LoginRecordAsync(user, "poser-pass")).GetProperty("LastPositionInVR");
        if (expected == HttpStatusCode.OK)
        {
            using var sent = JsonDocument.Parse(body);
            var values = sent.RootElement.EnumerateObject().Select(p => p.Value.GetSingle()).ToArray();
            Assert.Equal(values, new[] { position.GetProperty("X").GetSingle(), position.GetProperty("Y").GetSingle(), position.GetProperty("Z").GetSingle() });
        }
        else
        {
            Assert.Equal(before, position.GetRawText());
        }
    }

    [Fact]
    public async Task Public_user_view_gives_nick_name_and_picture()
    {
        var demo2 = await backend.LoginRecordAsync("demo2", "quorvale2");
        var token = await backend.TokenAsync();
        using var response = await backend.GetAsync(
            new Uri(backend.Host.IdentityRoot, "GetUserVrDTO?userId=" + demo2.GetProperty("Id").GetString()), token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("""{"ProfileImageUrl":"Profiles\\1002.png","NickName":"demo2"}""", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Profile_image_downloads_with_its_length_and_the_backslash_escaped()
    {
        using var response = await backend.GetAsync(new Uri(backend.Host.IdentityRoot + "Download/" + "Profiles\\1001.png".Replace("\\", "%5C")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [Theory]
    [InlineData("..%5Cbackend.db")]
    [InlineData("..%5Ctoken-signing.key")]
    [InlineData("Profiles%5C..%5C..%5Ctoken-signing.key")]
    [InlineData("%2E%2E%2Ftoken-signing.key")]
    [InlineData("%2E%2E/%2E%2E/images/Profiles/1001.png")]
    [InlineData("Profiles%5C%5C1001.png")]
    [InlineData("%2Fetc%2Fpasswd")]
    [InlineData("Profiles%5Cmissing.png")]
    public async Task Download_refuses_paths_outside_the_images_folder(string path)
    {
        using var response = await backend.GetAsync(new Uri(backend.Host.IdentityRoot + "Download/" + path));
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, response.StatusCode + " for " + path);
        Assert.DoesNotContain("PNG", await response.Content.ReadAsStringAsync());
    }

    private async Task EnsureAccountAsync(string user, string password)
    {
        var body = JsonSerializer.Serialize(new
        {
            UserName = user, FirstName = "f", LastName = "l", DateOfBirth = "", Country = "c",
            Email = user + "@example.invalid", Password = password, NickName = user, OpenSeaWallet = "",
        });
        using var response = await backend.PostJsonAsync(new Uri(backend.Host.HttpBaseUri, "parcels/api/Account"), body);
        Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.Conflict);
    }

    internal static string Base64Url(string text) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    internal static byte[] DecodeBase64Url(string part)
    {
        var padded = part.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded + new string('=', (4 - padded.Length % 4) % 4));
    }

    private static string ReplacePayload(string token, Func<string, string> change)
    {
        var parts = token.Split('.');
        var payload = change(Encoding.UTF8.GetString(DecodeBase64Url(parts[1])));
        return parts[0] + "." + Base64Url(payload) + "." + parts[2];
    }
}
