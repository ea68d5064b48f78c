using System.Numerics;
using Quorvale.Engine;
using Quorvale.Multiplayer;

namespace Quorvale.Client.Tests.Player;

/// <summary>
/// A frame with another user in the room runs 60 times a second: once warm, the own player walking or standing and
/// the other's copy following its stream must not feed the collector, or its pauses show as stutter.
/// </summary>
public sealed class SteadyFrameTests : IDisposable
{
    private readonly PlayerWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_own_desktop_player_and_a_streaming_copy_of_another_run_their_frames_without_allocating(bool walking)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        world.BothInRoom();
        var local = world.LocalPlayer(PlayerTemplates.Player2D);
        var other = world.RemotePlayer(PlayerTemplates.Player2D);
        var writer = world.BWriter!;
        if (walking)
        {
            // Forward and turning: a circle, so the walk stays on the floor.
            world.Keys.Press(KeyCode.W).Press(KeyCode.Q);
        }

        var frame = 0;
        long Frame()
        {
            // The other user walks a circle of its own, well away from the own player; its client writes outside the
            // frame that is counted.
            frame++;
            var angle = frame * 0.01f;
            writer.transform.SetPositionAndRotation(new Vector3(30f + MathF.Cos(angle) * 4f, 0.5f, MathF.Sin(angle) * 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
            return world.PumpCountingFrameAllocation();
        }
        // Fifteen seconds of warm-up: pools, lists and caches reach the sizes the scene needs.
        for (var i = 0; i < 900; i++)
        {
            Frame();
        }
        var (localStart, otherStart) = (local.transform.position, other.transform.position);

        long allocated = 0;
        for (var i = 0; i < 300; i++)
        {
            allocated += Frame();
        }

        Assert.Equal(0, allocated);
        // The frames really did the work: the copy followed its stream, and the own player walked when asked to.
        Assert.True(Vector3.Distance(otherStart, other.transform.position) > 0.5f, "the copy followed the other user");
        Assert.Equal(walking, Vector3.Distance(localStart, local.transform.position) > 0.5f);
    }
}
