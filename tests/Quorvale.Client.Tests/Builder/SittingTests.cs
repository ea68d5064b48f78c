/*
 * Seats players on benches and checks what sitting changes and what standing up gives back, in
 * headset and desktop mode. A click on a SitController seats the fixture's player; its
 * SittingControl then holds the seat, the point and the angle, while the seat swaps its blocking
 * collider for the backrest. Walk and Stand hide the input differences between the modes, so one
 * test body serves both. The remote test has no click: it sets the writer's sitting values and
 * streams them to the copy.
 */
using System.Numerics;
using Builder.Controllers;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Avatars.IK;
using Quorvale.Client.Tests.Movement;
using Quorvale.Engine;
using Quorvale.Multiplayer;

namespace Quorvale.Client.Tests.Builder;

/// <summary>Parcel seats with the player templates: sitting down, standing up, failing, and remote copies.</summary>
public sealed class SittingTests
{
    public static TheoryData<string> Modes => new() { PlayerTemplates.PlayerVR, PlayerTemplates.Player2D };

    /// <summary>A bench facing -Z: one blocking box, a backrest used while sitting, the sitting point at its front foot.</summary>
    private sealed class Bench
    {
        /// <summary>
        /// The seat is wired up only after its colliders and its sitting point exist, since it is
        /// handed references to them. A bench at Z 2.5 has its sitting point at Z 2.3, because the
        /// root is not turned and the point lies 0.2 towards -Z.
        /// </summary>
        public Bench(Vector3 at)
        {
            Root = new GameObject("Seat");
            Root.transform.position = at;
            Blocking = Box("Seat Block", new Vector3(0f, 0.45f, 0f), new Vector3(2f, 0.9f, 0.7f));
            Backrest = Box("Backrest", new Vector3(0f, 0.8f, 0.45f), new Vector3(2f, 0.6f, 0.1f));
            // Starts switched off, the opposite of the blocking box. Sitting down swaps the two
            // and standing up swaps them back, which is what the tests look for.
            Backrest.enabled = false;
            var point = new GameObject("Sitting Point").transform;
            point.SetParent(Root.transform, false);
            point.localPosition = new Vector3(0f, 0f, -0.2f);
            // Half a turn makes the seated player look along -Z, away from the backrest at +Z.
            point.localRotation = MathX.Euler(0f, 180f, 0f);
            Seat = Root.AddComponent<SitController>();
            Seat.CollidersRef = [Blocking];
            Seat.SitCollidersRef = Backrest;
            Seat.SittingPoint = point;
        }

        public GameObject Root { get; }
        public BoxCollider Blocking { get; }
        public BoxCollider Backrest { get; }
        public SitController Seat { get; }

        /// <summary>
        /// The parent is set without keeping the world position, so the offsets given here are
        /// relative to the bench wherever it stands.
        /// </summary>
        private BoxCollider Box(string name, Vector3 local, Vector3 size)
        {
            var go = new GameObject(name);
            go.transform.SetParent(Root.transform, false);
            go.transform.localPosition = local;
            var box = go.AddComponent<BoxCollider>();
            box.size = size;
            return box;
        }
    }

    /// <summary>
    /// The transform whose position counts as the player's place in these tests; the same call
    /// serves both modes.
    /// </summary>
    private static Transform Moved(HeadsetFixture f) => f.Player.GetBodyRef!.GetTransformPoint()!;

    [Theory]
    [MemberData(nameof(Modes))]
    public void SittingDownAndStandingUpRestoresThePlayerFully(string template)
    {
        using var f = new HeadsetFixture(template);
        var bench = new Bench(new Vector3(0f, 0f, 2.5f));
        var sitting = f.Player.GetSittingRef!;

        bench.Seat.PointerDown();
        f.Frame();

        Assert.True(sitting.IsSitting);
        Assert.Same(bench.Seat, sitting.GetCurrentSitting);
        Assert.False(bench.Blocking.enabled);
        Assert.True(bench.Backrest.enabled);
        // The bench's Z of 2.5 less the sitting point's 0.2 gives 2.3.
        Assert.Equal(new Vector3(0f, 0f, 2.3f), sitting.SitPosition);
        // Half a turn may be stored as 180 or -180; wrapping makes both 180 before the comparison.
        Assert.Equal(180f, MathX.Wrap360(sitting.SitAngleY), 1);
        var expected = template == PlayerTemplates.PlayerVR ? AnimatorStateType.SITTING_VR : AnimatorStateType.SITTING_2D;
        Assert.Equal(expected, f.Player.GetAnimationRef!.AnimatorState);
        var seatedAt = Moved(f).position;
        Assert.Equal(0f, seatedAt.X, 1);
        Assert.Equal(2.3f, seatedAt.Z, 1);

        // Seated, walking does nothing.
        Walk(f, template, 1f);
        // A little slack is allowed for settling, but far less than a second of walking would
        // cover.
        Assert.True(Vector3.Distance(seatedAt, Moved(f).position) < 0.05f, $"walked off the seat to {Moved(f).position}");

        Stand(f, template, sitting);
        Assert.False(sitting.IsSitting);
        Assert.Null(sitting.GetCurrentSitting);
        Assert.True(bench.Blocking.enabled);
        Assert.False(bench.Backrest.enabled);
        Assert.Equal(AnimatorStateType.IDLE, f.Player.GetAnimationRef!.AnimatorState);
        var stoodAt = Moved(f).position;
        // Clear of the seat's block: beside it by the capsule's radius, or on top of it.
        var offset = stoodAt - bench.Blocking.transform.position;
        // Half the block is 1 by 0.45 by 0.35, so clear of it means at least 1.29 away in X or
        // 0.64 in Z from its middle. Its top is at 0.9, hence the 0.89 for a player standing on
        // it.
        var half = bench.Blocking.size / 2f;
        Assert.True(MathF.Abs(offset.X) >= half.X + 0.29f || MathF.Abs(offset.Z) >= half.Z + 0.29f || stoodAt.Y >= 0.89f,
            $"stood up inside the seat at {stoodAt}");

        // Walking works again.
        Walk(f, template, 1f);
        // Catches a player whose seated state is cleared but whose movement was never released.
        Assert.True(Vector3.Distance(stoodAt, Moved(f).position) > 0.5f, "could not walk after standing up");
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void GettingUpFromAParcelBenchStandsTheUserInFrontOfIt(string template)
    {
        using var f = new HeadsetFixture(template);
        var seat = global::Builder.ParcelContent.Seat(new GameObject("Parcel").transform, new Vector3(0f, 0f, 2.5f), 180f);
        var block = seat.CollidersRef![0].GetComponent<BoxCollider>()!;
        var sitting = f.Player.GetSittingRef!;
        seat.PointerDown();
        f.Frame();
        Assert.True(sitting.IsSitting);
        // Stays seated for half a second, so that getting up starts from a settled pose and not
        // from the frame of sitting down.
        f.Run(0.5f);

        Stand(f, template, sitting);
        f.Run(0.5f);
        var stoodAt = Moved(f).position;
        // Turned by 180 degrees the bench's sitting point faces +Z: its front is the side of larger Z.
        var front = block.transform.TransformPoint(block.center).Z + block.size.Z / 2f;
        // Stricter than merely being clear of the block: the height limit rules out standing on
        // top of the bench, and the Z limit rules out its back and its sides.
        Assert.True(stoodAt.Z > front + 0.25f && stoodAt.Y < 0.2f, $"stood up at {stoodAt}, the bench's front at z {front}");
    }

    /// <summary>
    /// Moves the player away from a bench for the given time and then lets go of the input, so the
    /// next step starts without a leftover press. The two modes need opposite directions because
    /// they face opposite ways after getting up.
    /// </summary>
    private static void Walk(HeadsetFixture f, string template, float seconds)
    {
        if (template == PlayerTemplates.PlayerVR)
        {
            // The head faces the seat's way (-Z) after sitting: forward leads away from the bench.
            f.Rig.Left.stick = new Vector2(0f, 1f);
            f.Run(seconds);
            f.Rig.Left.stick = Vector2.Zero;
        }
        else
        {
            // The desktop body faces the camera's way (+Z) again once standing: back leads away from the bench.
            f.World.Keys.Press(KeyCode.S);
            f.Run(seconds);
            f.World.Keys.Release(KeyCode.S);
        }
    }

    // The desktop user presses the exit key, the headset user the right controller's secondary button.
    private static void Stand(HeadsetFixture f, string template, SittingControl sitting)
    {
        if (template == PlayerTemplates.Player2D)
        {
            // The key is held for exactly one frame, so the exit is seen as a single press.
            f.World.Keys.Press(KeyCode.X);
            f.Frame();
            f.World.Keys.Release(KeyCode.X);
        }
        else
        {
            f.Rig.Right.secondaryButton = true;
            f.Frame();
            f.Rig.Right.secondaryButton = false;
        }
        // One more frame runs with the input released before the result is checked.
        f.Frame();
        Assert.False(sitting.IsSitting, "still seated after the exit press");
    }

    [Fact]
    public void ADesktopUserTooFarFromTheSeatCannotSit_AHeadsetUserCan()
    {
        // The desktop fixture is closed before the headset one is made, so the two players never
        // exist side by side here.
        using (var desktop = new HeadsetFixture(PlayerTemplates.Player2D))
        {
            var far = new Bench(new Vector3(0f, 0f, 8f));
            far.Seat.PointerDown();
            Assert.False(desktop.Player.GetSittingRef!.IsSitting);
            Assert.True(far.Blocking.enabled);
        }
        using var headset = new HeadsetFixture(PlayerTemplates.PlayerVR);
        var bench = new Bench(new Vector3(0f, 0f, 40f));
        // The headset user is accepted at 40 units, while the desktop user above is refused at 8.
        // No frame runs in between, so the click itself must seat the player.
        bench.Seat.PointerDown();
        Assert.True(headset.Player.GetSittingRef!.IsSitting);
        // Sitting twice is refused while seated.
        Assert.False(headset.Player.GetSittingRef!.IsCanDoSitting(bench.Seat.SittingPoint!));
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void AFailedSeatLeavesThePlayerAbleToMove_AndTheSeatSolid(string template)
    {
        using var f = new HeadsetFixture(template);
        using var logs = new LogCapture();
        var bench = new Bench(new Vector3(0f, 0f, 2.5f));
        // A player whose seat teleport cannot be made: no motion component.
        EngineObject.DestroyImmediate(f.Motion);
        var sitting = f.Player.GetSittingRef!;
        // Taken before the attempt, so the distance at the end shows walking that happened after
        // the failure.
        var before = Moved(f).position;

        bench.Seat.EnterToSitState();
        f.Frame();

        Assert.False(sitting.IsSitting);
        Assert.Null(sitting.GetCurrentSitting);
        // A failed attempt must not leave the seat half switched: the block stays solid and the
        // backrest stays off.
        Assert.True(bench.Blocking.enabled);
        Assert.False(bench.Backrest.enabled);
        Assert.Contains(logs.Entries, e => e.Message.Contains("no motion component", StringComparison.Ordinal));
        // Walking does not depend on the removed component, so a player who cannot move here is
        // held by leftover sitting state.
        Walk(f, template, 1f);
        Assert.True(Vector3.Distance(before, Moved(f).position) > 0.5f, "the failed seat left the player stuck");
    }

    [Fact]
    public void TheHeadsetSeatPlacesTheAvatarThroughTheSlotAndBodyPlacementIsTheDesktopsOnly()
    {
        using var f = new HeadsetFixture(PlayerTemplates.PlayerVR);
        var bench = new Bench(new Vector3(4f, 0f, 4f));
        var body = f.Player.GetBodyRef!.GetBodyTransformRef!;
        bench.Seat.PointerDown();
        IIKControllerHost host = f.Player.GetAvatarRef!;
        Assert.True(host.TryGetSeat(out var point, out var yaw));
        // 4 less the sitting point's 0.2 gives 3.8. The avatar's own transform must stand at this
        // same point straight after the click.
        Assert.Equal(new Vector3(4f, 0f, 3.8f), point);
        Assert.Equal(180f, MathX.Wrap360(yaw), 1);
        Assert.Equal(new Vector3(4f, 0f, 3.8f), f.Ik!.transform.position);
        Assert.True(f.Ik.IKRoot!.enabled);

        using var desktop = new HeadsetFixture(PlayerTemplates.Player2D);
        var seat = new Bench(new Vector3(1f, 0f, 2f));
        seat.Seat.PointerDown();
        var desktopBody = desktop.Player.GetBodyRef!.GetBodyTransformRef!;
        // On the desktop the body transform itself is moved to the seat and turned, here to Z 2
        // less 0.2.
        Assert.Equal(new Vector3(1f, 0f, 1.8f), desktopBody.position);
        Assert.Equal(180f, MathX.Wrap360(desktopBody.eulerAngles.Y), 1);
        _ = body;
    }

    [Fact]
    public void ARemoteCopySeatsItsAvatarOnceAndLetsGoWhenTheFlagClears()
    {
        using var f = new HeadsetFixture(PlayerTemplates.PlayerVR);
        var remote = f.World.RemotePlayer(PlayerTemplates.PlayerVR);
        var ik = HeadsetFixture.AddAvatar(remote);
        // The owner's copy streams in its own launch mode, which its parts read through their manager.
        var owner = f.World.BWriter!.GetComponent<Quorvale.AndroidPlayer.PlayerManager>()!;
        foreach (var part in owner.GetComponentsInChildren<ComponentBase>(true))
        {
            part.ManagerRef = owner;
        }
        var writer = owner.GetComponentInChildren<SittingControl>(true)!;
        var rigid = remote.GetMotionRef!.RigidbodyRef!;
        // Made non-kinematic first, so that finding it kinematic later can only come from the copy
        // being seated.
        rigid.isKinematic = false;

        // Point and angle are set before the flag is streamed, so the copy has them when it sees
        // itself seated.
        writer.SitPosition = new Vector3(7f, 0.2f, -3f);
        writer.SitAngleY = 90f;
        writer.IsSitting = true;
        f.World.SendBStream();
        f.Frame();
        var copy = remote.GetSittingRef!;
        Assert.True(copy.IsSitting);
        Assert.True(Vector3.Distance(new Vector3(7f, 0.2f, -3f), ik.transform.position) < 1e-3f, $"avatar at {ik.transform.position}");
        Assert.True(rigid.isKinematic);

        // The same flag again does not seat it again.
        ik.transform.position = Vector3.Zero;
        f.World.SendBStream();
        f.Frame();
        // The avatar was moved to the origin as a marker; seating it a second time would have
        // pulled it back to (7, 0.2, -3).
        Assert.Equal(Vector3.Zero, ik.transform.position);

        writer.IsSitting = false;
        f.World.SendBStream();
        f.Frame();
        Assert.False(copy.IsSitting);
        // Clearing the flag must also undo the body's kinematic state, or the copy would stay
        // frozen after standing up.
        Assert.False(rigid.isKinematic);
    }
}
