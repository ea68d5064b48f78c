using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Multiplayer;

namespace Quorvale.Client.Tests.Player;

/// <summary>A VR player's head and hands, seen on another client, sit where the owner holds them on its rig.</summary>
public sealed class TrackedPartsStreamTests : IDisposable
{
    private const float Tolerance = 0.03f;
    private readonly PlayerWorld world = new();

    public TrackedPartsStreamTests()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
    }

    public void Dispose() => world.Dispose();

    // Rig motion per stream: a sideways strafe, a turn, and both at once.
    public static TheoryData<Vector3, float> Motions => new()
    {
        { new Vector3(0.05f, 0f, 0f), 0f },
        { Vector3.Zero, 3f },
        { new Vector3(0.05f, 0f, 0.02f), -3f },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void RemoteHeadAndHands_MatchTheOwnersRelativeToTheRig_AfterTheRigMovesAndTurns(Vector3 step, float turnDegrees)
    {
        world.BothInRoom();
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        var remote = world.RemotePlayer(PlayerTemplates.PlayerVR);
        var writerBody = world.BWriter!.GetComponentInChildren<BodyControl>(true)!.Body;
        var remoteBody = remote.GetComponentInChildren<BodyControl>(true)!.Body;
        var rig = writerBody.XRCameraRig!;
        rig.position = new Vector3(3f, 0f, 0f);
        // The owner holds its hands apart and a little forward, and looks slightly aside.
        writerBody.LeftHand!.localPosition = new Vector3(-0.3f, 1.2f, 0.35f);
        writerBody.RightHand!.localPosition = new Vector3(0.25f, 1.1f, 0.45f);
        writerBody.Head!.localRotation = MathX.Euler(0f, 15f, 0f);
        for (var i = 0; i < 30; i++)
        {
            world.SendBStream();
        }

        for (var i = 0; i < 36; i++)
        {
            rig.position += Vector3.Transform(step, rig.rotation);
            rig.rotation = MathX.Euler(0f, turnDegrees, 0f) * rig.rotation;
            world.SendBStream();
            world.Loop.Step(1f / 60f);
        }
        // The owner stands still; the streams settle.
        for (var i = 0; i < 150; i++)
        {
            world.SendBStream();
        }

        var remoteRig = remoteBody.XRCameraRig!;
        // The copy's controller may rest on its skin above the floor; along the floor it stands where the owner does.
        var offset = remoteRig.position - rig.position;
        Assert.True(new Vector2(offset.X, offset.Z).Length() < Tolerance, $"rig at {remoteRig.position}, owner's at {rig.position}");
        foreach (var (mine, theirs) in new[] { (writerBody.Head!, remoteBody.Head!), (writerBody.LeftHand!, remoteBody.LeftHand!), (writerBody.RightHand!, remoteBody.RightHand!) })
        {
            var expected = rig.InverseTransformPoint(mine.position);
            var actual = remoteRig.InverseTransformPoint(theirs.position);
            Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"{theirs.name} at {actual} on the rig, owner's at {expected}");
            var angle = TrackedAngle(Quaternion.Inverse(rig.rotation) * mine.rotation, Quaternion.Inverse(remoteRig.rotation) * theirs.rotation);
            Assert.True(angle < 2f, $"{theirs.name} turned {angle} degrees off the owner's");
        }
    }

    private static float TrackedAngle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * 57.29578f;
    }
}
