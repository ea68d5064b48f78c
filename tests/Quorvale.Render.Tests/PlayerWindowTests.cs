using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Camera = Quorvale.Engine.Camera;
using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

/// <summary>
/// The local player of one launch mode looks at another user's player of the other mode, both in one room of a
/// room server on the in-memory network: the local camera draws the window and the remote copy stands in view.
/// </summary>
[Collection(WindowCollection.Name)]
public class PlayerWindowTests(WindowFixture fixture)
{
    [Theory]
    [InlineData("Player2D", "PlayerVR")]
    [InlineData("PlayerVR", "Player2D")]
    public void LocalPlayersCamera_ShowsTheOtherUsersPlayer(string localTemplate, string remoteTemplate)
    {
        var loop = EngineLoop.CreateHeadless();
        ScriptedInputSource.Install();
        var sceneCamera = TwoPlayerRoom.StageFloor();
        using (var room = new TwoPlayerRoom(loop, remoteTemplate))
        {
            room.Join(
                "Window Room",
                new PropertyTable { [KnownPlayerKeys.DataBaseId] = "1", ["3"] = "local" },
                new PropertyTable { [KnownPlayerKeys.DataBaseId] = "2", ["3"] = "remote" },
                localTemplate,
                remoteTemplate);
            var remote = room.Container.PlayersOthers[0];
            var writer = room.Writer;
            // The other user walks to a spot in front of the local player and faces them.
            writer.transform.SetPositionAndRotation(new Vector3(0f, 0f, 3f), MathX.Euler(0f, 180f, 0f));
            room.SendFrames(5);
            Assert.Equal(3f, remote.transform.position.Z, 1);
            Assert.False(sceneCamera.gameObject.activeSelf);

            var image = fixture.Capture(loop, frames: 4);
            TwoPlayerRoom.KeepShot(image, $"player-{localTemplate}-sees-{remoteTemplate}.png");

            var body = Pixels.Centroid(image, c => IsBodyBlue(c));
            // Skin tones, however the light falls on them (the help text is white, floor and sky grey).
            var head = Pixels.Centroid(image, c => c.r > 0.35f && c.g > 0.28f && c.r > c.b + 0.08f && c.r >= c.g);
            Assert.True(body.Count > 300, $"{body.Count} body pixels");
            Assert.True(head.Count > 30, $"{head.Count} head pixels");
            // The remote player stands straight ahead: its head is drawn in the middle third of the width.
            Assert.InRange(head.X, image.width / 3f, image.width * 2f / 3f);
        }
    }

    private static bool IsBodyBlue(Color c) => c.b > 0.45f && c.b > c.r + 0.25f && c.g > c.r + 0.1f;
}
