/*
 * Checks the key list's starting state and its F1 toggle for the VR and desktop templates, by
 * spawning a local player and comparing the lines its help view shows before and after a key tap.
 */
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Multiplayer;

namespace Quorvale.Client.Tests.Player;

/// <summary>The key list in the window's corner: the long headset list waits for F1, the desktop one is shown at once.</summary>
public sealed class KeyListTests : IDisposable
{
    private readonly PlayerWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(PlayerTemplates.PlayerVR, false)]
    [InlineData(PlayerTemplates.Player2D, true)]
    public void TheKeyListStartsAsItsModeWantsAndF1TogglesIt(string template, bool listedAtStart)
    {
        world.BothInRoom();
        var player = world.LocalPlayer(template);
        world.Loop.RunFrames(3);
        var help = player.GetComponentInChildren<DesktopRigControls>(true)!.Help!;

        var start = help.ShownLines().ToList();
        if (listedAtStart)
        {
            // Only the first line is compared, so keys can be added to the long list; the folded
            // list is compared whole, as it has a single line.
            Assert.Equal("F1: show or hide these keys", start[0]);
        }
        else
        {
            Assert.Equal(["F1: keys"], start);
        }

        world.Keys.Tap(KeyCode.F1);
        // The tap is seen only when the loop runs, so the lines are read again after two frames.
        world.Loop.RunFrames(2);
        var after = help.ShownLines().ToList();
        if (listedAtStart)
        {
            Assert.Equal(["F1: keys"], after);
        }
        else
        {
            Assert.Equal("F1: show or hide these keys", after[0]);
            Assert.Contains("G: spread both arms at neck height (glide)", after);
        }
    }
}
