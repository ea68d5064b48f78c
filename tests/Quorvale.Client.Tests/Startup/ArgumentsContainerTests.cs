/*
 * Exercises the static container of launch data: what its getters answer with and without an
 * arguments object, where that object comes from, and what the setters change. The object is
 * either installed through SetArguments or read from the command line on first use. The base class
 * clears the container around each test and records in Mirrors what would be written to the
 * preferences. Tests about writing clear Mirrors after SetArguments, so that only the call under
 * test is counted.
 */
using System.Numerics;
using System.Text;
using Newtonsoft.Json.Linq;
using Quorvale.Common;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Startup;

public class ArgumentsContainerTests : ArgumentsTestBase
{
    /// <summary>
    /// The answer in two cases: when there are no arguments at all, and when the user record holds
    /// no position, as in SampleArguments.
    /// </summary>
    private static readonly Vector3 DefaultPosition = new(183.92f, -0.414f, 91.31f);

    /// <summary>
    /// The getters are wrapped in functions because the table is built outside the test body; they
    /// must run only after the base constructor has emptied the container. The name serves as a
    /// label when a row fails. With no arguments the mode counts as VR, hence true for IsVRMode and
    /// false for Is2DMode.
    /// </summary>
    public static TheoryData<string, Func<object>, object> UnsetAnswers => new()
    {
        { "ParcelsBaseUrl", () => ArgumentsContainer.GetParcelsBaseUrl(), "" },
        { "ParcelsAPI", () => ArgumentsContainer.GetParcelsAPI(), "" },
        { "BuilderAPI", () => ArgumentsContainer.GetBuilderAPI(), "" },
        { "BundlesAPI", () => ArgumentsContainer.GetBundlesAPI(), "" },
        { "IdentityAPI", () => ArgumentsContainer.GetIdentityAPI(), "" },
        { "BlockchainAPI", () => ArgumentsContainer.GetBlockchainAPI(), "" },
        { "OpenSeaAPI", () => ArgumentsContainer.GetOpenSeaAPI(), "" },
        { "BundlesPreviewUrl", () => ArgumentsContainer.GetBundlesPreviewUrl(), "" },
        { "World360PreviewUrl", () => ArgumentsContainer.GetWorld360PreviewUrl(), "" },
        { "Token", () => ArgumentsContainer.GetToken(), "" },
        { "UserIdFromToken", () => ArgumentsContainer.GetUserIdFromToken(), "" },
        { "UserNameFromToken", () => ArgumentsContainer.GetUserNameFromToken(), "" },
        { "SolanaWalletFromToken", () => ArgumentsContainer.GetSolanaWalletFromToken(), "" },
        { "OpenSeaWallet", () => ArgumentsContainer.GetOpenSeaWallet(), "" },
        { "UserLongId", () => ArgumentsContainer.GetUserLongId(), -1L },
        { "LaunchModeType", () => ArgumentsContainer.GetLaunchModeType(), LaunchModeType.MODE_VR },
        { "IsVRMode", () => ArgumentsContainer.IsVRMode, true },
        { "Is2DMode", () => ArgumentsContainer.Is2DMode, false },
        { "IsHaveUserDTO", () => ArgumentsContainer.IsHaveUserDTO, false },
        { "IsHaveAPI", () => ArgumentsContainer.IsHaveAPI, false },
        { "LastPositionInWorld", () => ArgumentsContainer.GetLastPositionInWorld(), DefaultPosition },
    };

    [Theory]
    [MemberData(nameof(UnsetAnswers))]
    public void WithoutArgumentsEveryGetterAnswersUnsetAndLogs(string getter, Func<object> read, object expected)
    {
        using var log = new LogCapture();

        Assert.Equal(expected, read());
        // The second read shows that the first neither created an arguments object nor silenced
        // the log; the count below expects a message from both.
        Assert.Equal(expected, read());

        Assert.True(log.Count(ArgumentsContainer.NoArgumentObjectMessage) >= 2, getter);
        Assert.False(ArgumentsContainer.IsHaveArgs);
    }

    [Fact]
    public void WithoutArgumentsRecordGettersAnswerNoneOrDefaults()
    {
        Assert.Null(ArgumentsContainer.GetAPIConfig());
        Assert.Null(ArgumentsContainer.GetUserDTO());
        Assert.Null(ArgumentsContainer.GetUserAchievements());
        var vr = ArgumentsContainer.GetVRConfig();
        Assert.Equal(85000, vr.VoiceOptions!.VoiceBitrate);
        // Each call must build a new default record, or a change made by one caller would show up
        // for the next.
        Assert.NotSame(vr, ArgumentsContainer.GetVRConfig());
    }

    [Fact]
    public void LaunchArgumentIsTheFallbackAndIsReadUntilAnObjectExists()
    {
        // An argument that cannot be decoded leaves the container empty, and the failure is not
        // remembered: the next read looks at the command line again.
        SetCommandLine("Quorvale", "-args:broken!");
        Assert.False(ArgumentsContainer.IsHaveArgs);

        SetCommandLine("Quorvale", LaunchArgument(SampleArguments()));
        Assert.True(ArgumentsContainer.IsHaveArgs);
        Assert.Equal(LaunchModeType.MODE_2D, ArgumentsContainer.GetLaunchModeType());

        // Once an object exists the command line is not read again.
        SetCommandLine("Quorvale");
        using var log = new LogCapture();
        // 42 is the LongId from SampleArguments, so it can only come from the object kept after
        // the first successful read.
        Assert.Equal(42, ArgumentsContainer.GetUserLongId());
        Assert.False(log.Contains(ArgumentsContainer.NoArgumentObjectMessage));
    }

    [Fact]
    public void InstalledArgumentsTakePrecedenceOverTheLaunchArgument()
    {
        // The two objects differ only in the nickname, which tells them apart in the final check.
        var launch = SampleArguments();
        launch.UserDTO!.NickName = "FromLaunch";
        SetCommandLine("Quorvale", LaunchArgument(launch));

        ArgumentsContainer.SetArguments(SampleArguments());

        Assert.Equal("Nick", ArgumentsContainer.GetUserDTO()!.NickName);
    }

    [Fact]
    public void CompositionsUseTheRootsTheyShare()
    {
        ArgumentsContainer.SetArguments(SampleArguments());

        // The builder address has no root of its own and uses the parcels root; the blockchain
        // address below likewise uses the bundles root. Changing one of these roots therefore
        // moves several services.
        Assert.Equal("http://parcels.test/builder/api/", ArgumentsContainer.GetBuilderAPI());
        Assert.Equal("http://bundles.test/blockchainAvatars/api/", ArgumentsContainer.GetBlockchainAPI());
        Assert.Equal("http://id.test/Identity/api/", ArgumentsContainer.GetIdentityAPI());
        Assert.Equal("http://parcels.test/parcels/api/", ArgumentsContainer.GetParcelsAPI());
        Assert.Equal("http://bundles.test/avatars/api/", ArgumentsContainer.GetBundlesAPI());
        // The {0} must stay in the answer as a placeholder for the caller to fill.
        Assert.Equal("http://bundles.test/assetBundles/{0}.png", ArgumentsContainer.GetBundlesPreviewUrl());
        Assert.Equal("http://bundles.test/worlds360/{0}.png", ArgumentsContainer.GetWorld360PreviewUrl());
        Assert.Equal("http://parcels.test/", ArgumentsContainer.GetParcelsBaseUrl());
        Assert.Equal(DefaultPosition, ArgumentsContainer.GetLastPositionInWorld());
    }

    /// <summary>
    /// An enum variable can hold numbers without a name, for example from JSON. 0 and 3 stand for
    /// such values and must be answered as VR, not passed on.
    /// </summary>
    [Theory]
    [InlineData(LaunchModeType.MODE_2D, LaunchModeType.MODE_2D)]
    [InlineData(LaunchModeType.MODE_VR, LaunchModeType.MODE_VR)]
    [InlineData((LaunchModeType)0, LaunchModeType.MODE_VR)]
    [InlineData((LaunchModeType)3, LaunchModeType.MODE_VR)]
    public void UnknownLaunchModesCountAsVR(LaunchModeType stored, LaunchModeType expected)
    {
        var arguments = SampleArguments();
        arguments.ModeType = stored;
        ArgumentsContainer.SetArguments(arguments);
        Assert.Equal(expected, ArgumentsContainer.GetLaunchModeType());
    }

    [Fact]
    public void TokenClaimsAreReadFromThePayload()
    {
        var arguments = SampleArguments();
        // The question marks are chosen for their bits. The first is byte 35, the last of a
        // three-byte group, so its low six bits, all ones, encode as "/", which the URL form
        // writes as "_". A reader that knows only the standard Base64 alphabet would fail on this
        // payload.
        var claims = "{\"nameid\":\"u-1\",\"unique_name\":\"nick??\",\"solanaWallet\":\"So1\"}";
        var payload = Convert.ToBase64String(Encoding.UTF8.GetBytes(claims)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // Only the middle part is read for claims; the header and signature here are plain words
        // and need not decode.
        arguments.UserDTO!.Token = "header." + payload + ".signature";
        ArgumentsContainer.SetArguments(arguments);

        Assert.Equal("u-1", ArgumentsContainer.GetUserIdFromToken());
        Assert.Equal("nick??", ArgumentsContainer.GetUserNameFromToken());
        Assert.Equal("So1", ArgumentsContainer.GetSolanaWalletFromToken());
    }

    /// <summary>
    /// The first token has no payload part at all; the others have one that yields no claims. Both
    /// kinds must give an empty answer and not an exception.
    /// </summary>
    [Theory]
    [InlineData("no-dots-at-all")]
    [InlineData("header.!!!.sig")]
    [InlineData("header.bm90IGpzb24.sig")]
    public void MalformedTokenAnswersEmptyClaims(string token)
    {
        var arguments = SampleArguments();
        arguments.UserDTO!.Token = token;
        ArgumentsContainer.SetArguments(arguments);
        using var log = new LogCapture();

        Assert.Equal(string.Empty, ArgumentsContainer.GetUserIdFromToken());
        // A token is a login credential, so no log message may repeat it, not even one that
        // reports the failure.
        Assert.DoesNotContain(log.Messages, m => m.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void SettersBeforeLoginChangeNothingAndWriteNoPreference()
    {
        var arguments = SampleArguments();
        // Arguments exist but no user does, which is the state before login.
        arguments.UserDTO = null;
        ArgumentsContainer.SetArguments(arguments);
        Mirrors.Clear();

        ArgumentsContainer.SetNewAvatar("0|3");
        ArgumentsContainer.SetToken("t");
        ArgumentsContainer.SetLastPositionInWorld(1, 2, 3);

        // The setters must not create a user record to hold their value.
        Assert.Null(ArgumentsContainer.GetUserDTO());
        Assert.Empty(Mirrors);
    }

    [Fact]
    public void SettersWithAUserChangeItInPlace()
    {
        ArgumentsContainer.SetArguments(SampleArguments());
        Mirrors.Clear();

        // These three setters alter the records in memory and write no preference, unlike
        // SetUserDTO, which replaces the record and writes the mirror.
        ArgumentsContainer.SetNewAvatar("0|3");
        ArgumentsContainer.SetLastPositionInWorld(1, 2, 3);
        ArgumentsContainer.SetAchivementValue(AchievementType.ADMIN, 1);

        Assert.Equal("0|3", ArgumentsContainer.GetUserDTO()!.ModelAvatarUrl);
        Assert.Equal(new Vector3(1, 2, 3), ArgumentsContainer.GetLastPositionInWorld());
        Assert.Equal(1, ArgumentsContainer.GetUserAchievements()!.UserAchievements![AchievementType.ADMIN]);
        Assert.Empty(Mirrors);
    }

    [Fact]
    public void SetUserDTOWithoutArgumentsFails()
    {
        // Replacing a whole record needs an arguments object to put it in, so without one both
        // calls throw and do not create it.
        Assert.Throws<InvalidOperationException>(() => ArgumentsContainer.SetUserDTO(new QuorvaleUserDTO()));
        Assert.Throws<InvalidOperationException>(() => ArgumentsContainer.SetAchievements(new AchievementsDTO()));
        Assert.Empty(Mirrors);
    }

    [Fact]
    public void MirrorIsBase64JsonWithTheTokenBlanked()
    {
        ArgumentsContainer.SetArguments(SampleArguments());
        Mirrors.Clear();

        ArgumentsContainer.SetUserDTO(new QuorvaleUserDTO { NickName = "Other", Token = "another-secret" });

        // Replacing the user writes exactly one preference, under the same marker that starts a
        // launch argument.
        var (key, value) = Assert.Single(Mirrors);
        Assert.Equal("-args:", key);
        var json = JObject.Parse(SerialiseHelper.Deserialise(value));
        Assert.Equal("Other", (string?)json["UserDTO"]!["NickName"]);
        // The property must be present and empty; a missing one would read as null and fail here.
        Assert.Equal(string.Empty, (string?)json["UserDTO"]!["Token"]);
        // The mode is written as a number; 4 is MODE_2D, the mode in SampleArguments.
        Assert.Equal(4, (int)json["ModeType"]!);
        // Blanking applies to the written copy only: the token in memory must remain usable.
        Assert.Equal("another-secret", ArgumentsContainer.GetToken());
    }
}
