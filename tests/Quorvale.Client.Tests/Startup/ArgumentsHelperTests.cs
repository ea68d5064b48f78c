/*
 * Checks how the launch argument is found on the command line and turned into an object.
 * GetLaunchArgs picks the text and GetArgumentsObject decodes it and reads the JSON. The base
 * class replaces the command line, so each test scripts its own before calling the helper.
 */
using Quorvale.Common;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Startup;

public class ArgumentsHelperTests : ArgumentsTestBase
{
    /// <summary>
    /// The marker may stand anywhere in an argument, and each occurrence is cut out:
    /// "a-args:b-args:c" gives "abc". Only the first argument with a marker counts, and none at all
    /// gives an empty string.
    /// </summary>
    public static TheoryData<string[], string> CommandLines => new()
    {
        { ["Quorvale"], "" },
        { ["Quorvale", "--frames", "3"], "" },
        { ["Quorvale", "-args:abc"], "abc" },
        { ["Quorvale", "before-args:after"], "beforeafter" },
        { ["Quorvale", "a-args:b-args:c"], "abc" },
        { ["Quorvale", "-args:first", "-args:second"], "first" },
        { ["Quorvale", "-args:"], "" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void LaunchArgsIsTheFirstMarkedArgumentWithoutMarkers(string[] commandLine, string expected)
    {
        SetCommandLine(commandLine);
        Assert.Equal(expected, ArgumentsHelper.GetLaunchArgs());
    }

    [Fact]
    public void ArgumentsObjectDecodesTheScrambledJson()
    {
        SetCommandLine("Quorvale", LaunchArgument(SampleArguments()));

        var arguments = ArgumentsHelper.GetArgumentsObject<VRClientArgumentObjects>();

        Assert.NotNull(arguments);
        Assert.Equal(LaunchModeType.MODE_2D, arguments.ModeType);
        Assert.Equal("Nick", arguments.UserDTO!.NickName);
        Assert.Equal("2.0", arguments.VRConfig!.PUNOptions!.RoomOptions!.GameVersion);
    }

    /// <summary>
    /// Each entry fails differently: text that does not decode, decoded text that is not JSON, and
    /// JSON with an unknown mode name. The last holds valid JSON but is packed with Serialise, and
    /// a launch argument must be packed with Encode.
    /// </summary>
    public static TheoryData<string> MalformedArguments => new()
    {
        "-args:not base64 at all!",
        "-args:" + SerialiseHelper.Encode("{ not json"),
        "-args:" + SerialiseHelper.Encode("{\"ModeType\": \"sideways\"}"),
        "-args:" + SerialiseHelper.Serialise("{\"ModeType\": 4}"),
    };

    [Theory]
    [MemberData(nameof(MalformedArguments))]
    public void MalformedArgumentIsLoggedWithoutItsTextAndAnswersNone(string argument)
    {
        SetCommandLine("Quorvale", argument);
        using var log = new LogCapture();

        Assert.Null(ArgumentsHelper.GetArgumentsObject<VRClientArgumentObjects>());

        Assert.True(log.Contains("\"-args:\" launch argument could not be read"));
        // The slice drops the six characters of "-args:", which the message may quote; the rest
        // can hold a token and must not appear.
        Assert.DoesNotContain(log.Messages, m => m.Contains(argument[6..], StringComparison.Ordinal));
    }
}
