/*
 * Checks how avatar templates are chosen by kind and id, and how distance limits which custom
 * avatars load. The lookup tests build a scene with three containers under one
 * AvatarsContainerControl and ask it for a prefab. The limit tests use an AvatarWorld with a local
 * player and copies of other users, set the quota through Quantity and call
 * SortAndVisualizeAvatars to apply it. AvatarsContainerControl and BundlesManager are also reached
 * through static instances, so objects left over from one test can affect the next.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Components;
using Quorvale.Multiplayer;
using Quorvale.Avatars;
using Quorvale.Avatars.Containers;
using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Avatars;

public class AvatarContainerTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    /// <summary>
    /// The name carries the kind and id, so a lookup can be checked by name alone. The build action
    /// is empty because the lookup tests never instantiate these templates.
    /// </summary>
    private static AvatarTemplate Template(AvatarType kind, string id) =>
        new(new Template($"Avatar {kind} {id}", _ => { }), new AvatarInfoObject { Type = kind, Id = id });

    private (AvatarsContainerControl Control, DefaultAvatarsContainer BuiltIn) Scene()
    {
        var root = new GameObject("Avatars");
        var builtIn = root.AddComponent<DefaultAvatarsContainer>();
        builtIn.ContainerType = AvatarType.QUORVALE;
        builtIn.AvatarsContainerForMe = [Template(AvatarType.QUORVALE, "1"), Template(AvatarType.QUORVALE, "4")];
        // Holds the same ids as the list above in the opposite order. The fallback for other users
        // is expected to be 1, so taking the first entry, 4, would fail the test.
        builtIn.AvatarsContainerForOther = [Template(AvatarType.QUORVALE, "4"), Template(AvatarType.QUORVALE, "1")];
        var custom = root.AddComponent<CustomAvatarContainer>();
        custom.ContainerType = AvatarType.CUSTOM;
        custom.AvatarForMe = Template(AvatarType.CUSTOM, "shell me");
        custom.AvatarForOther = Template(AvatarType.CUSTOM, "shell other");
        var oculus = root.AddComponent<OculusAvatarsContainer>();
        // AvatarType has no name for 3, so the value is cast and prints as a plain 3 in the
        // template's name.
        oculus.ContainerType = (AvatarType)3;
        // This container answers only for ids listed here: 77 finds the prefab, while 78 gives
        // null.
        oculus.OculusUserIds = ["77"];
        oculus.PrefabForOther = Template((AvatarType)3, "77");
        var control = root.AddComponent<AvatarsContainerControl>();
        control.Containers = [builtIn, custom, oculus];
        return (control, builtIn);
    }

    /// <summary>
    /// An unknown built-in id falls back to 1. The custom kind ignores the id and chooses its shell
    /// by isMy alone. BLOCKCHAIN has no container in this scene, so its lookup gives null.
    /// </summary>
    [Theory]
    [InlineData(AvatarType.QUORVALE, "4", true, "Avatar QUORVALE 4")]
    [InlineData(AvatarType.QUORVALE, "7", false, "Avatar QUORVALE 1")]
    [InlineData(AvatarType.CUSTOM, "15", true, "Avatar CUSTOM shell me")]
    [InlineData(AvatarType.CUSTOM, "15", false, "Avatar CUSTOM shell other")]
    [InlineData(AvatarType.BLOCKCHAIN, "15", false, null)]
    [InlineData((AvatarType)3, "77", false, "Avatar 3 77")]
    [InlineData((AvatarType)3, "78", false, null)]
    public void TemplatesAreFoundByKindAndIdWithTheBuiltInFallback(AvatarType kind, string id, bool isMy, string? expected)
    {
        var (control, _) = Scene();
        Assert.Equal(expected, control.GetAvatarPrefab(new AvatarInfoObject { Type = kind, Id = id }, isMy)?.Template.Name);
    }

    [Fact]
    public void TheWorldsAvatarsCarryTheBuiltInCatalogueWithEachAvatarsTemplate()
    {
        // The avatars object as the main world's scene makes it.
        var catalogue = AvatarScene.AddTo().GetComponent<QuorvaleAvatarsContainer>()!;
        // Ids run from 0 to 11 in list order, which is why index 3 below is also avatar 3.
        Assert.Equal(Enumerable.Range(0, 12), catalogue.QuorvaleAvatars.Select(a => a.Id));
        var three = catalogue.QuorvaleAvatars[3];
        Assert.Equal("Quorvale Avatar", three.GetBundleInfo.Name);
        Assert.Equal("QUORVALE", three.GetBundleInfo.AvatarTypeInfo);
        var made = three.Prefab!.Instantiate(Vector3.Zero, Quaternion.Identity);
        // The bundle name checked above does not contain the id, so the id is read from an
        // instantiated avatar to show that the template is this entry's own.
        Assert.Equal("3", made.GetComponent<QuorvaleAvatar>()!.Info.Id);
        // The world's bundles manager is a single instance; the next test's loop must not find this one.
        EngineObject.DestroyImmediate(catalogue.gameObject);
    }

    [Fact]
    public void AnEmptyBuiltInListGivesNoTemplate()
    {
        var (control, builtIn) = Scene();
        // With the list empty, the fallback avatar 1 is missing too, and the lookup must return
        // null instead of throwing.
        builtIn.AvatarsContainerForOther = [];
        Assert.Null(control.GetAvatarPrefab(new AvatarInfoObject { Type = AvatarType.QUORVALE, Id = "4" }, false));
        Assert.Same(control, AvatarsContainerControl.Instance);
    }

    /// <summary>
    /// Installs a single preset and selects its quality level in the same call, so the quota in
    /// force is the given quantity.
    /// </summary>
    private static void Quantity(AvatarsContainerControl control, int quantity)
    {
        control.avatarsTrackerConfig = new AvatarsTrackerConfig
        {
            QualityPresets = [new AvatarsTrackerQualityPreset { QualityLevel = QualityType.Medium, VisibleAvatarsQuantity = quantity }],
        };
        control.currentQuality = QualityType.Medium;
    }

    /// <summary>
    /// The loading arrays hold distances, not indexes. From 2, 9, 4, 30 and 1, a quota of 3 picks
    /// 1, 2 and 4; a quota of 0 picks none.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 4 })]
    [InlineData(0, new int[0])]
    public void TheNearestOthersLoadTheirCustomAvatars_FartherOnesAreReleased_BuiltInAvatarsStay(int quantity, int[] loading)
    {
        using var world = new AvatarWorld();
        // Downloads stay open, so a started load stays loading.
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(15, "7", BundleType.AVATAR, [1, 2, 3]);
        Quantity(world.Avatars, quantity);
        world.LocalPlayer(PlayerTemplates.Player2D);
        // Deliberately out of order, so that the order in which users are created cannot pass for
        // nearest first. Their ids run from 300 to 304.
        var distances = new[] { 2, 9, 4, 30, 1 };
        var others = distances.Select((d, i) => world.RemotePlayer(PlayerTemplates.Player2D, (300 + i).ToString(CultureInfo.InvariantCulture),
            new Vector3(d, 0, 0), AvatarWorld.CustomUrl(15, "7")).Remote).ToList();
        // At 20 m this user is beyond the three nearest, yet must keep the very same avatar
        // object, because the quota concerns custom avatars only.
        var builtIn = world.RemotePlayer(PlayerTemplates.Player2D, "400", new Vector3(20, 0, 0)).Remote;
        var builtInAvatar = builtIn.GetAvatarRef!.GetAvatar;
        Assert.IsType<QuorvaleAvatar>(builtInAvatar);

        world.Avatars.SortAndVisualizeAvatars();

        for (var i = 0; i < others.Count; i++)
        {
            var slot = others[i].GetAvatarRef!;
            // A user over the quota still has a CustomAvatar in the slot; what the quota withholds
            // is the loading.
            Assert.IsType<CustomAvatar>(slot.GetAvatar);
            Assert.Equal(loading.Contains(distances[i]), slot.IsLoading);
            Assert.Equal(loading.Contains(distances[i]), world.Avatars.IsAvatarSpawnAllow(others[i].Id));
        }
        // The built-in user must not take up one of the allowed places, so the count equals the
        // number of loading custom avatars.
        Assert.Equal(loading.Length, world.Avatars.allowAvatars.Count);
        Assert.Same(builtInAvatar, builtIn.GetAvatarRef!.GetAvatar);
    }

    [Fact]
    public void AUserWhoMovesOutOfTheLimit_LosesTheCustomAvatar_AndTheNextNearestLoads()
    {
        using var world = new AvatarWorld();
        world.Service.FileGate = new TaskCompletionSource();
        world.Service.Add(15, "7", BundleType.AVATAR, [1, 2, 3]);
        Quantity(world.Avatars, 1);
        world.LocalPlayer(PlayerTemplates.Player2D);
        var near = world.RemotePlayer(PlayerTemplates.Player2D, "301", new Vector3(1, 0, 0), AvatarWorld.CustomUrl(15, "7"));
        var far = world.RemotePlayer(PlayerTemplates.Player2D, "302", new Vector3(5, 0, 0), AvatarWorld.CustomUrl(15, "7"));
        // With a quota of 1 the nearer user already holds the only place here, before the test has
        // asked for a sort.
        Assert.True(near.Remote.GetAvatarRef!.IsLoading);
        Assert.False(far.Remote.GetAvatarRef!.IsLoading);
        // Another user's download starts once the progress over their head has opened.
        world.Loop.RunFrames(20);
        Assert.True(BundlesManager.Instance!.BundleExists(15));
        var shell = near.Remote.GetAvatarRef!.GetAvatar;

        // The near user walks away, 40 m off.
        near.Writer.transform.position = new Vector3(40, 0, 0);
        // The writer is the near user's own copy. Moving it changes nothing on this side until its
        // stream has been sent and the remote copy has read it.
        world.SendStreams(near.Client);
        world.Loop.RunFrames(2);
        // The copy lands where the stream says, moved on by the stream's lag times the jump's speed.
        Assert.InRange(near.Remote.GetBodyRef!.GetTransformPoint()!.position.X, 39.5f, 40.5f);
        world.Avatars.SortAndVisualizeAvatars();
        world.Loop.Step();

        var released = near.Remote.GetAvatarRef!;
        // Releasing swaps in a new CustomAvatar that is not loading, instead of keeping the old
        // shell and stopping its load.
        Assert.False(released.IsLoading);
        Assert.NotSame(shell, released.GetAvatar);
        // An engine object converts to false once it is destroyed, so this checks that the old
        // shell is really gone and not just out of the slot.
        Assert.False(shell);
        Assert.IsType<CustomAvatar>(released.GetAvatar);
        Assert.True(far.Remote.GetAvatarRef!.IsLoading);
        // The next user holds the bundle once their progress has opened.
        world.Loop.RunFrames(20);
        Assert.True(BundlesManager.Instance!.BundleExists(15));
    }
}
