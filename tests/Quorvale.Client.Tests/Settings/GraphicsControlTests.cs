using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Settings;

public class GraphicsControlTests : SettingsStoreTestBase
{
    [Fact]
    public void AppliesTheStoredQualityAndFollowsChangesWhileEnabled()
    {
        File.WriteAllText(SettingsPath, "{\"Graphics\":{\"GRAPHICS_QUALITY\":1}}");
        CreateStore(Rules());
        var graphics = new GameObject("Graphics").AddComponent<GraphicsControl>();
        Loop.Step();
        Assert.Equal(1, QualitySettings.GetQualityLevel());

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.GRAPHICS_QUALITY, 3));
        Assert.Equal(3, QualitySettings.GetQualityLevel());

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.LOCOMOTION_TYPE, 0));
        Assert.Equal(3, QualitySettings.GetQualityLevel());

        SettingsControl.ResetToDefault();
        Assert.Equal(2, QualitySettings.GetQualityLevel());

        graphics.enabled = false;
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.GRAPHICS_QUALITY, 0));
        Assert.Equal(2, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void WithoutAStoredValueTheQualityIsLeftAlone()
    {
        QualitySettings.SetQualityLevel(3);
        new GameObject("Graphics").AddComponent<GraphicsControl>();
        Loop.Step();
        Assert.Equal(3, QualitySettings.GetQualityLevel());
    }
}
