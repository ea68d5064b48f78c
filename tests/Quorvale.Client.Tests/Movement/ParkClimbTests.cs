using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.World;

namespace Quorvale.Client.Tests.Movement;

/// <summary>Climbing the movement park's ladder with the desktop keys and mouse playing the headset, hand over hand.</summary>
public class ParkClimbTests
{
    [Fact]
    public void HandOverHandUpTheLadderAndOntoTheLedge()
    {
        using var f = new HeadsetFixture(withAvatar: false);
        new SceneBuilder(SceneBuilder.Load(WorldScenes.MainWorld)!).Build();
        MovementPrefabs.AddWorldInteractables();
        DesktopXrDriver.Install();
        var keys = f.World.Keys;
        f.Origin.position = new Vector3(150f, 9.2f, -0.7f);
        f.Run(1f);
        var ground = f.Origin.position.Y;
        Assert.InRange(ground, 9f, 9.2f);

        // Pull down one rung's spacing with the gripping hand(s).
        void Pull()
        {
            for (var i = 0; i < 25; i++)
            {
                keys.MoveMouseBy(new Vector2(0f, 9f));
                f.Frame();
            }
            f.Run(0.1f);
        }

        var hand = 0;
        keys.PressMouse(hand);
        f.Run(0.1f);
        Assert.NotNull(Climber.climbingHand);
        for (var rung = 0; rung < 12; rung++)
        {
            Pull();
            // The other hand, back at rest, is at the next rung: grab it, then let the first go.
            var other = 1 - hand;
            keys.PressMouse(other);
            f.Run(0.1f);
            Assert.Equal(other == 0 ? "LeftGrab" : "RightGrab", Climber.climbingHand?.name);
            keys.ReleaseMouse(hand);
            f.Run(0.4f);
            hand = other;
        }
        Assert.True(f.Origin.position.Y > ground + 5f, $"climbed to {f.Origin.position}");

        // At the top: walk forward as the last hand lets go, onto the ledge.
        Pull();
        var top = f.Origin.position;
        keys.Press(KeyCode.W);
        keys.ReleaseMouse(hand);
        f.Run(0.5f);
        keys.Release(KeyCode.W);
        f.Run(0.5f);
        Assert.Null(Climber.climbingHand);
        Assert.True(f.Controller.isGrounded, $"from {top} to {f.Origin.position}");
        Assert.InRange(f.Origin.position.Y, 15f, 15.2f);
        Assert.True(f.Origin.position.Z > 0f);
    }
}
