/*
 * Follows a bundle avatar from its URL to a rigged model in the scene, for the own player and for
 * other users. Some tests let a real packed figure download and wait for IsAvatarLoaded; others
 * set a file gate that they never complete and hand a template straight to the switcher's
 * TrySwitch, which gives full control over the model. After either route they inspect the slot,
 * its shell and the switcher: copies, layers, materials, scale, trackers and what remains after a
 * switch. All bundles use the same id and owner, so each test must add its content to the service
 * before creating the player that wears it.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Avatars.BuiltIn;
using Quorvale.BundleSystem;
using Quorvale.BundleTool;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Client.Tests.Avatars;

/// <summary>Bundle avatars through the player templates: download, rig set-up, copies, effects and release.</summary>
public sealed class CustomAvatarTests : IDisposable
{
    private const int BundleId = 15;
    private const string Owner = "7";
    private readonly AvatarWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Kept out of a constructor because several tests store other bytes under the same id instead
    /// of this figure.
    /// </summary>
    private void SeedFigure() =>
        world.Service.Add(BundleId, Owner, BundleType.AVATAR,
            BundlePacker.PackBundle(BundlePacker.SampleEntries(BundleType.AVATAR, "Figure"), Owner, (int)BundleType.AVATAR, BundleSystemSettings.Salt));

    private static string Url => AvatarWorld.CustomUrl(BundleId, Owner);

    /// <summary>
    /// A humanoid counts only if its direct parent carries a SwitchAvatar, which is where a spawned
    /// bundle model hangs. Inactive objects are included, so a model that was merely hidden would
    /// still be counted.
    /// </summary>
    private static int ModelsInScene() =>
        EngineObject.FindObjectsOfType<Humanoid>(true).Count(h => h.transform.parent?.GetComponent<SwitchAvatar>() is not null);

    [Fact]
    public void Another_users_bundle_avatar_downloads_once_shows_its_progress_and_is_rigged_without_local_copies()
    {
        SeedFigure();
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        var (remote, _, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "301", new Vector3(2, 0, 0), Url);
        var slot = remote.GetAvatarRef!;
        var shell = Assert.IsType<CustomAvatar>(slot.GetAvatar);
        var progress = remote.GetBundleRef!.LoadProgress!;
        // Checked before any frame is run for the load, while the progress display must already be
        // up.
        Assert.True(progress.ScaleRef!.gameObject.activeSelf);

        world.WaitUntil(() => slot.IsAvatarLoaded, "the remote avatar rigged", 1200);
        // The progress display folds away after the avatar is in, so the checks on it need this
        // extra time beyond IsAvatarLoaded.
        world.RunSeconds(0.8f);

        var switcher = shell.SwitcherRef!;
        Assert.Equal(1, world.Service.FileRequests);
        Assert.NotNull(switcher.SpawnedAvatar);
        Assert.Same(shell.transform, switcher.SpawnedAvatar!.transform.parent);
        Assert.NotNull(switcher.GetHeadBone);
        Assert.True(switcher.GetVRIKRef!.enabled);
        // Another user's avatar has no first-person copy and no shadow clones; its shapes stay where every camera looks.
        Assert.Null(switcher.MirroredAvatar);
        Assert.Empty(switcher.ShadowRenderers);
        // Layer 0 contrasts with the own headset avatar, whose model goes to layer 8 so that its
        // wearer's eye camera can skip it.
        Assert.All(switcher.SpawnedAvatar.GetComponentsInChildren<Renderer>(), r => Assert.Equal(0, r.gameObject.layer));
        Assert.Null(shell.transform.Find("Avatar Dummy"));
        // The progress over their head filled, then folded away once the avatar was in.
        Assert.Equal(1f, progress.ProgressValueRef!.fillAmount);
        Assert.False(progress.ScaleRef.gameObject.activeSelf);

        // A second user wearing the same bundle shares the loaded one.
        var (second, _, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "302", new Vector3(-2, 0, 0), Url);
        world.WaitUntil(() => second.GetAvatarRef!.IsAvatarLoaded, "the second avatar rigged", 1200);
        // The count is still 1 with two models in the scene: the second user got a new instance
        // without a new request.
        Assert.Equal(1, world.Service.FileRequests);
        Assert.Equal(2, ModelsInScene());
    }

    [Fact]
    public void The_own_headset_avatar_gets_a_first_person_copy_and_shadow_clones_on_their_layers()
    {
        SeedFigure();
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR, Url);
        var slot = local.GetAvatarRef!;
        world.WaitUntil(() => slot.IsAvatarLoaded, "the own avatar rigged", 1200);
        var switcher = slot.GetCustomAvatar!.SwitcherRef!;

        var model = switcher.SpawnedAvatar!;
        var copy = switcher.MirroredAvatar!;
        Assert.Equal("AvatarRigFP", copy.name);
        // Shadow clones are renderers too, so those that only cast shadows are left out; what
        // remains is the list the clones are compared with.
        var modelRenderers = model.GetComponentsInChildren<MeshRenderer>().Where(r => r.shadowCastingMode != ShadowCastingMode.ShadowsOnly).ToList();
        Assert.NotEmpty(modelRenderers);
        Assert.All(modelRenderers, r => Assert.Equal(8, r.gameObject.layer));
        Assert.All(copy.GetComponentsInChildren<Renderer>(), r => Assert.Equal(21, r.gameObject.layer));
        // One clone per visible renderer: a missing clone would lose a shadow and an extra one
        // would show up as a higher count.
        Assert.Equal(modelRenderers.Count, switcher.ShadowRenderers.Count);
        Assert.All(switcher.ShadowRenderers, r =>
        {
            Assert.Equal(24, r.gameObject.layer);
            Assert.Equal(ShadowCastingMode.ShadowsOnly, r.shadowCastingMode);
        });
        // A zero scale collapses the head and whatever hangs on it in the first-person copy, which
        // is the one the eye camera draws from inside that head.
        Assert.Equal(Vector3.Zero, switcher.GetAnimatorFirstRef!.GetBoneTransform(HumanBodyBones.Head)!.localScale);
        Assert.Same(copy, slot.GetIKController!.AvatarRig);
        Assert.Same(local.GetAnimationRef, slot.GetIKController.GetAnimationRef);
        // A controller with no player around it must answer null rather than throw.
        Assert.Null(new GameObject("Loose").AddComponent<Quorvale.Avatars.IK.IKController>().GetAnimationRef);

        // The eye camera skips the model and sees the copy.
        var eye = local.GetCameraRef!.CurrentPlayerCamera!;
        Assert.False(eye.Draws(8));
        Assert.True(eye.Draws(21));

        // Each frame the copy takes the model's pose.
        world.RunSeconds(0.2f);
        var hand = switcher.GetLeftHandBone!;
        var copyHand = switcher.GetAnimatorFirstRef.GetBoneTransform(HumanBodyBones.LeftHand)!;
        Assert.True(Vector3.Distance(hand.position, copyHand.position) < 1e-4f);
    }

    [Fact]
    public void Re_binding_keeps_each_hand_targets_offset_from_a_frame_turned_135_degrees_and_moved_a_tenth_forward()
    {
        SeedFigure();
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR, Url);
        var slot = local.GetAvatarRef!;
        var expected = new List<(Transform Target, Quaternion Rotation)>();
        // The handler has to be attached before the wait below, because the event is raised while
        // the avatar is being set up.
        slot.OnAvatarInitialized += kind =>
        {
            // Raised just before the targets are re-bound: take the bones where they are now.
            var switcher = slot.GetCustomAvatar!.SwitcherRef!;
            var head = switcher.GetHeadBone!.position;
            foreach (var (bone, target) in new[] { (switcher.GetLeftHandBone!, slot.AvatarParts.LeftHand!), (switcher.GetRightHandBone!, slot.AvatarParts.RightHand!) })
            {
                // The hand's frame looks from the bone towards the head, with the slot's backward
                // direction as up.
                var look = MathX.LookRotation(head - bone.position, -slot.transform.forward);
                // Multiplying on the right turns the frame about its own X axis, not the world's,
                // so the 135 degrees are relative to the look direction.
                var frame = look * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 135f * MathF.PI / 180f);
                // The inverse of the frame times the bone's rotation is the bone as seen from the
                // frame, which is what the target's local rotation must become.
                expected.Add((target, Quaternion.Inverse(frame) * bone.rotation));
            }
        };

        world.WaitUntil(() => slot.IsAvatarLoaded, "the own avatar rigged", 1200);

        // Two entries mean one per hand and a single raise of the event; a second raise would make
        // it four.
        Assert.Equal(2, expected.Count);
        foreach (var (target, rotation) in expected)
        {
            // The frame sits 0.1 ahead of the bone along its own forward, so the bone is 0.1 behind it.
            Assert.True(Vector3.Distance(new Vector3(0, 0, -0.1f), target.localPosition) < 1e-4f, target.name + " at " + target.localPosition);
            // The absolute dot treats q and -q as equal. A bound of 0.9999 allows about 1.6
            // degrees between the two rotations.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, target.localRotation)) > 0.9999f, target.name + " turned " + target.localRotation);
        }
        // The helper objects used for re-binding must be gone, or each avatar change would leave
        // two more in the scene.
        Assert.Null(GameObject.Find("NewLeftHandParent"));
        Assert.Null(GameObject.Find("NewRightHandParent"));
    }

    /// <summary>
    /// Builds a figure whose head carries one of each effect. Light, particles and audio start with
    /// settings outside what the test expects afterwards: range 50 becomes 5, 5000 particles become
    /// 2000 and a sound distance of 100 becomes 20.
    /// </summary>
    private static Template EffectsModel() => new("Effects Figure", root =>
    {
        var humanoid = HumanoidSkeletonBuilder.Build(root, BuiltInAvatars.All[3]);
        var head = humanoid.GetBoneTransform(HumanBodyBones.Head)!;
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.transform.SetParent(head, false);
        lamp.type = LightType.Directional;
        lamp.range = 50f;
        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.transform.SetParent(head, false);
        sparks.maxParticles = 5000;
        sparks.collision.enabled = true;
        var hum = new GameObject("Hum").AddComponent<AudioSource>();
        hum.transform.SetParent(head, false);
        hum.maxDistance = 100f;
        hum.spatialBlend = 0.2f;
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.transform.SetParent(head, false);
        var trail = new GameObject("Trail").AddComponent<TrailRenderer>();
        trail.transform.SetParent(head, false);
        var skin = Primitives.Create(PrimitiveType.Cube, Color.red, "Skin", head);
        // The shader has a name of its own, so the test can tell it from Standard when effects are
        // switched off and on.
        skin.GetComponent<MeshRenderer>()!.sharedMaterial!.shader = new Shader("Bundle/Glow", unlit: true);
    });

    [Fact]
    public void Effects_are_limited_and_the_effects_setting_switches_them_and_their_shaders()
    {
        // This source is never completed, so its task stays pending; the model under test comes
        // from TrySwitch and not from the three stored bytes.
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(BundleId, Owner, BundleType.AVATAR, [1, 2, 3]);
        // Here remote holds the local player; the avatar being examined belongs to other, created
        // on the next line.
        var (remote, _, _) = (world.LocalPlayer(PlayerTemplates.PlayerVR), 0, 0);
        var (other, _, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "303", new Vector3(2, 0, 0), Url);
        var switcher = other.GetAvatarRef!.GetCustomAvatar!.SwitcherRef!;
        switcher.TrySwitch(EffectsModel());
        world.RunSeconds(1f);
        var model = switcher.SpawnedAvatar!;

        var lamp = model.GetComponentInChildren<Light>()!;
        // A directional light reaches everywhere, so it is not just shortened but turned into a
        // spot light with a 90 degree cone.
        Assert.Equal((LightType.Spot, 90f, 5f), (lamp.type, lamp.spotAngle, lamp.range));
        var sparks = model.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal((2000, false), (sparks.maxParticles, sparks.collision.enabled));
        var hum = model.GetComponentInChildren<AudioSource>()!;
        // The blend rises from 0.2 to 1, fully spatial, because the distance limit of 20 has no
        // hold on the part of a sound that is not spatial.
        Assert.Equal((1f, 20f), (hum.spatialBlend, hum.maxDistance));
        var material = model.transform.FindDeep("Skin")!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The reference is kept before the setting changes, to prove later that this very shader
        // comes back and not one of the same name.
        var ownShader = material.shader;
        Assert.Equal("Bundle/Glow", ownShader!.name);

        switcher.ChangeSetting(new Quorvale.Settings.SettingValueData(Quorvale.Settings.SettingType.ENABLE_AVATARS_EFFECTS, false));
        Assert.False(sparks.isPlaying);
        Assert.False(lamp.enabled || hum.enabled);
        Assert.False(model.GetComponentInChildren<LineRenderer>()!.enabled || model.GetComponentInChildren<TrailRenderer>()!.enabled);
        // Only the shader is replaced: the material object stays and keeps its red, so the figure
        // remains recognisable with effects off.
        Assert.Same(Shader.Find("Standard"), material.shader);
        Assert.Equal(Color.red, material.color);

        switcher.ChangeSetting(new Quorvale.Settings.SettingValueData(Quorvale.Settings.SettingType.ENABLE_AVATARS_EFFECTS, true));
        Assert.True(sparks.isPlaying && lamp.enabled && hum.enabled);
        // The switcher has to remember the shader it took away, since the material itself no
        // longer refers to it while effects are off.
        Assert.Same(ownShader, material.shader);
        Assert.NotNull(remote);
    }

    [Fact]
    public void A_desktop_user_keeps_the_models_own_materials_and_gets_no_copies()
    {
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(BundleId, Owner, BundleType.AVATAR, [1, 2, 3]);
        var local = world.LocalPlayer(PlayerTemplates.Player2D, Url);
        var switcher = local.GetAvatarRef!.GetCustomAvatar!.SwitcherRef!;
        // A single shader instance is captured by the template, so Assert.Same below detects even
        // a swap for an equal-looking one.
        var glow = new Shader("Glow");
        var model = new Template("Desk Figure", root =>
        {
            var humanoid = HumanoidSkeletonBuilder.Build(root, BuiltInAvatars.All[1]);
            Primitives.Create(PrimitiveType.Cube, Color.blue, "Skin", humanoid.GetBoneTransform(HumanBodyBones.Head)).GetComponent<MeshRenderer>()!.sharedMaterial!.shader = glow;
        });

        switcher.TrySwitch(model);
        world.RunSeconds(1f);

        // The copy and the shadow clones exist for the headset view; the desktop player is the
        // wearer here and still gets neither.
        Assert.Null(switcher.MirroredAvatar);
        Assert.Empty(switcher.ShadowRenderers);
        Assert.Same(glow, switcher.SpawnedAvatar!.transform.FindDeep("Skin")!.GetComponent<MeshRenderer>()!.sharedMaterial!.shader);
    }

    [Fact]
    public void A_broken_bundle_leaves_the_shell_without_a_model_and_says_why()
    {
        // Five bytes are no valid bundle, so the request succeeds and the failure comes when the
        // content is opened.
        world.Service.Add(BundleId, Owner, BundleType.AVATAR, [1, 2, 3, 4, 5]);
        using var log = new LogCapture();
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        var (remote, _, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "304", new Vector3(2, 0, 0), Url);
        var shell = remote.GetAvatarRef!.GetCustomAvatar!;

        // The wait is on a log line because IsAvatarLoaded never turns true for this bundle, as
        // the check below shows.
        world.WaitUntil(() => log.Contains("Download avatar complete ["), "the load's end", 1200);

        // These texts are matched as written, backtick included, so rewording the log messages
        // means changing them here too.
        Assert.True(log.Contains("This bundle loaded response is Empty!"));
        Assert.True(log.Contains("Can`t instantiate avatar because it is null"));
        Assert.Null(shell.SwitcherRef!.SpawnedAvatar);
        Assert.False(remote.GetAvatarRef!.IsAvatarLoaded);
        // The stand-in figure stays, so the user is still seen.
        Assert.NotNull(shell.transform.Find("Avatar Dummy"));
    }

    [Fact]
    public void Switching_between_bundle_and_built_in_avatars_leaves_no_model_behind()
    {
        SeedFigure();
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        // Property changes reach the players through the connection control, listening without connecting.
        var control = new GameObject("Connection").AddComponent<PhotonMultiplayerControl>();
        control.ContainerRef = world.Container;
        // While disabled it gets no frame updates, yet it still receives property changes as a
        // callback target of the connection.
        control.enabled = false;
        world.A.AddCallbackTarget(control);
        var (remote, client, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "305", new Vector3(2, 0, 0), Url);
        var slot = remote.GetAvatarRef!;
        // Custom properties are keyed by the enum's number as a string, formatted the same in
        // every culture.
        var key = ((int)PlayerPropertiesType.MODEL_AVATAR_URL).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var instantiated = 0;
        for (var round = 0; round < 3; round++)
        {
            world.WaitUntil(() => slot.IsAvatarLoaded, "the bundle avatar in round " + round, 1200);
            // From the second round on, this also shows that the model of the earlier bundle
            // avatar is not still there beside the new one.
            Assert.Equal(1, ModelsInScene());
            Assert.True(client.LocalPlayer!.SetCustomProperties(new Quorvale.Net.PropertyTable { [key] = "0|3" }));
            world.WaitUntil(() => slot.GetAvatar is QuorvaleAvatar, "the built-in avatar in round " + round);
            // One more frame passes before counting, so that the replaced model has had its chance
            // to be removed.
            world.Loop.Step();
            Assert.Equal(0, ModelsInScene());
            // Exactly one avatar may claim this player, inactive ones included; a leftover shell
            // would make it two.
            Assert.Single(EngineObject.FindObjectsOfType<AvatarInfo>(true), a => a.PlayerManagerRef == remote);
            Assert.True(client.LocalPlayer!.SetCustomProperties(new Quorvale.Net.PropertyTable { [key] = Url }));
            world.WaitUntil(() => slot.GetAvatar is CustomAvatar, "the bundle avatar again in round " + round);
            // Attached after the new shell is in the slot and before its model has spawned. The
            // very first shell is never subscribed to, so the three rounds count three of the four
            // bundle models.
            slot.GetAvatar!.OnAvatarInstantiated += _ => instantiated++;
        }
        world.WaitUntil(() => slot.IsAvatarLoaded, "the last bundle avatar", 1200);
        // Each of the three new shells spawned its model once, although each initialises twice.
        Assert.Equal(3, instantiated);
        Assert.Equal(1, ModelsInScene());
        // Four bundle shells were shown in turn and still only one file was requested, so the
        // loaded bundle outlives each switch.
        Assert.Equal(1, world.Service.FileRequests);
    }

    /// <summary>
    /// The bound is inclusive: 0.001 counts as configured, while 0.0005 and the negative -0.0009
    /// fall back to the distance measured on the skeleton.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, false)]
    [InlineData(-0.0009f, false)]
    [InlineData(0.001f, true)]
    [InlineData(1.6f, true)]
    public void The_avatar_height_is_the_configured_view_height_unless_that_is_below_a_millimetre(float viewHeight, bool configured)
    {
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(BundleId, Owner, BundleType.AVATAR, [1, 2, 3]);
        // Here other is the local player, and remote is the one whose height is measured.
        var (other, _, _) = (world.LocalPlayer(PlayerTemplates.Player2D), 0, 0);
        var (remote, _, _) = world.RemotePlayer(PlayerTemplates.Player2D, "308", new Vector3(2, 0, 0), Url);
        var switcher = remote.GetAvatarRef!.GetCustomAvatar!.SwitcherRef!;
        switcher.TrySwitch(new Template("Tall", root =>
        {
            HumanoidSkeletonBuilder.Build(root, BuiltInAvatars.All[0]);
            root.AddComponent<Quorvale.SDK.BundleObject.AvatarConfig>().CameraViewOffset = new Vector3(0, viewHeight, 0);
        }));
        world.RunSeconds(1f);

        var slot = remote.GetAvatarRef!;
        var head = slot.GetBoneTransform(HumanBodyBones.Head)!.position;
        // The midpoint of both feet is used, so the expected height does not depend on which foot
        // is taken.
        var feet = (slot.GetBoneTransform(HumanBodyBones.LeftFoot)!.position + slot.GetBoneTransform(HumanBodyBones.RightFoot)!.position) / 2;
        Assert.Equal(configured ? viewHeight : Vector3.Distance(head, feet), slot.CalculateAvatarHeight(), 5);
        // A measured height above 1 cannot be mistaken for the tiny configured values, so the
        // fallback cases do prove the fallback.
        Assert.True(Vector3.Distance(head, feet) > 1f);
        Assert.NotNull(other);
    }

    [Fact]
    public void With_a_body_tracker_set_up_the_own_switch_calibrates_first_and_without_a_configuration_scales_nothing()
    {
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(BundleId, Owner, BundleType.AVATAR, [1, 2, 3]);
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR, Url);
        var slot = local.GetAvatarRef!;
        Assert.Equal([TrackerType.Hips, TrackerType.LeftFoot, TrackerType.RightFoot], slot.AllFBTrackers.Select(t => t.Type));
        // The trackers come in the order checked above, so index 0 is the hips. Marking one as set
        // up is enough for the switch to calibrate.
        slot.AllFBTrackers[0].IsSetuped = true;
        Assert.Equal(1f, slot.GetActiveTrackerQty);
        var shell = slot.GetCustomAvatar!;
        var done = new List<int>();
        // Attached before TrySwitch so that the calibration cannot finish unnoticed; the list then
        // shows that it ended exactly once.
        shell.OnAvatarFBTCalDone += _ => done.Add(Time.frameCount);
        using var log = new LogCapture();

        // The template adds no AvatarConfig, so there is no view height to scale by, and the
        // switch must get through without logging an error.
        shell.SwitcherRef!.TrySwitch(new Template("No Config", root => HumanoidSkeletonBuilder.Build(root, BuiltInAvatars.All[5])));
        world.RunSeconds(1f);

        Assert.Equal(1, log.Count("Start FBT cal"));
        Assert.Single(done);
        Assert.True(slot.IsFBTEnabled);
        Assert.False(slot.IsFBTCalibrating);
        // The calibration clears the trackers.
        Assert.Equal(0f, slot.GetActiveTrackerQty);
        // Clearing takes away the tracker's target as well as its place in the count.
        Assert.Null(slot.AllFBTrackers[0].GetPunTarget);
        Assert.DoesNotContain(log.Entries, e => e.Level >= Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void Re_binding_another_users_bundle_avatar_switches_their_scale_off_even_while_their_player_is_inactive()
    {
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(BundleId, Owner, BundleType.AVATAR, [1, 2, 3]);
        world.LocalPlayer(PlayerTemplates.PlayerVR);
        var (remote, client, writer) = world.RemotePlayer(PlayerTemplates.PlayerVR, "309", new Vector3(2, 0, 0), Url);
        var scale = remote.GetScaleRef!;
        // Scaling is on here, and the other user streams a scale of 1.3.
        scale.isScaleOn = true;
        // One float is written and the bytes are wrapped again for reading, which puts 1.3 into
        // the writer's scale control as if it had arrived by network. SendStreams then carries it
        // to the remote copy.
        var stream = Quorvale.Net.NetStream.ForWriting();
        stream.SendNext(1.3f);
        writer.GetComponentInChildren<ScaleControl>(true)!.OnNetSerialize(new Quorvale.Net.NetStream(stream.ToArray()), default);
        world.SendStreams(client);
        world.Loop.RunFrames(2);
        Assert.Equal(1.3f, scale.ScaleForOthers);

        remote.GetAvatarRef!.GetCustomAvatar!.SwitcherRef!.TrySwitch(new Template("Scaled", root => HumanoidSkeletonBuilder.Build(root, BuiltInAvatars.All[6])));
        // Deactivated after the switch is started and before any frame runs, so the whole re-bind
        // has to happen while the player is inactive.
        remote.gameObject.SetActive(false);
        // Frames without the other user's streams, so only the re-bind can change the scale.
        world.Loop.RunFrames(60);

        Assert.True(remote.GetAvatarRef!.IsAvatarLoaded);
        // The scale drops from the streamed 1.3 to 1, though isScaleOn was set to true above.
        Assert.Equal(1f, scale.ScaleForOthers);
    }

    [Fact]
    public void The_tracker_around_the_local_user_marks_nearby_bundle_avatars_for_download()
    {
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(BundleId, Owner, BundleType.AVATAR, [1, 2, 3]);
        var local = world.LocalPlayer(PlayerTemplates.PlayerVR);
        // At 300 this player starts outside the radius of 225, while the built-in avatar at 10 is
        // well inside it.
        var (custom, _, customWriter) = world.RemotePlayer(PlayerTemplates.PlayerVR, "306", new Vector3(300, 0, 0), Url);
        var (builtIn, builtInClient, _) = world.RemotePlayer(PlayerTemplates.PlayerVR, "307", new Vector3(10, 0, 0));
        var tracker = local.GetComponentInChildren<BundleTracker>(true)!;
        Assert.Equal(225f, tracker.Radius);

        // The collider is checked against the radius only after this time. The built-in avatar has
        // been in range throughout and stays unmarked, so being near is not enough: it must be a
        // bundle avatar.
        world.RunSeconds(5.5f);

        Assert.Equal(225f, tracker.ColliderRef!.radius, 2);
        Assert.False(custom.GetAvatarRef!.IsNeedDownload);
        Assert.False(builtIn.GetAvatarRef!.IsNeedDownload);
        // Moving the writer has no effect until its streams are sent. 100 is within 225, so the
        // avatar becomes marked.
        customWriter.transform.position = new Vector3(100, 0, 0);
        world.SendStreams(world.Others[0]);
        world.RunSeconds(0.2f);
        Assert.True(custom.GetAvatarRef!.IsNeedDownload);
        Assert.False(builtIn.GetAvatarRef!.IsNeedDownload);

        // 260 is beyond 225 again, and leaving the radius has to take the mark back.
        customWriter.transform.position = new Vector3(260, 0, 0);
        world.SendStreams(world.Others[0]);
        world.RunSeconds(0.2f);
        Assert.False(custom.GetAvatarRef!.IsNeedDownload);
        Assert.NotNull(builtInClient);
        // Only the local user carries a tracker.
        Assert.Null(custom.GetComponentInChildren<BundleTracker>(true));
    }
}
