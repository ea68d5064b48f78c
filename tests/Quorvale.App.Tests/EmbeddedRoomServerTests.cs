/*
 * Checks that EmbeddedRoomServer.Start warns about refused logins when the room server is
 * elsewhere but the backend is started here, and gives no such warning when both are elsewhere.
 */
using Quorvale.App;
using Quorvale.Engine.Logging;

namespace Quorvale.App.Tests;

public class EmbeddedRoomServerTests
{
    private static readonly string[] Scenes = ["Start", "Lobby", "VR_Main_Scene_PUN"];

    [Theory]
    [InlineData(new[] { "--server", "127.0.0.1:5055" }, true)]
    [InlineData(new[] { "--server", "127.0.0.1:5055", "--backend", "http://127.0.0.1:5080/", "--ftp", "127.0.0.1:2121" }, false)]
    public void Joining_a_room_server_elsewhere_with_the_backend_started_here_is_warned_about(string[] args, bool warned)
    {
        // Declared outside the using block so its entries can be read after capturing has ended.
        var log = new LogCapture();
        using (log)
        {
            using var rooms = EmbeddedRoomServer.Start(AppOptions.Parse(args, Scenes, out _)!, null);
        }
        var warnings = log.At(LogLevel.Warning);
        Assert.Equal(warned, warnings.Any(w => w.Contains("will refuse the login", StringComparison.Ordinal)));
    }
}
