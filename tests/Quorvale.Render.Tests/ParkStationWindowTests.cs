using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Engine.XR;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.World;

namespace Quorvale.Render.Tests;

/// <summary>
/// A newcomer in VR mode tries each station of the movement park in the window, with the keys and mouse a user
/// would press: the simulated rig is driven by scripted input, the world is the one the program builds.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ParkStationWindowTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly WindowFixture fixture;
    private readonly EngineLoop loop;
    private readonly ScriptedInputSource keys;
    private readonly DesktopXrDriver driver;
    private readonly ParkRoom room;
    private readonly PlayerManager player;

    public ParkStationWindowTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        loop = EngineLoop.CreateHeadless();
        WorldScenes.BuildMainWorldGrounds();
        AvatarScene.AddTo();
        keys = ScriptedInputSource.Install();
        driver = DesktopXrDriver.Install();
        var url = ServerSide.Player.PlayerPropertiesHelper.ConvertToPropKey(ServerSide.Player.PlayerPropertiesType.MODEL_AVATAR_URL);
        room = new ParkRoom(loop, new PropertyTable { [url] = "0|3" });
        player = room.Spawn(PlayerTemplates.PlayerVR, WorldScenes.MainWorldSpawn);
        fixture.Window.Attach(loop);
        Run(0.5f);
    }

    public void Dispose()
    {
        keys.ReleaseAll();
        room.Dispose();
    }

    private Transform Origin => player.GetBodyRef!.GetXRCameraRigTransformRef!;

    private Vector3 Feet => Origin.position;

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Dt)
        {
            room.Step();
        }
    }

    /// <summary>Puts the player somewhere to begin a station (a user would walk there) and faces a way.</summary>
    private void StandAt(Vector3 feet, float yaw)
    {
        new GameObject("Placer").AddComponent<CustomTeleporters>().TeleportToSelectedPosition(feet);
        driver.Yaw = yaw;
        driver.Pitch = 0f;
        Run(0.5f);
    }

    /// <summary>Turns the head so that the right hand, which aims where the head looks, points at the target.</summary>
    private void AimRightHandAt(Vector3 target)
    {
        for (var i = 0; i < 4; i++)
        {
            var yaw = MathX.Euler(0f, driver.Yaw, 0f);
            var hand = Origin.TransformPoint(new Vector3(0f, driver.HeadHeight, 0f) + Vector3.Transform(DesktopXrDriver.RightRestOffset, yaw));
            var to = Vector3.Normalize(target - hand);
            driver.Yaw = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
            driver.Pitch = -MathF.Asin(to.Y) * MathX.Rad2Deg;
        }
        Run(0.1f);
    }

    private void Keep(string name) => TwoPlayerRoom.KeepShot(fixture.Capture(loop, frames: 2), name);

    [Fact]
    public void TeleportOntoEachPadWhereTheRayIsGreen()
    {
        var ray = player.GetComponentsInChildren<XRRayInteractor>(true).Single();
        var line = ray.GetComponent<XRInteractorLineVisual>()!;
        void TeleportTo(Vector3 target, string shot)
        {
            AimRightHandAt(target);
            keys.Press(KeyCode.T);
            Run(0.2f);
            Assert.True(XRInteractorLineVisual.IsValidTarget(ray), $"the ray at {target} is not green: it hits {(ray.HasHit ? ray.CurrentHit.collider.gameObject.name + " at " + ray.CurrentHit.point : "nothing")}, from {ray.RayOrigin} along {ray.RayDirection}");
            Assert.True(line.IsShown);
            Keep(shot);
            keys.Release(KeyCode.T);
            Run(0.3f);
            var floor = new Vector2(Feet.X, Feet.Z);
            Assert.True(Vector2.Distance(floor, new Vector2(target.X, target.Z)) < 0.6f, $"aimed at {target}, stands at {Feet}");
        }

        StandAt(new Vector3(163f, 9.3f, 72f), 200f);
        TeleportTo(new Vector3(150f, 9.28f, 62f), "teleport-plaza-pad-west.png");
        // Across the plaza's tiles, then onto the other pad.
        TeleportTo(new Vector3(154f, 9.25f, 68f), "teleport-plaza-tiles.png");
        TeleportTo(new Vector3(176f, 9.28f, 62f), "teleport-plaza-pad-east.png");

        // From the top of the tower's stairs onto its pad, and from there down onto the lawn.
        StandAt(new Vector3(140f, 19.2f, 9.55f), 0f);
        TeleportTo(new Vector3(140f, 19.05f, 12.8f), "teleport-tower-pad.png");
        Assert.InRange(Feet.Y, 18.9f, 19.2f);
        // To the top's open east edge, so the ray clears the top on its way down to the lawn.
        driver.Yaw = 90f;
        driver.Pitch = 0f;
        keys.Press(KeyCode.W);
        Run(1.1f);
        keys.Release(KeyCode.W);
        Run(0.2f);
        Assert.InRange(Feet.X, 142.5f, 143.8f);
        TeleportTo(new Vector3(150f, 9.04f, 9f), "teleport-lawn.png");
        Assert.InRange(Feet.Y, 8.95f, 9.2f);

        // The tower's wall is no floor: red, and letting go leaves the player where they are.
        AimRightHandAt(new Vector3(143f, 13f, 9.8f));
        keys.Press(KeyCode.T);
        Run(0.2f);
        Assert.False(XRInteractorLineVisual.IsValidTarget(ray));
        var before = Feet;
        keys.Release(KeyCode.T);
        Run(0.3f);
        Assert.True(Vector3.Distance(before, Feet) < 0.05f);
    }

    [Fact]
    public void JumpOffTheGlideTowerHoldingGAndSinkSlowlyForward()
    {
        StandAt(new Vector3(140f, 19.1f, 12.8f), 90f);
        var start = Feet;
        keys.Press(KeyCode.G).Press(KeyCode.W);
        var heights = new List<(float T, float X, float Y)>();
        for (var i = 0; i < 180; i++)
        {
            Run(Dt);
            heights.Add((i * Dt, Feet.X, Feet.Y));
            if (i == 90)
            {
                Keep("park-glide.png");
            }
        }
        keys.ReleaseAll();

        // Off the edge (the tower ends 4 m east of its middle) until landing or the end of the run.
        var flight = heights.Where(h => h.X > start.X + 4.2f && h.Y > 9.3f).ToList();
        Assert.True(flight.Count > 60, $"{flight.Count} frames in the air");
        var seconds = flight[^1].T - flight[0].T;
        var sink = (flight[0].Y - flight[^1].Y) / seconds;
        var ahead = (flight[^1].X - flight[0].X) / seconds;
        // Falling freely it would drop ten metres in about a second and a half; gliding it goes forward far faster than down.
        Assert.True(sink > 0.1f && sink < 3.5f && ahead > 2f * sink, $"sank at {sink} m/s: " + string.Join(" ", heights.Where((_, i) => i % 10 == 0).Select(h => $"{h.T:F2}s {h.X:F1},{h.Y:F2}")));
        Assert.True(player.GetFlyingRef!.IsFlying || flight[^1].Y < 9.5f);
    }

    [Fact]
    public void ClimbTheLadderHandOverHandOntoTheLedge()
    {
        StandAt(new Vector3(150f, 9.2f, -0.7f), 0f);
        // Looking up the ladder; while a hand grips, the mouse moves that hand and the look stays.
        driver.Pitch = -35f;
        var ground = Feet.Y;

        var hand = 0;
        keys.PressMouse(hand);
        Run(0.1f);
        Assert.NotNull(Climber.climbingHand);
        hand = ParkRoom.HandOverHand(keys, Run, hand, 12, rung =>
        {
            if (rung == 6)
            {
                Keep("park-climb.png");
            }
        });
        Assert.True(Feet.Y > ground + 5f, $"climbed to {Feet}");
        ParkRoom.Pull(keys, Run);
        keys.Press(KeyCode.W);
        keys.ReleaseMouse(hand);
        Run(0.5f);
        keys.Release(KeyCode.W);
        driver.Pitch = 20f;
        Run(0.5f);
        Keep("park-ledge.png");
        Assert.Null(Climber.climbingHand);
        Assert.InRange(Feet.Y, 15f, 15.2f);
        Assert.True(Feet.Z > 0f, $"stands at {Feet}");
    }

    [Theory]
    [InlineData(124f, true)]
    [InlineData(130f, false)]
    public void WalkUpTheGentleSlopeButNotTheSteepOne(float x, bool climbs)
    {
        StandAt(new Vector3(x, 9.1f, -11f), 0f);
        keys.Press(KeyCode.W);
        Run(3.5f);
        Keep(climbs ? "park-gentle-slope.png" : "park-steep-slope.png");
        keys.Release(KeyCode.W);
        if (climbs)
        {
            Assert.True(Feet.Y > 10.8f, $"stopped at {Feet}");
        }
        else
        {
            Assert.True(Feet.Y < 9.8f, $"walked up the steep slope to {Feet}");
        }
    }
}
