using Newtonsoft.Json.Linq;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Settings;

public class SettingValueDataTests
{
    [Theory]
    [InlineData(3, SettingValueType.INT)]
    [InlineData(3L, SettingValueType.INT)]
    [InlineData(0.5f, SettingValueType.FLOAT)]
    [InlineData(0.5, SettingValueType.FLOAT)]
    [InlineData(true, SettingValueType.BOOL)]
    [InlineData("text", SettingValueType.STRING)]
    [InlineData((short)3, (SettingValueType)0)]
    [InlineData(null, (SettingValueType)0)]
    public void ValueKindFollowsTheRunTimeType(object? value, SettingValueType expected)
    {
        Assert.Equal(expected, new SettingValueData(SettingType.GLOBAL_VOLUME, value).GetValueType());
    }

    [Fact]
    public void DecimalCountsAsFloat()
    {
        Assert.Equal(SettingValueType.FLOAT, new SettingValueData(SettingType.GLOBAL_VOLUME, 1.5m).GetValueType());
    }

    public static TheoryData<object?, Func<SettingValueData, object?>, object?> Conversions => new()
    {
        { 2L, d => d.GetValue<QualityType>(), QualityType.High },
        { 2.7, d => d.GetValue<QualityType>(), QualityType.High },
        { -1.9, d => d.GetValue<QualityType>(), (QualityType)(-1) },
        { "Ultra", d => d.GetValue<QualityType>(), QualityType.Ultra },
        { true, d => d.GetValue<QualityType>(), QualityType.Low },
        { 1L, d => d.GetValue<float>(), 1f },
        { 0.25, d => d.GetValue<float>(), 0.25f },
        { 2.0, d => d.GetValue<int>(), 2 },
        { "12", d => d.GetValue<int>(), 12 },
        { "1.5", d => d.GetValue<float>(), 1.5f },
        { "true", d => d.GetValue<bool>(), true },
        { 0L, d => d.GetValue<bool>(), false },
        { 3L, d => d.GetValue<bool>(), true },
        { "Default", d => d.GetValue<string>(), "Default" },
        { 5L, d => d.GetValue<string>(), "5" },
        { 0.5f, d => d.GetValue<object>(), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void GetValueConverts(object? stored, Func<SettingValueData, object?> read, object? expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, read(new SettingValueData(SettingType.REAL_HEIGHT, stored)));
        Assert.Empty(log.Entries);
    }

    public static TheoryData<object?, Func<SettingValueData, object?>, object?, string> Failures => new()
    {
        { "abc", d => d.GetValue<int>(), 0, "Can`t cast value[abc] from [String] to Int32" },
        { "Gigantic", d => d.GetValue<QualityType>(), QualityType.Low, "Can`t cast value[Gigantic] from [String] to QualityType" },
        { 1e40, d => d.GetValue<int>(), 0, "from [Double] to Int32" },
        { new JObject(), d => d.GetValue<float>(), 0f, "from [JObject] to Single" },
        { null, d => d.GetValue<bool>(), false, "Can`t cast value[] from [] to Boolean" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void UnconvertibleValueIsLoggedAndAnswersTheDefault(object? stored, Func<SettingValueData, object?> read, object? expected, string logged)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, read(new SettingValueData(SettingType.REAL_HEIGHT, stored)));
        Assert.True(log.Contains(logged), string.Join("\n", log.Messages));
    }

    [Fact]
    public void LogTextNamesValueAndSetting()
    {
        Assert.Equal("Option\n[\n  Value[0.5]\n  Type[TABLET_CAMERA_SMOOTH] \n]\n", new SettingValueData(SettingType.TABLET_CAMERA_SMOOTH, 0.5f).GetLog());
        Assert.Equal("Option\n[\n  Value[]\n  Type[GLOBAL_VOLUME] \n]\n", new SettingValueData(SettingType.GLOBAL_VOLUME, null).GetLog());
    }
}
