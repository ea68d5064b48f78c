/*
 * Checks that --mode picks the launch mode in both spellings and whatever the letter case, and
 * that an unknown mode is refused with a message.
 */
using Quorvale.App;
using Quorvale.Startup;

namespace Quorvale.App.Tests;

public class LaunchModeOptionTests
{
    private static readonly string[] Scenes = ["Start", "Lobby", "VR_Main_Scene_PUN"];

    /// <summary>
    /// Without the option the result is null, not a default mode, so a caller can tell that nothing
    /// was chosen.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--mode", "2d" }, LaunchModeType.MODE_2D)]
    [InlineData(new[] { "--mode=VR" }, LaunchModeType.MODE_VR)]
    [InlineData(new string[0], null)]
    public void TheModeOptionPicksTheLaunchMode(string[] args, LaunchModeType? expected)
    {
        var options = AppOptions.Parse(args, Scenes, out var error);
        Assert.Null(error);
        Assert.Equal(expected, options!.LaunchMode);
    }

    [Fact]
    public void AnUnknownModeIsRefused()
    {
        Assert.Null(AppOptions.Parse(["--mode", "3d"], Scenes, out var error));
        Assert.Contains("--mode needs vr or 2d", error);
    }
}
