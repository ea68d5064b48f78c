using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Avatars;
using Quorvale.Avatars.Containers;
using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Avatars;

public class AvatarContainerTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    private static AvatarTemplate Template(AvatarType kind, string id) =>
        new(new Template($"Avatar {kind} {id}", _ => { }), new AvatarInfoObject { Type = kind, Id = id });

    private (AvatarsContainerControl Control, DefaultAvatarsContainer BuiltIn) Scene()
    {
        var root = new GameObject("Avatars");
        var builtIn = root.AddComponent<DefaultAvatarsContainer>();
        builtIn.ContainerType = AvatarType.QUORVALE;
        builtIn.AvatarsContainerForMe = [Template(AvatarType.QUORVALE, "1"), Template(AvatarType.QUORVALE, "4")];
        builtIn.AvatarsContainerForOther = [Template(AvatarType.QUORVALE, "4"), Template(AvatarType.QUORVALE, "1")];
        var custom = root.AddComponent<CustomAvatarContainer>();
        custom.ContainerType = AvatarType.CUSTOM;
        custom.AvatarForMe = Template(AvatarType.CUSTOM, "shell me");
        custom.AvatarForOther = Template(AvatarType.CUSTOM, "shell other");
        var oculus = root.AddComponent<OculusAvatarsContainer>();
        oculus.ContainerType = (AvatarType)3;
        oculus.OculusUserIds = ["77"];
        oculus.PrefabForOther = Template((AvatarType)3, "77");
        var control = root.AddComponent<AvatarsContainerControl>();
        control.Containers = [builtIn, custom, oculus];
        return (control, builtIn);
    }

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
    public void AnEmptyBuiltInListGivesNoTemplate()
    {
        var (control, builtIn) = Scene();
        builtIn.AvatarsContainerForOther = [];
        Assert.Null(control.GetAvatarPrefab(new AvatarInfoObject { Type = AvatarType.QUORVALE, Id = "4" }, false));
        Assert.Same(control, AvatarsContainerControl.Instance);
    }

    private sealed class FakeBody : Component, IAvatarBodyPoint, IAvatarLoadControl
    {
        public int Loads { get; private set; }
        public int Clears { get; private set; }

        public Transform? GetTransformPoint() => transform;

        public void StartLoadAvatar() => Loads++;

        public void ClearAvatarModel() => Clears++;
    }

    private static (PlayerManager, FakeBody) Player(float distance)
    {
        var go = new GameObject($"Player at {distance}");
        go.transform.position = new Vector3(distance, 0, 0);
        var manager = go.AddComponent<PlayerManager>();
        return (manager, go.AddComponent<FakeBody>());
    }

    [Theory]
    [InlineData(3, 0, new[] { 1, 2, 4 })]
    [InlineData(0, 0, new int[0])]
    [InlineData(3, 4, new[] { 2, 9 })]
    [InlineData(3, 5, null)]
    public void TheNearestOthersWithinTheQuantityLoadAndTheRestAreCleared(int quantity, int roomCount, int[]? loaded)
    {
        var (control, _) = Scene();
        control.avatarsTrackerConfig = new AvatarsTrackerConfig
        {
            QualityPresets = [new AvatarsTrackerQualityPreset { QualityLevel = QualityType.Medium, VisibleAvatarsQuantity = quantity }],
        };
        control.currentQuality = QualityType.Medium;
        var (local, _) = Player(0);
        var others = new[] { 2f, 9f, 4f, 30f, 1f }.Select(Player).ToList();
        if (roomCount > 0)
        {
            // Only two of the others are registered yet.
            others = others.Take(2).ToList();
        }

        control.Apply(local, others.Select(o => o.Item1).ToList(), roomCount);

        foreach (var (manager, body) in others)
        {
            var distance = (int)manager.transform.position.X;
            var expectLoad = loaded?.Contains(distance) ?? false;
            Assert.Equal(expectLoad ? 1 : 0, body.Loads);
            Assert.Equal(loaded is null || expectLoad ? 0 : 1, body.Clears);
        }
        Assert.Equal(loaded?.Length ?? 0, control.allowAvatars.Count);
    }
}
