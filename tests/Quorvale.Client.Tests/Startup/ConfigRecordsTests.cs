/*
 * Checks the plain records behind the launch data: room and API validation, default values, JSON
 * names and number forms, token payloads, positions and achievements. Each test builds its own
 * records and calls them directly, without the static container, so no setup or order between
 * tests is needed.
 */
using Newtonsoft.Json;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Startup;

public class ConfigRecordsTests
{
    /// <summary>
    /// When several checks fail, only one message is returned: too few players outranks a missing
    /// version, which outranks a missing name. With all three wrong the answer is the one about
    /// players. 10 is the smallest MaxPlayers that passes.
    /// </summary>
    [Theory]
    [InlineData("Room", "2.0", 10, true, "")]
    [InlineData("", "2.0", 100, false, "Can`t connect to Room : RoomName is null!")]
    [InlineData("", "", 100, false, "Can`t connect to Room : GameVersion is null!")]
    [InlineData("Room", "2.0", 9, false, "Can`t connect to Room : MaxPlayers <= 9!")]
    [InlineData("", "", 9, false, "Can`t connect to Room : MaxPlayers <= 9!")]
    [InlineData("Room", "", 0, false, "Can`t connect to Room : MaxPlayers <= 9!")]
    public void RoomValidationReportsTheLastFailingCheck(string name, string version, int maxPlayers, bool valid, string message)
    {
        Assert.Equal((valid, message), new RoomConfig(name, version, true, maxPlayers).Validate());
    }

    [Fact]
    public void DefaultsAreFreshRecords()
    {
        var vr = new ClientVRConfig().GetDefault();
        var voice = vr.VoiceOptions!;
        Assert.Equal(
            (85000, 50, 20000, 48000, 200, 400, 400),
            (voice.VoiceBitrate, voice.UpdateInterval, voice.FrameDuration, voice.SamplingRate, voice.MinDelaySoft, voice.MaxDelaySoft, voice.MaxDelayHard));
        var pun = vr.PUNOptions!;
        Assert.Equal(("eu", ConnectionProtocolType.Udp), (pun.Region, pun.Protocol));
        var room = pun.RoomOptions!;
        Assert.Equal(("", "2.0", true, 100), (room.RoomName, room.GameVersion, room.IsVisible, room.MaxPlayers));
        // The nested records must be new as well, or two configurations would share one room
        // record.
        Assert.NotSame(room, new ClientVRConfig().GetDefault().PUNOptions!.RoomOptions);
    }

    /// <summary>
    /// Each text is "Field=value" and changes one field of a valid record; the empty text changes
    /// nothing. Empty paths fail, and so do addresses that are relative, not a URL or of a scheme
    /// other than http and https.
    /// </summary>
    public static TheoryData<string, bool> ApiVariants => new()
    {
        { "", true },
        { "IdentityAPI=", false },
        { "BuilderAPI=", false },
        { "IdentityBaseURL=ftp://id.test/", false },
        { "ParcelsBaseURL=not a url", false },
        { "OpenSeaAPI=/relative/", false },
        { "BundlesBaseURL=https://bundles.test/", true },
    };

    [Theory]
    [MemberData(nameof(ApiVariants))]
    public void ApiValidationNeedsEveryFieldAndHttpRoots(string change, bool valid)
    {
        var api = new APIConfig
        {
            IdentityBaseURL = "http://id.test/", ParcelsBaseURL = "http://parcels.test/", BundlesBaseURL = "http://bundles.test/",
            OpenSeaAPI = "http://market.test/api/v1/", BlockchainAvatarsAPI = "b/", IdentityAPI = "i/", ParcelsAPI = "p/",
            BundlesAPI = "a/", BuilderAPI = "builder/",
        };
        if (change.Length > 0)
        {
            // Splits at the first equals sign: "IdentityAPI=" gives the field IdentityAPI and an
            // empty value.
            var (field, value) = (change[..change.IndexOf('=')], change[(change.IndexOf('=') + 1)..]);
            // GetField finds public fields by exact name. Renaming one, or turning it into a
            // property, gives null here and the test stops with an exception.
            typeof(APIConfig).GetField(field)!.SetValue(api, value);
        }
        Assert.Equal(valid, api.Validate());
    }

    [Fact]
    public void LauncherConfigurationReadsByFieldNameWithoutCase()
    {
        // "api" and "identityBaseURL" differ in case from the fields they fill, which the reader
        // must accept.
        const string json = """
            {
              "api": { "identityBaseURL": "http://id.test/", "IdentityAPI": "Identity/api/" },
              "VRConfig": {
                "VoiceOptions": { "VoiceBitrate": 64000, "FrameDuration": 10000 },
                "PUNOptions": { "Region": "us", "Protocol": 1,
                                "RoomOptions": { "RoomName": "Main", "GameVersion": "2.0", "IsVisible": true, "MaxPlayers": 50 } }
              }
            }
            """;
        var config = JsonConvert.DeserializeObject<AppConfig>(json)!;

        Assert.Equal("http://id.test/Identity/api/", config.API!.GetIdentityAPI());
        Assert.Equal(64000, config.VRConfig!.VoiceOptions!.VoiceBitrate);
        Assert.Equal(ConnectionProtocolType.Tcp, config.VRConfig.PUNOptions!.Protocol);
        Assert.Equal("Main", config.VRConfig.PUNOptions.RoomOptions!.RoomName);
        // The protocol is written back as the number 1, the form it was read in, and not as the
        // name Tcp.
        Assert.Contains("\"Protocol\":1", JsonConvert.SerializeObject(config.VRConfig.PUNOptions));
    }

    /// <summary>
    /// The three ids make payloads of 14, 15 and 16 bytes, whose Base64 ends in one, no and two
    /// padding signs. The decoder must work out from the length how many were cut off.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("xy")]
    [InlineData("xyz")]
    public void TokenPayloadDecodesWhateverPaddingWasStripped(string id)
    {
        var encoded = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{\"nameid\":\"" + id + "\"}"));
        var user = new QuorvaleUserDTO { Token = "h." + encoded.TrimEnd('=') + ".s" };
        Assert.Equal(id, user.GetUserIdFromToken());
    }

    [Fact]
    public void PositionRecordTextAndDefault()
    {
        // The separator is a semicolon, and whole numbers are written without a fraction.
        Assert.Equal("(1.5;-2;3)", new Vector3DTO(1.5f, -2, 3).ToString());
        var position = Vector3DTO.DefaultPos();
        Assert.Equal((183.92f, -0.414f, 91.31f), (position.X, position.Y, position.Z));
    }

    [Fact]
    public void AchievementsAreEmptyUntilAValueIsSet()
    {
        var achievements = JsonConvert.DeserializeObject<AchievementsDTO>("{\"UserAchievements\":{}}")!;
        Assert.True(achievements.IsEmpty());
        achievements.SetAchivementValue(AchievementType.ADMIN, 1);
        Assert.False(achievements.IsEmpty());
        // The key is written as the enum name, so renaming a member would make stored achievements
        // unreadable under the old name.
        Assert.Equal("{\"UserAchievements\":{\"ADMIN\":1}}", JsonConvert.SerializeObject(achievements));
        Assert.Equal(1, JsonConvert.DeserializeObject<AchievementsDTO>("{\"UserAchievements\":{\"ADMIN\":1}}")!.UserAchievements![AchievementType.ADMIN]);
    }
}
