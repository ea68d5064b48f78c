/*
 * Follows body trackers from one client to another and through the calibration of the user's own
 * avatar. AvatarWorld runs the full client with its players, while a bare NetClient acts as the
 * other user; CopiesOn teaches that client to build tracker objects, and Targets lists the ones
 * this client received. Network effects take time, so the tests wait for a condition before they
 * check the slot's trackers, the solver's targets and the log. The calibration tests switch avatar
 * models and watch for the event that reports the end.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Avatars.BuiltIn;
using Quorvale.BundleSystem;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.SDK.BundleObject;
using Quorvale.Testing;

namespace Quorvale.Client.Tests.Avatars;

/// <summary>Body trackers through the player templates: networked targets between two clients, and the calibration.</summary>
public sealed class TrackerTests : IDisposable
{
    private const int BundleId = 23;
    private const string Owner = "7";
    private readonly AvatarWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>The bare client builds its copies of "Tracker" from the same template, streaming what that copy holds.</summary>
    private static List<(NetView View, GameObject Copy)> CopiesOn(NetClient client)
    {
        var copies = new List<(NetView, GameObject)>();
        ((PlainNetObjectFactory)client.ObjectFactory!).Register(Tracker.TemplateName, view =>
        {
            var copy = Templates.Get(Tracker.TemplateName).Instantiate(Vector3.Zero, Quaternion.Identity);
            // The view streams what the copy's components observe, so moving the copy and sending
            // the client's streams is enough to play the owner's movement.
            view.ObservedComponents.AddRange(copy.GetComponent<NetworkView>()!.ObservedComponents.OfType<INetObservable>());
            view.Tag = copy;
            copies.Add((view, copy));
        });
        return copies;
    }

    /// <summary>This client's networked tracker targets (the bare client's copies live in the same loop, without a view).</summary>
    private static TrackerTarget[] Targets() =>
        [.. EngineObject.FindObjectsOfType<TrackerTarget>(true).Where(t => NetworkView.Get(t.gameObject)?.View is not null)];

    [Fact]
    public void Another_users_tracker_target_follows_their_stream_binds_their_avatars_pelvis_and_goes_with_them()
    {
        using var guard = new LogGuard();
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        var (remote, client, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "321", new Vector3(2, 0, 0));
        // The factory must know the template before the client instantiates it; otherwise there
        // would be no copy to move.
        var copies = CopiesOn(client);
        // The instantiation data carries the body part as a number, which is how the receiving
        // client knows which tracker slot the target belongs to.
        var view = client.Instantiate(Tracker.TemplateName, new Vector3(2, 0.9f, 0.1f), Quaternion.Identity, 0, [(int)TrackerType.Hips])!;
        world.WaitUntil(() => Targets().Length == 1, "the tracker target on this client");

        var target = Targets().Single();
        var slot = remote.GetAvatarRef!;
        var solver = slot.GetAvatarIKRoot!.solver;
        Assert.Equal(TrackerType.Hips, target.Type);
        Assert.Same(target.gameObject, slot.AllFBTrackers[0].GetPunTarget);
        Assert.Same(target.transform, solver.spine.pelvisTarget);
        Assert.Equal((1f, 1f), (solver.spine.pelvisPositionWeight, solver.spine.pelvisRotationWeight));
        // The entry for the next tracker stays empty and the leg has no target, so the hips target
        // was bound to its own part alone.
        Assert.Null(slot.AllFBTrackers[1].GetPunTarget);
        Assert.Null(solver.leftLeg.target);

        // The owner moves it; this client's copy follows the stream.
        copies.Single().Copy.transform.position = new Vector3(2.3f, 0.85f, 0.4f);
        world.WaitUntil(() =>
        {
            // Streams are sent on each check, because the copy may need several updates to come
            // within a centimetre of the new position.
            client.SendStreams();
            return Vector3.Distance(target.transform.position, new Vector3(2.3f, 0.85f, 0.4f)) < 0.01f;
        }, "the tracker copy at the streamed pose");

        // Destroying the view on the owner's side must also release the solver: a pelvis weight
        // left at 1 would keep pulling without a target.
        Assert.True(client.Destroy(view));
        world.WaitUntil(() => Targets().Length == 0, "the tracker target gone");
        Assert.False(slot.AllFBTrackers[0].IsSetuped);
        Assert.Null(solver.spine.pelvisTarget);
        Assert.Equal(0f, solver.spine.pelvisPositionWeight);
    }

    [Fact]
    public void A_tracker_that_names_no_body_part_is_refused_and_binds_nothing()
    {
        using var guard = new LogGuard().Expect("names no tracker");
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        var (remote, client, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "322", new Vector3(2, 0, 0));
        CopiesOn(client);
        // 7 is not a body part. The target object still appears on this client, but with type None
        // and without being bound to a slot.
        client.Instantiate(Tracker.TemplateName, Vector3.One, Quaternion.Identity, 0, [7]);
        world.WaitUntil(() => Targets().Length == 1, "the tracker target on this client");
        // Leaves time for a late binding to show up before its absence is checked.
        world.RunSeconds(0.1f);

        Assert.Equal(TrackerType.None, Targets().Single().Type);
        Assert.All(remote.GetAvatarRef!.AllFBTrackers, t => Assert.Null(t.GetPunTarget));
        Assert.Null(remote.GetAvatarRef.GetAvatarIKRoot!.solver.spine.pelvisTarget);
        Assert.Single(guard.Entries, e => e.Message.Contains("names no tracker", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes a humanoid model whose configured view height is the one number that varies; the
    /// calibration takes the avatar's height from it when it is usable.
    /// </summary>
    private static Template Figure(string name, float viewHeight) => new(name, root =>
    {
        HumanoidSkeletonBuilder.Build(root, BuiltInAvatars.All[2]);
        root.AddComponent<AvatarConfig>().CameraViewOffset = new Vector3(0, viewHeight, 0);
    });

    /// <summary>
    /// The cases stand for the three ways to get a height: 1.5 is used as it is and lowers the head
    /// by 0.105, NaN falls back to the measured bones, and -1.6 leaves the head in place.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(float.NaN, false)]
    [InlineData(-1.6f, false)]
    public void The_own_calibration_with_a_hips_tracker_lowers_the_head_target_clears_the_tracker_everywhere_and_finishes(float viewHeight, bool counts)
    {
        using var guard = new LogGuard().Expect("is no height");
        // This gate is never completed in the test; the models come from the TrySwitch calls
        // below.
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(BundleId, Owner, BundleType.AVATAR, [1, 2, 3]);
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR, AvatarWorld.CustomUrl(BundleId, Owner));
        var (_, client, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "323", new Vector3(2, 0, 0));
        var copies = CopiesOn(client);
        var slot = local.GetAvatarRef!;
        var shell = slot.GetCustomAvatar!;
        // The first model goes in while no tracker is active, so this switch must not calibrate.
        // The tracker is set up afterwards, and the second switch is the one that starts the
        // calibration.
        shell.SwitcherRef!.TrySwitch(Figure("First", 1.5f));
        world.WaitUntil(() => slot.IsAvatarLoaded, "the first model rigged", 600);
        world.RunSeconds(0.5f);
        Assert.False(slot.IsFBTEnabled);

        // The user's hips tracker, at a scripted pose in front of the pelvis.
        var hips = slot.AllFBTrackers[0];
        hips.SetupFullBodyTracker(new Vector3(0, 0.95f, 0.05f), Quaternion.Identity, slot.GetAvatarIKRoot!.solver.spine);
        Assert.Equal(1f, slot.GetActiveTrackerQty);
        var target = hips.GetPunTarget!;
        // The target created for the own tracker announces its body part in the same way as the
        // other user's target in the first test.
        Assert.Equal([(int)TrackerType.Hips], NetworkView.Get(target)!.InstantiationData!);
        Assert.Same(target.transform, slot.GetAvatarIKRoot.solver.spine.pelvisTarget);
        var factory = (PlainNetObjectFactory)client.ObjectFactory!;
        world.WaitUntil(() => copies.Count == 1, "the tracker on the other client");

        var done = new List<int>();
        // Records each time the event is raised, so that a calibration finishing twice would be
        // noticed as well.
        shell.OnAvatarFBTCalDone += _ => done.Add(Time.frameCount);
        shell.SwitcherRef.TrySwitch(Figure("Second", viewHeight));
        world.RunSeconds(1f);

        Assert.Equal(1, guard.Count("Start FBT cal"));
        Assert.Single(done);
        Assert.True(slot.IsFBTEnabled);
        Assert.False(slot.IsFBTCalibrating);
        // Calibration uses the tracker up: it no longer counts as active and its target is gone
        // here, and then on the other client too.
        Assert.Equal(0f, slot.GetActiveTrackerQty);
        Assert.Null(hips.GetPunTarget);
        world.WaitUntil(() => factory.Destroyed.Contains(copies[0].View), "the tracker gone on the other client");
        // The head target sinks by 0.07 of the avatar's height under its reference: the configured view height, else
        // (not a number) the height the bones measure; a negative height is none and leaves it where it is.
        var head = slot.AvatarParts.Head!;
        var reference = head.parent!.Find(PlayerAvatarParts.HeadTargetName)!;
        var expected = counts ? 0.07f * viewHeight : float.IsNaN(viewHeight) ? 0.07f * slot.CalculateAvatarHeight() : 0f;
        Assert.Equal(expected, Vector3.Distance(head.position, reference.position), 3);
        // If the bones measured nothing, the expected distance would be 0 and a head that never
        // moved would pass. More than 0.05 means a measured height above roughly 0.71.
        if (float.IsNaN(viewHeight))
        {
            Assert.True(expected > 0.05f, "the bones measure " + expected / 0.07f);
        }
        // Both unusable heights are reported once. The guard's Expect permits the message but does
        // not demand it, as the case with 1.5 logs none.
        Assert.Equal(counts ? 0 : 1, guard.Count("is no height"));
    }

    [Fact]
    public void A_slot_with_fewer_than_three_trackers_counts_none_and_lets_the_switch_finish_at_once()
    {
        using var guard = new LogGuard().Expect("needs three body-tracker slots");
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        var slot = local.GetAvatarRef!;
        // The one tracker is marked as set up and would count as 1 if the slot were accepted, so
        // the 0 below comes from the short list.
        slot.AllFBTrackers = [new Tracker { Type = TrackerType.Hips, IsSetuped = true }];
        var done = new List<Animator?>();
        slot.GetAvatar!.OnAvatarFBTCalDone += done.Add;

        Assert.Equal(0f, slot.GetActiveTrackerQty);
        // No frame runs between this call and the checks, so the done event has to be raised
        // within the call itself. Without it, whoever waits for the calibration after a switch
        // would wait forever.
        slot.StartFBTSetup(null);

        Assert.Single(done);
        Assert.False(slot.IsFBTCalibrating || slot.IsFBTEnabled);
        Assert.Equal(0, guard.Count("Start FBT cal"));
        // At least one, because both the count and the start of the setup may report the short
        // list.
        Assert.True(guard.Count("needs three body-tracker slots") >= 1);
    }
}
