using Quorvale.Avatars.BuiltIn;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.Avatars;

public class BuiltInAvatarTests
{
    public BuiltInAvatarTests() => EngineLoop.CreateHeadless();

    public static TheoryData<int> Ids => new(Enumerable.Range(0, 12));

    [Theory]
    [MemberData(nameof(Ids))]
    public void EveryAvatarHasTheFullBoneSetDrawnWithShapes(int id)
    {
        var spec = BuiltInAvatars.All[id];
        var model = BuiltInAvatarFactory.CreateModel(spec);
        var humanoid = model.GetComponent<Humanoid>()!;
        var animator = model.GetComponent<Animator>()!;

        for (var i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBodyBones)i;
            var t = humanoid.GetBoneTransform(bone);
            Assert.True(t is not null, $"{bone} is missing");
            Assert.Same(t, animator.GetBoneTransform(bone));
            Assert.Equal(bone.ToString(), t!.gameObject.name);
            if (HumanBones.ParentOf(bone) is { } parent)
            {
                Assert.Same(humanoid.GetBoneTransform(parent), t.parent);
            }
        }
        for (var f = HumanFinger.Thumb; f <= HumanFinger.Little; f++)
        {
            foreach (var left in new[] { true, false })
            {
                for (var joint = 0; joint < 3; joint++)
                {
                    var bone = humanoid.GetBoneTransform(HumanBones.FingerBone(left, f, joint))!;
                    Assert.Contains(bone.Children, c => c.GetComponent<MeshRenderer>() is not null);
                }
            }
        }
        Assert.NotNull(model.transform.FindDeep(BuiltInAvatarLook.MouthName)?.GetComponent<MeshRenderer>());
        Assert.Equal(spec.EyeHeight, humanoid.GetBoneTransform(HumanBodyBones.LeftEye)!.position.Y, 1);
    }

    [Fact]
    public void TheTwelveDifferInLooksAndSplitByGender()
    {
        var all = BuiltInAvatars.All;
        Assert.Equal(Enumerable.Range(0, 12), all.Select(a => a.Id));
        Assert.Equal(12, all.Select(a => (a.Skin, a.Shirt, a.Trousers, a.LegShare, a.ShoulderWidth)).Distinct().Count());
        Assert.Equal(12, BuiltInAvatars.Male.Count + BuiltInAvatars.Female.Count);
        Assert.NotEmpty(BuiltInAvatars.Male);
        Assert.NotEmpty(BuiltInAvatars.Female);
        Assert.Equal(Enumerable.Range(0, 12), BuiltInAvatars.LobbyOrder.Order());
    }

    [Theory]
    [InlineData("4", 4)]
    [InlineData("0", 0)]
    [InlineData("11", 11)]
    [InlineData("12", null)]
    [InlineData("-1", null)]
    [InlineData("", null)]
    [InlineData(" 4", null)]
    [InlineData(null, null)]
    public void FindTakesOnlyPlainDecimalIds(string? text, int? expected) =>
        Assert.Equal(expected, BuiltInAvatars.Find(text)?.Id);

    [Fact]
    public void DefaultAndFallbackAreBuiltIn()
    {
        Assert.NotNull(BuiltInAvatars.Find(BuiltInAvatars.DefaultId));
        Assert.NotNull(BuiltInAvatars.Find(BuiltInAvatars.FallbackId));
    }

    [Fact]
    public void BoneNamesMapWithPrefixesAndAliases()
    {
        Assert.True(Humanoid.TryParseBoneName("mixamorig:LeftForeArm", out var a));
        Assert.Equal(HumanBodyBones.LeftLowerArm, a);
        Assert.True(Humanoid.TryParseBoneName("right_upper_leg", out var b));
        Assert.Equal(HumanBodyBones.RightUpperLeg, b);
        Assert.False(Humanoid.TryParseBoneName("LastBone", out _));
        Assert.False(Humanoid.TryParseBoneName("7", out _));
        Assert.False(Humanoid.TryParseBoneName("Tail", out _));
    }
}
