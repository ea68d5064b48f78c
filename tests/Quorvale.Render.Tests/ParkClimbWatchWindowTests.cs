using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.ServerSide.Player;
using Quorvale.World;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

/// <summary>
/// A second user watches someone climb the movement park's ladder: the climb is played first by a headset user
/// with the keys and mouse (as the station test does), then its poses are what the climber's client streams to the
/// watcher, whose window shows the park.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ParkClimbWatchWindowTests(WindowFixture fixture)
{
    private const float Dt = 1f / 60f;

    private readonly record struct Pose(Vector3 Root, Quaternion RootTurn, Vector3 Head, Quaternion HeadTurn, Vector3 Left, Quaternion LeftTurn, Vector3 Right, Quaternion RightTurn);

    // Avatar 1's red shirt, told from the climbing wall's brick by its far lower green.
    private static bool IsRedShirt(Color c) => c.r > 0.4f && c.g < 0.45f * c.r && c.b < 0.45f * c.r;

    /// <summary>Climbs from the ladder's foot onto the ledge hand over hand, noting the climber's pose each frame.</summary>
    private static List<Pose> ClimbTheLadder()
    {
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.BuildMainWorldGrounds();
        AvatarScene.AddTo();
        var keys = ScriptedInputSource.Install();
        var driver = DesktopXrDriver.Install();
        var url = PlayerPropertiesHelper.ConvertToPropKey(PlayerPropertiesType.MODEL_AVATAR_URL);
        using var room = new ParkRoom(loop, new PropertyTable { [url] = "0|1" });
        var player = room.Spawn(PlayerTemplates.PlayerVR, WorldScenes.MainWorldSpawn);
        var body = player.GetBodyRef!;
        var poses = new List<Pose>();
        void Run(float seconds)
        {
            for (var t = 0f; t < seconds; t += Dt)
            {
                room.Step();
                var (head, left, right) = (body.GetHeadTransformRef!, body.GetLeftHandTransformRef!, body.GetRightHandTransformRef!);
                poses.Add(new Pose(player.transform.position, player.transform.rotation, head.localPosition, head.localRotation,
                    left.localPosition, left.localRotation, right.localPosition, right.localRotation));
            }
        }

        new GameObject("Placer").AddComponent<CustomTeleporters>().TeleportToSelectedPosition(new Vector3(150f, 9.2f, -0.7f));
        driver.Yaw = 0f;
        driver.Pitch = -35f;
        Run(0.5f);
        poses.Clear();
        keys.PressMouse(0);
        Run(0.1f);
        var hand = ParkRoom.HandOverHand(keys, Run, 0, 12);
        ParkRoom.Pull(keys, Run);
        keys.Press(KeyCode.W);
        keys.ReleaseMouse(hand);
        Run(0.5f);
        keys.ReleaseAll();
        Run(0.5f);
        Assert.True(poses[^1].Root.Y > poses[0].Root.Y + 5f, $"the climb itself did not get up: {poses[0].Root} to {poses[^1].Root}");
        return poses;
    }

    [Fact]
    public void AnotherUserSeesTheClimberRiseUpTheLadderOntoTheLedge()
    {
        var climb = ClimbTheLadder();

        var loop = EngineLoop.CreateHeadless();
        ScriptedInputSource.Install();
        var driver = DesktopXrDriver.Install();
        WorldScenes.BuildMainWorldGrounds();
        AvatarScene.AddTo();
        using var room = new TwoPlayerRoom(loop, PlayerTemplates.PlayerVR, writer => writer.GetComponent<PlayerManager>()!.FindComponents(false));
        var url = PlayerPropertiesHelper.ConvertToPropKey(PlayerPropertiesType.MODEL_AVATAR_URL);
        room.Join(
            "Climb Window Room",
            new PropertyTable { [KnownPlayerKeys.DataBaseId] = "1", ["3"] = "watcher", [url] = "0|9" },
            new PropertyTable { [KnownPlayerKeys.DataBaseId] = "2", ["3"] = "climber", [url] = "0|1" },
            PlayerTemplates.PlayerVR,
            PlayerTemplates.PlayerVR);
        var remote = room.Container.PlayersOthers[0];
        var writer = room.Writer;
        var body = writer.GetComponentInChildren<AndroidPlayer.Components.BodyControl>(true)!;
        writer.GetComponentInChildren<AndroidPlayer.Components.AvatarControl>(true)!.AvatarHeight = 1.5f;

        // The watcher stands on the lawn behind and left of the ladder, looking up at it.
        new GameObject("Placer").AddComponent<CustomTeleporters>().TeleportToSelectedPosition(new Vector3(143f, 9.2f, -9f));
        driver.Yaw = 38f;
        driver.Pitch = -14f;
        fixture.Window.Attach(loop);

        var shirts = new List<(float Y, int Count, float Height)>();
        var shotAt = new[] { climb.Count / 5, climb.Count * 3 / 5, climb.Count - 1 };
        for (var i = 0; i < climb.Count; i++)
        {
            var pose = climb[i];
            writer.transform.SetPositionAndRotation(pose.Root, pose.RootTurn);
            body.GetHeadTransformRef!.SetLocalPositionAndRotation(pose.Head, pose.HeadTurn);
            body.GetLeftHandTransformRef!.SetLocalPositionAndRotation(pose.Left, pose.LeftTurn);
            body.GetRightHandTransformRef!.SetLocalPositionAndRotation(pose.Right, pose.RightTurn);
            room.SendFrames(1);
            if (Array.IndexOf(shotAt, i) is var shot and >= 0)
            {
                var image = fixture.Capture(loop, frames: 2);
                TwoPlayerRoom.KeepShot(image, $"park-climb-watched-{shot}.png");
                var shirt = Pixels.Centroid(image, IsRedShirt);
                shirts.Add((shirt.Y, shirt.Count, remote.transform.position.Y));
            }
        }

        // The other user's copy climbed with the stream, and the window saw it go up the wall.
        Assert.True(remote.transform.position.Y > climb[0].Root.Y + 5f, $"the climber's copy stands at {remote.transform.position}");
        Assert.All(shirts, s => Assert.True(s.Count > 20, $"{s.Count} pixels of the climber's shirt at {s.Height:F1} m"));
        Assert.True(shirts[0].Y > shirts[1].Y + 10f && shirts[1].Y > shirts[2].Y, "the shirt did not rise in the picture: " + string.Join(", ", shirts.Select(s => $"y {s.Y:F0} at {s.Height:F1} m")));
    }
}
