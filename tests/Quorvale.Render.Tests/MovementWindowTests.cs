using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Movement.Simulator;
using Quorvale.Multiplayer;
using Quorvale.World;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

/// <summary>
/// The desktop launch mode played in the window in the main world's movement park: the player walks, runs and
/// jumps with the simulator's keys (the headset's stations are in <see cref="ParkStationWindowTests"/>).
/// </summary>
[Collection(WindowCollection.Name)]
public class MovementWindowTests(WindowFixture fixture)
{
    // The world's grounds as the program builds them: shapes, teleport areas, handles and the park's gates.
    private static EngineLoop ParkWorld()
    {
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.BuildMainWorldGrounds();
        return loop;
    }

    [Fact]
    public void DesktopPlayerWalksRunsAndJumpsWithTheKeys()
    {
        var loop = ParkWorld();
        var keys = ScriptedInputSource.Install();
        using var room = new ParkRoom(loop);
        var player = room.Spawn(PlayerTemplates.Player2D, new Vector3(120f, 9.2f, 10f));
        var mover = player.GetComponentInChildren<MoveControl>()!;
        fixture.Window.Attach(loop);
        loop.RunFrames(30, 1f / 60f);
        var start = player.transform.position;

        keys.Press(KeyCode.W).Press(KeyCode.LeftShift);
        loop.RunFrames(90, 1f / 60f);
        keys.Tap(KeyCode.Space);
        var jumped = false;
        for (var i = 0; i < 40; i++)
        {
            loop.Step(1f / 60f);
            jumped |= mover.CurrentStateName == "Jumping";
        }
        Assert.True(jumped);
        var image = fixture.Capture(loop, frames: 3);
        TwoPlayerRoom.KeepShot(image, "movement-2d-jump.png");
        keys.ReleaseAll();
        Assert.True(player.transform.position.Z - start.Z > 5f, $"walked to {player.transform.position}");

        // Seen from behind: the body (blue) stands in the middle of the picture.
        var body = Pixels.Centroid(image, c => c.b > 0.45f && c.b > c.r + 0.25f && c.g > c.r + 0.1f);
        Assert.True(body.Count > 200, $"{body.Count} body pixels");
        Assert.InRange(body.X, image.width / 3f, image.width * 2f / 3f);
    }
}
