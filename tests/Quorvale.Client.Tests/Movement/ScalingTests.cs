/*
 * Checks how the ratio of avatar height to player height becomes a scale, and how that scale
 * reaches the body, the character controller, the stream to other clients and the stored settings.
 * The ratio is tested alone through ScaleControl.GetScaleNeeded, then on a spawned HeadsetFixture,
 * then on bare scaler components. CreateSettings runs in the fixture's beforeSpawn callback,
 * because the player has to find the settings when it spawns. Tests run frames after a height
 * change before they read the scale, while switching the scale on or off is checked with no frame
 * in between.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Client.Tests.Player;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Movement;

public class ScalingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case creates and disposes
    /// its own folder object.
    /// </summary>
    private readonly TestDataFolder data = new("scale");

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Columns are player height, avatar height, expected scale and whether the floor message is
    /// logged. The first row gives 1.5 / 1.62 ≈ 0.926. The floored rows give 1 and not their own
    /// ratio: 0.4 / 1.62 ≈ 0.25 and 0.3 / 1 are too small, and a zero or negative player height has
    /// no usable ratio.
    /// </summary>
    public static TheoryData<float, float, float, bool> Ratios => new()
    {
        { 1.8f * 0.9f, 1.5f, 1.5f / 1.62f, false },
        { 1.5f, 1.5f, 1f, false },
        { 1f, 2.5f, 2.5f, false },
        { 1.62f, 0.4f, 1f, true },
        { 1f, 0.3f, 1f, true },
        { 0f, 1.5f, 1f, true },
        { -1.7f, 1.5f, 1f, true },
    };

    [Theory]
    [MemberData(nameof(Ratios))]
    public void TheScaleIsAvatarOverPlayerHeightWithAFloor(float player, float avatar, float expected, bool floored)
    {
        // The capture must be open before the call. In the rows that are not floored it also shows
        // that an ordinary ratio does not log the message.
        using var logs = new LogCapture();
        Assert.Equal(expected, ScaleControl.GetScaleNeeded(player, avatar), 4);
        Assert.Equal(floored, logs.Contains(ScaleControl.MinScaleMessage));
    }

    private void CreateSettings(bool scaleOn, float height)
    {
        // The store is reached through static members, so it is reset before a new one is set up.
        SettingsControl.Reset();
        var go = new GameObject("Settings");
        // The object stays inactive until ValidationContainer is set, so the component has its
        // rules by the time it is activated.
        go.SetActive(false);
        go.AddComponent<SettingsControl>().ValidationContainer = SettingsControl.LoadRules();
        go.SetActive(true);
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.ENABLE_SCALE, scaleOn));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.REAL_HEIGHT, height));
    }

    private static Vector3 BodyScale(PlayerManager player) => player.GetBodyRef!.GetBodyTransformRef!.localScale;

    [Fact]
    public void TheHeightSettingScalesTheBuiltInAvatarAndAZeroHeightKeepsTheLastOne()
    {
        using var f = new HeadsetFixture(beforeSpawn: () => CreateSettings(true, 1.8f));
        f.Run(0.2f);
        var scale = f.Player.GetScaleRef!;
        // The height setting counts at nine tenths: 1.8 × 0.9 = 1.62, and the built-in avatar's
        // 1.5 over that is about 0.926.
        Assert.Equal(1.5f / 1.62f, scale.SavedScale, 4);
        Assert.Equal(1.5f / 1.62f, scale.ScaleForOthers, 4);
        // The visual scaler undoes the scale for the rig's looks; the physical ones follow the avatar (1 for the built-in one).
        Assert.Equal(1.62f / 1.5f, BodyScale(f.Player).X, 4);
        Assert.Equal(1f, f.Player.GetBodyRef!.RigRef!.mass);

        // GetScaleNeeded answers 1 for a zero height, so a scale that stays at 0.926 shows that
        // the zero was not used for a new ratio.
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.REAL_HEIGHT, 0f));
        f.Run(0.1f);
        Assert.Equal(1.8f, scale.PlayerHeight);
        Assert.Equal(1.5f / 1.62f, scale.SavedScale, 4);

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.REAL_HEIGHT, 1.5f));
        f.Run(0.1f);
        // 1.5 × 0.9 = 1.35, so the scale is now above one, about 1.111.
        Assert.Equal(1.5f / 1.35f, scale.SavedScale, 4);

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.ENABLE_SCALE, false));
        Assert.Equal(1f, scale.ScaleForOthers);
        Assert.Equal(1f, BodyScale(f.Player).X, 4);
        // Pausing while the setting is off changes nothing.
        scale.ChangeStateOfEnableScale(true);
        Assert.Equal(1f, scale.ScaleForOthers);
    }

    [Fact]
    public void AnAvatarTallerThanTheBuiltInOnesGrowsTheHeadsetRigsBody()
    {
        using var f = new HeadsetFixture(beforeSpawn: () => CreateSettings(true, 1.8f));
        f.Run(0.2f);
        // With the built-in avatar the physical factor is 1, so these are the unscaled sizes that
        // the later values are compared with.
        var height = f.Controller.height;
        var radius = f.Controller.radius;
        // An avatar of 2.25 m is one and a half built-in avatars tall.
        f.Player.GetScaleRef!.ChangePlayerScale(2.25f, 1.8f);
        // The controller's factor is 2.25 / 1.5 = 1.5, avatar over built-in avatar. The player
        // height of 1.8 passed above has no part in it.
        Assert.Equal(height * 1.5f, f.Controller.height, 4);
        Assert.Equal(radius * 1.5f, f.Controller.radius, 4);
        f.Player.GetScaleRef!.ChangeStateOfEnableScale(false);
        Assert.Equal(height, f.Controller.height, 4);
    }

    [Fact]
    public void PausingScalesToOneAndResumingPutsTheSavedScaleBack()
    {
        using var f = new HeadsetFixture(beforeSpawn: () => CreateSettings(true, 1.8f));
        f.Run(0.2f);
        var scale = f.Player.GetScaleRef!;
        scale.ChangeStateOfEnableScale(false);
        Assert.Equal(1f, scale.ScaleForOthers);
        Assert.Equal(1f, BodyScale(f.Player).X, 4);
        // Resuming restores the scale only because ENABLE_SCALE is on here; with the setting off,
        // the same call leaves it at 1.
        scale.ChangeStateOfEnableScale(true);
        Assert.Equal(1.5f / 1.62f, scale.ScaleForOthers, 4);
    }

    [Theory]
    [InlineData(0.4f, 1.62f)]
    [InlineData(1.5f, -1f)]
    public void AnAvatarFarTooSmallOrNoPlayerHeightKeepsScaleOne(float avatarHeight, float playerHeight)
    {
        using var f = new HeadsetFixture(beforeSpawn: () => CreateSettings(true, 1.8f));
        f.Run(0.2f);
        // Opened after the spawn, so the message found below comes from the ChangePlayerScale call
        // and not from the start-up.
        using var logs = new LogCapture();
        var scale = f.Player.GetScaleRef!;
        scale.ChangePlayerScale(avatarHeight, playerHeight);
        Assert.True(logs.Contains(ScaleControl.MinScaleMessage));
        // The fixture began at about 0.926, so the fallback replaces the earlier scale with 1.
        // This differs from a height setting of zero, which keeps the earlier scale.
        Assert.Equal(1f, scale.SavedScale);
        Assert.Equal(1f, BodyScale(f.Player).X, 4);
    }

    [Fact]
    public void TheReturnTeleportPutsThePlayerBackWhereItStood_SavesTheSetting_AndThePlayerWalksOn()
    {
        using var logs = new LogCapture();
        using var f = new HeadsetFixture(beforeSpawn: () => CreateSettings(true, 1.8f));
        f.Run(0.2f);
        var stood = f.Player.GetBodyRef!.GetBodyTransformRef!.position;
        // Kept for comparison: the player ends where it stood, so the position alone could not
        // show that a teleport took place.
        var teleports = f.Motion.TeleportState;
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.REAL_HEIGHT, 1.7f));
        f.Frame();
        Assert.DoesNotContain(logs.Entries, e => e.Message.Contains("returning to the previous position failed", StringComparison.Ordinal));
        Assert.NotEqual(teleports, f.Motion.TeleportState);
        Assert.True(Vector3.Distance(stood, f.Player.GetBodyRef!.GetBodyTransformRef!.position) < 0.05f);
        f.Run(0.2f);
        // 1.7 × 0.9 = 1.53, and 1.5 / 1.53 ≈ 0.980.
        Assert.Equal(1.5f / (1.7f * 0.9f), f.Player.GetScaleRef!.SavedScale, 4);

        // The file has the new height: a fresh store reads it back.
        SettingsControl.Reset();
        var go = new GameObject("Settings Again");
        go.SetActive(false);
        go.AddComponent<SettingsControl>().ValidationContainer = SettingsControl.LoadRules();
        go.SetActive(true);
        Assert.Equal(1.7f, SettingsControl.GetSetting(SettingType.REAL_HEIGHT).GetValue<float>(), 4);

        var before = f.Origin.position;
        // Full forward stick for one second has to carry the origin more than 2.5 along Z, which
        // fails if the return teleport leaves the player held in place.
        f.Rig.Left.stick = new Vector2(0f, 1f);
        f.Run(1f);
        Assert.True(f.Origin.position.Z - before.Z > 2.5f);
    }

    [Fact]
    public void RemoteCopiesFollowTheStreamedScaleAndIgnoreBadValues()
    {
        using var f = new HeadsetFixture();
        var remote = f.World.RemotePlayer(PlayerTemplates.PlayerVR);
        var scale = remote.GetScaleRef!;
        // Writes a single value and hands it to the remote copy's reader as if it had come over
        // the network, then runs a frame.
        void Receive(object value)
        {
            var stream = Net.NetStream.ForWriting();
            stream.SendNext(value);
            scale.OnNetSerializeSafely(new Net.NetStream(stream.ToArray()));
            f.Frame();
        }
        Receive(1.25f);
        Assert.Equal(1.25f, scale.SavedScale);
        // The body takes the inverse of the received scale, 1 / 1.25 = 0.8.
        Assert.Equal(1f / 1.25f, BodyScale(remote).X, 4);

        using var logs = new LogCapture();
        // Zero, negative, too small, too large and non-finite floats, then two values of the wrong
        // type. The last one, 2, is a boxed int and is refused for its type.
        foreach (var bad in new object[] { 0f, -2f, 0.3f, 50f, float.NaN, float.PositiveInfinity, "big", 2 })
        {
            Receive(bad);
        }
        Assert.Equal(1.25f, scale.ScaleForOthers);
        Assert.Equal(1f / 1.25f, BodyScale(remote).X, 4);
        Assert.True(logs.Contains("out of range"));

        // A scaler added later (a name tag) takes the current scale at once.
        var tag = new GameObject("Name Tag").AddComponent<GameObjectScaler>();
        scale.AddScaleObject(tag, true);
        Assert.Equal(1.25f, tag.transform.localScale.X);
    }

    [Fact]
    public void TheWrittenScaleIsReadBackInOrder()
    {
        using var f = new HeadsetFixture(beforeSpawn: () => CreateSettings(true, 1.8f));
        f.Run(0.2f);
        var stream = Net.NetStream.ForWriting();
        f.Player.GetScaleRef!.OnNetSerialize(stream, default);
        var read = new Net.NetStream(stream.ToArray());
        // Values are read in the order they were written, so this holds only while the scale is
        // the first value OnNetSerialize sends.
        Assert.Equal(1.5f / 1.62f, read.ReceiveFloat(), 4);
    }
}

public class ScalerTests
{
    /// <summary>
    /// These tests use no fixture, so each one starts its own headless loop before it makes
    /// objects.
    /// </summary>
    public ScalerTests() => EngineLoop.CreateHeadless();

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void EachScalerScalesItsOwnPart(float s)
    {
        var go = new GameObject("Rig");
        var controller = go.AddComponent<CharacterController>();
        controller.stepOffset = 0.3f;
        controller.radius = 0.25f;
        controller.height = 1.8f;
        var body = go.AddComponent<RigidBody>();
        body.mass = 70f;
        var ccScaler = go.AddComponent<CharacterControllerScaler>();
        ccScaler.CharacterControllerRef = controller;
        var massScaler = go.AddComponent<RigidbodyScaler>();
        massScaler.RigidbodyRef = body;
        var adjust = new GameObject("Adjusted").AddComponent<AdjustScaler>();
        var whole = new GameObject("Whole").AddComponent<GameObjectScaler>();

        // No engine step runs between adding the scalers and this loop, so ChangeScale has to know
        // the starting sizes without one.
        foreach (var scaler in new IScaleObject[] { ccScaler, massScaler, adjust, whole })
        {
            scaler.ChangeScale(s);
        }
        Assert.Equal(1.8f * s, controller.height, 5);
        Assert.Equal(0.3f * s, controller.stepOffset, 5);
        Assert.Equal(0.25f * s, controller.radius, 5);
        Assert.Equal(70f * s, body.mass, 3);
        // This scaler applies the inverse: a scale of 2 gives 0.5, and 0.5 gives 2.
        Assert.Equal(new Vector3(1f / s), adjust.transform.localScale);
        Assert.Equal(new Vector3(s), whole.transform.localScale);

        // Scaling again starts from the sizes at start, not from the last scale.
        ccScaler.ChangeScale(1f);
        massScaler.ChangeScale(1f);
        Assert.Equal(0.3f, controller.stepOffset, 5);
        Assert.Equal(70f, body.mass, 3);
    }

    [Fact]
    public void ATrackerScalerFollowsItsTrackerWithTheScaledOffset()
    {
        var rig = new GameObject("Rig");
        var tracker = new GameObject("Tracker");
        // Tracker and follower share a parent, so their local poses can be compared directly.
        tracker.transform.SetParent(rig.transform, false);
        var follower = new GameObject("Follower");
        follower.transform.SetParent(rig.transform, false);
        follower.transform.localScale = new Vector3(2f, 2f, 2f);
        var scaler = follower.AddComponent<TrackerScaler>();
        scaler.Tracker = tracker.transform;
        // This step comes after the follower got its scale of 2 and before ChangeScale, so the
        // scaler can start from that size.
        EngineLoop.Current.Step();
        scaler.ChangeScale(1.5f);
        tracker.transform.SetLocalPositionAndRotation(new Vector3(0.2f, 1.6f, 0.1f), MathX.Euler(0f, 30f, 0f));
        EngineLoop.Current.Step();
        // The follower's own scale is multiplied, 2 × 1.5 = 3. The tracker's local offset is
        // multiplied by 1.5 alone, so 1.6 becomes 2.4, and the rotation is taken over unscaled.
        Assert.Equal(new Vector3(3f), follower.transform.localScale);
        Assert.True(Vector3.Distance(new Vector3(0.3f, 2.4f, 0.15f), follower.transform.localPosition) < 1e-4f);
        Assert.True(MathX.Angle(tracker.transform.localRotation, follower.transform.localRotation) < 0.01f);
    }
}
