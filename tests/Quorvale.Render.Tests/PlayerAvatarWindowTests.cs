using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.ServerSide.Player;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

/// <summary>
/// A desktop user and a headset user in one room, each wearing the built-in avatar their model avatar URL names:
/// the desktop user's camera shows their own avatar from behind and the other user's avatar facing them.
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayerAvatarWindowTests(WindowFixture fixture)
{
    // Built-in avatar 9 wears green, avatar 1 red.
    private static bool IsGreenShirt(Color c) => c.g > 0.45f && c.g > c.r + 0.15f && c.g > c.b + 0.2f;

    private static bool IsRedShirt(Color c) => c.r > 0.4f && c.r > c.g + 0.25f && c.r > c.b + 0.25f;

    [Fact]
    public void Two_players_avatars_stand_in_the_desktop_users_view()
    {
        var loop = EngineLoop.CreateHeadless();
        ScriptedInputSource.Install();
        TwoPlayerRoom.StageFloor();
        AvatarScene.AddTo();
        using (var room = new TwoPlayerRoom(loop, PlayerTemplates.PlayerVR, writer => writer.GetComponent<PlayerManager>()!.FindComponents(false)))
        {
            var url = PlayerPropertiesHelper.ConvertToPropKey(PlayerPropertiesType.MODEL_AVATAR_URL);
            room.Join(
                "Avatar Window Room",
                new PropertyTable { [KnownPlayerKeys.DataBaseId] = "1", ["3"] = "desktop", [url] = "0|9" },
                new PropertyTable { [KnownPlayerKeys.DataBaseId] = "2", ["3"] = "headset", [url] = "0|1" },
                PlayerTemplates.Player2D,
                PlayerTemplates.PlayerVR);
            var local = room.Container.LocalPlayerManager!;
            var remote = room.Container.PlayersOthers[0];
            var writer = room.Writer;
            Assert.IsType<QuorvaleAvatar>(local.GetAvatarRef!.GetAvatar);
            Assert.IsType<QuorvaleAvatar>(remote.GetAvatarRef!.GetAvatar);

            // The headset user stands 2.5 m ahead facing the desktop user, eyes at the avatars' eye height, hands
            // held out in front; their own avatar would report the fitted capsule's height.
            writer.transform.SetPositionAndRotation(new Vector3(0.6f, 0f, 2.5f), MathX.Euler(0f, 180f, 0f));
            var body = writer.GetComponentInChildren<AndroidPlayer.Components.BodyControl>(true)!;
            body.GetHeadTransformRef!.localPosition = new Vector3(0f, 1.5f, 0f);
            body.GetLeftHandTransformRef!.localPosition = new Vector3(-0.25f, 1.1f, 0.35f);
            body.GetRightHandTransformRef!.localPosition = new Vector3(0.3f, 1.35f, 0.3f);
            writer.GetComponentInChildren<AndroidPlayer.Components.AvatarControl>(true)!.AvatarHeight = 1.5f;
            room.SendFrames(30);
            Assert.Equal(2.5f, remote.transform.position.Z, 1);

            var image = fixture.Capture(loop, frames: 6);
            TwoPlayerRoom.KeepShot(image, "player-avatars.png");

            var own = Pixels.Centroid(image, IsGreenShirt);
            var other = Pixels.Centroid(image, IsRedShirt);
            Assert.True(own.Count > 300, $"{own.Count} pixels of the own avatar's shirt");
            Assert.True(other.Count > 100, $"{other.Count} pixels of the other avatar's shirt");
            // The own avatar is nearer the camera: lower and larger in the picture than the other one.
            Assert.True(own.Count > other.Count);
            Assert.True(own.Y > other.Y, $"own at y {own.Y}, other at y {other.Y}");
            // The placeholders give way to the avatars.
            Assert.False(remote.GetComponentsInChildren<Transform>(true).Single(t => t.gameObject.name == "Body Representation").gameObject.activeSelf);
        }
    }

    private static bool IsSkin(Color c) => c.r > 0.55f && c.g > 0.35f && c.b > 0.25f && c.r > c.g + 0.05f && c.g > c.b && c.r - c.b < 0.45f;

    /// <summary>
    /// A desktop user (avatar 9, green) and a headset user (avatar 1, red) in a room on a floor; the headset user's
    /// writer stands at the given pose with the head 1.5 m up and the hands where given, at the avatars' height.
    /// </summary>
    private static (TwoPlayerRoom Room, PlayerManager Remote, GameObject Writer) DesktopUserWatchingAHeadsetUser(
        EngineLoop loop, string roomName, Vector3 at, float yaw, Vector3 leftHand, Vector3 rightHand)
    {
        ScriptedInputSource.Install();
        TwoPlayerRoom.StageFloor();
        AvatarScene.AddTo();
        var room = new TwoPlayerRoom(loop, PlayerTemplates.PlayerVR, writer => writer.GetComponent<PlayerManager>()!.FindComponents(false));
        var url = PlayerPropertiesHelper.ConvertToPropKey(PlayerPropertiesType.MODEL_AVATAR_URL);
        room.Join(
            roomName,
            new PropertyTable { [KnownPlayerKeys.DataBaseId] = "1", ["3"] = "desktop", [url] = "0|9" },
            new PropertyTable { [KnownPlayerKeys.DataBaseId] = "2", ["3"] = "headset", [url] = "0|1" },
            PlayerTemplates.Player2D,
            PlayerTemplates.PlayerVR);
        var writer = room.Writer;
        writer.transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        var body = writer.GetComponentInChildren<AndroidPlayer.Components.BodyControl>(true)!;
        body.GetHeadTransformRef!.localPosition = new Vector3(0f, 1.5f, 0f);
        body.GetLeftHandTransformRef!.localPosition = leftHand;
        body.GetRightHandTransformRef!.localPosition = rightHand;
        writer.GetComponentInChildren<AndroidPlayer.Components.AvatarControl>(true)!.AvatarHeight = 1.5f;
        return (room, room.Container.PlayersOthers[0], writer);
    }

    [Fact]
    public void Another_headset_user_walking_past_swings_arms_that_hang_by_the_body()
    {
        var loop = EngineLoop.CreateHeadless();
        // The headset user walks from left to right across the desktop user's view, 2.5 m ahead, hands held where
        // the simulated rig rests them: in front of the chest.
        var (room, remote, writer) = DesktopUserWatchingAHeadsetUser(loop, "Walk Window Room", new Vector3(-1f, 0f, 2.5f), 90f,
            new Vector3(-0.2f, 1.15f, 0.4f), new Vector3(0.2f, 1.15f, 0.4f));
        using var _ = room;
        var motion = writer.GetComponentInChildren<AndroidPlayer.Components.MotionControl>(true)!;
        for (var i = 0; i < 100; i++)
        {
            motion.LocomotionValue = new Vector2(0f, 1f);
            writer.transform.position += new Vector3(1.5f / 60f, 0f, 0f);
            room.SendFrames(1);
        }
        Assert.True(remote.transform.position.X > 1f, $"the other user stands at {remote.transform.position}");

        var image = fixture.Capture(loop, frames: 3);
        TwoPlayerRoom.KeepShot(image, "remote-walk.png");

        // Seen from the side, hands that hang lie below the middle of the shirt; hands held out lie level with it.
        var shirt = Pixels.Centroid(image, IsRedShirt);
        Assert.True(shirt.Count > 80, $"{shirt.Count} pixels of the walking avatar's shirt");
        var handsBelow = 0;
        for (var y = (int)shirt.Y + 4; y < image.height; y++)
        {
            for (var x = (int)shirt.X - 25; x <= (int)shirt.X + 25; x++)
            {
                if (x >= 0 && x < image.width && IsSkin(image.GetPixel(x, y)))
                {
                    handsBelow++;
                }
            }
        }
        Assert.True(handsBelow > 25, $"{handsBelow} pixels of hands below the shirt's middle");
    }

    [Fact]
    public void Another_headset_user_gliding_spreads_the_arms_in_view()
    {
        var loop = EngineLoop.CreateHeadless();
        // The other user glides past 4 m ahead and 1.5 m up, facing the desktop user, both arms held out sideways.
        var (room, remote, writer) = DesktopUserWatchingAHeadsetUser(loop, "Glide Window Room", new Vector3(1.6f, 1.5f, 4f), 180f,
            new Vector3(-0.75f, 1.3f, 0.05f), new Vector3(0.75f, 1.3f, 0.05f));
        using var _ = room;
        var motion = writer.GetComponentInChildren<AndroidPlayer.Components.MotionControl>(true)!;
        writer.GetComponentInChildren<AndroidPlayer.Components.FlyingControl>(true)!.IsFlying = true;
        for (var i = 0; i < 60; i++)
        {
            motion.LocomotionValue = new Vector2(0f, 1f);
            room.SendFrames(1);
        }
        Assert.True(remote.GetFlyingRef!.IsFlying);

        var image = fixture.Capture(loop, frames: 3);
        TwoPlayerRoom.KeepShot(image, "remote-glide.png");

        // Arms out: the shirt's sleeves make it far wider than tall. The glider is right of the own avatar, whose
        // hair is reddish too.
        var minX = int.MaxValue;
        var maxX = int.MinValue;
        var minY = int.MaxValue;
        var maxY = int.MinValue;
        for (var y = 0; y < image.height; y++)
        {
            for (var x = image.width * 11 / 20; x < image.width; x++)
            {
                if (IsRedShirt(image.GetPixel(x, y)))
                {
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        }
        Assert.True(maxX > minX, "the glider's shirt is not in view");
        Assert.True(maxX - minX > 1.5f * (maxY - minY), $"the shirt spans {maxX - minX} by {maxY - minY} pixels");
    }
}
