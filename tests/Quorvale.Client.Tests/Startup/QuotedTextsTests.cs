/*
 * Holds the messages for users and logs against fixed wording. Produced maps a short name to a
 * function that makes the real code give its text, and Texts maps the same name to the expected
 * wording; the one theory joins them. Messages that are only logged pass through LoggedBy, which
 * captures the log during the call. A new message needs an entry in both tables.
 */
using Quorvale.Arguments;
using Quorvale.Startup;
using Quorvale.ServerSide.PUN;
using Cause = Quorvale.ServerSide.PUN.PhotonMultiplayerControl.DisconnectCauseType;

namespace Quorvale.Client.Tests.Startup;

/// <summary>
/// The texts that the lobby and multiplayer behaviour promises a user or a log reader, each produced by the code
/// that shows it and held against the text written out here: a changed wording fails a test.
/// </summary>
public class QuotedTextsTests
{
    /// <summary>
    /// Complete and valid, so that preset validation gets past the API check and reaches the checks
    /// on login and token age.
    /// </summary>
    private static readonly APIConfig FullApi = new()
    {
        IdentityBaseURL = "http://h/", ParcelsBaseURL = "http://h/", BundlesBaseURL = "http://h/", IdentityAPI = "i/", ParcelsAPI = "p/",
        BundlesAPI = "b/", BuilderAPI = "u/", BlockchainAvatarsAPI = "c/", OpenSeaAPI = "http://o/",
    };

    /// <summary>
    /// Functions delay the work until the row's own test runs. The validation entries each satisfy
    /// the checks before the one they aim at: "not logged in" has an API but no user, and "token
    /// expired" adds a user whose last login is eight days old. The number 42 stands for a
    /// disconnect cause without a text of its own.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> Produced = new()
    {
        ["close room"] = () => DisconnectViewControl.MessageOf(Cause.CLOSE_ROOM),
        ["kick"] = () => DisconnectViewControl.MessageOf(Cause.KICK),
        ["master switch"] = () => DisconnectViewControl.MessageOf(Cause.SWITCH_MASTER_CLIENT),
        ["service disconnect"] = () => DisconnectViewControl.MessageOf(Cause.PUN),
        ["game does not exist"] = () => DisconnectViewControl.MessageOf(Cause.GAME_NOT_EXIST),
        ["room closed"] = () => DisconnectViewControl.MessageOf(Cause.ROOM_IS_CLOSED),
        ["duplicate connection"] = () => DisconnectViewControl.MessageOf(Cause.DUPLICATE_CONNECTION),
        ["enter in world"] = () => DisconnectViewControl.MessageOf(Cause.ENTER_IN_WORLD),
        ["unknown cause"] = () => DisconnectViewControl.MessageOf((Cause)42),
        ["room name missing"] = () => new RoomConfig(string.Empty, "2.0", true, 100).Validate().Message,
        ["game version missing"] = () => new RoomConfig("Room", string.Empty, true, 100).Validate().Message,
        ["too few players"] = () => new RoomConfig("Room", "2.0", true, 9).Validate().Message,
        ["preset not filled"] = () => LoggedBy(() => new LaunchArgumentsPreset().Validate()),
        ["not logged in"] = () => LoggedBy(() => new LaunchArgumentsPreset { API = FullApi }.Validate()),
        ["token expired"] = () => LoggedBy(() => new LaunchArgumentsPreset
        {
            API = FullApi,
            UserDTO = new QuorvaleUserDTO { UserName = "u" },
            LastLoginDate = DateTime.UtcNow.AddDays(-8),
        }.Validate()),
        ["no room options"] = () => LoggedBy(() => new ArgsConfigAsset().ValidateRoom()),
        ["no preset"] = () => LoggedBy(() => new ArgsConfigAsset { VRConfig = new ClientVRConfig().GetDefault() }.ValidateRoom()),
        ["no arguments"] = () => LoggedBy(() => ArgumentsContainer.IsHaveArgs),
    };

    /// <summary>
    /// Four causes share the "Please try again later" wording, and an unknown cause is one of them,
    /// so it acts as the fallback. A name missing from Produced makes its row fail with a
    /// KeyNotFoundException, while a name found only in Produced is not tested.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "close room", "You have been disconnected due to server maintenance work." },
        { "kick", "You have been kicked by Admin." },
        { "master switch", "You have been disconnected due to a server restart." },
        { "service disconnect", "You have been disconnected due to server internal error." },
        { "game does not exist", "Server is unavailable due to maintenance work. Please try again later." },
        { "room closed", "Server is unavailable due to maintenance work. Please try again later." },
        { "duplicate connection", "You have been disconnected due duplicate connection." },
        { "enter in world", "Server is unavailable due to maintenance work. Please try again later." },
        { "unknown cause", "Server is unavailable due to maintenance work. Please try again later." },
        { "room name missing", "Can`t connect to Room : RoomName is null!" },
        { "game version missing", "Can`t connect to Room : GameVersion is null!" },
        { "too few players", "Can`t connect to Room : MaxPlayers <= 9!" },
        { "preset not filled", "Can`t run Editor! Please fill Preset first." },
        { "not logged in", "Can`t run Editor! Please login first." },
        { "token expired", "Can`t run Editor! Your Token has expired." },
        { "no room options", "Can`t run Editor!" },
        { "no preset", "Please create Preset first!" },
        { "no arguments", "NO ARGUMENT OBJECT" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Each_quoted_text_is_shown_as_written(string what, string text)
    {
        Assert.Equal(text, Produced[what]());
    }

    /// <summary>The one log line a call writes.</summary>
    private static string LoggedBy(Func<object> call)
    {
        // This class does not use ArgumentsTestBase, so it empties the container itself, before
        // the capture starts. The "no arguments" entry also needs a process command line without
        // an "-args:" argument.
        ArgumentsContainer.Clear();
        using var log = new LogCapture();
        // The call is a Func and not an Action because IsHaveArgs is a property, which C# does not
        // accept as a statement; its value is ignored.
        call();
        // Single fails on no message and on more than one, so validation must stop at its first
        // failure: an empty preset may not also complain about the login.
        return Assert.Single(log.Messages);
    }
}
