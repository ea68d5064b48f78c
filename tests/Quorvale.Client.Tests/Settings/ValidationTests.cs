/*
 * Checks the rules that settings values are held against, first one rule at a time and then as a
 * list read from JSON. The single-rule tests cover the type and range check and the conversion of
 * default text. The list tests cover the shipped rules, unreadable JSON, which gives an error and
 * no container, and incomplete rules, which give warnings and still a container. LogCapture is
 * opened before FromJson because the messages are part of the result.
 */
using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Settings;

public class ValidationTests
{
    /// <summary>
    /// The default stays the FLOAT text "1.0" whatever valueType allows, so the default can be
    /// checked in the same way for every row of Checks.
    /// </summary>
    private static SettingValueValidation Rule(SettingValueType valueType, float min = 0, float max = 1) =>
        new(SettingsCategoryType.AUDIO, SettingType.GLOBAL_VOLUME, SettingValueType.FLOAT, valueType)
        {
            DefaultValue = "1.0",
            MinValue = min,
            MaxValue = max,
        };

    /// <summary>
    /// The columns are the allowed types, the value, the expected IsHaveValue and the expected
    /// IsValidate, against a range of 0 to 1. Both ends of the range pass, and so does NaN. A long
    /// needs INT among the allowed types: 1L fails for FLOAT alone. An empty string fails, null
    /// counts as valid but as no value, and a short is refused even when all four types are
    /// allowed.
    /// </summary>
    public static TheoryData<SettingValueType, object?, bool, bool> Checks => new()
    {
        { SettingValueType.FLOAT, 0.5, true, true },
        { SettingValueType.FLOAT, 0.0, true, true },
        { SettingValueType.FLOAT, 1.0, true, true },
        { SettingValueType.FLOAT, 1.5, true, false },
        { SettingValueType.FLOAT, -0.1f, true, false },
        { SettingValueType.FLOAT, double.NaN, true, true },
        { SettingValueType.FLOAT, 1L, true, false },
        { SettingValueType.FLOAT | SettingValueType.INT, 1L, true, true },
        { SettingValueType.INT, 1L, true, true },
        { SettingValueType.INT, 2L, true, false },
        { SettingValueType.INT, 0.5, true, false },
        { SettingValueType.STRING, "Default", true, true },
        { SettingValueType.STRING, "", true, false },
        { SettingValueType.STRING, 3L, true, false },
        { SettingValueType.BOOL, false, true, true },
        { SettingValueType.BOOL, "true", true, false },
        { SettingValueType.FLOAT, null, false, true },
        { SettingValueType.FLOAT | SettingValueType.INT | SettingValueType.STRING | SettingValueType.BOOL, (short)1, true, false },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void RuleCheckFollowsKindAndRange(SettingValueType valueType, object? value, bool hasValue, bool valid)
    {
        var result = Rule(valueType).Validate(value);
        Assert.Equal((hasValue, valid), (result.IsHaveValue, result.IsValidate));
        // The result carries the converted default for valid values too, and even where the rule
        // allows no FLOAT.
        Assert.Equal(1f, result.GetDefaultValue().Value);
    }

    [Fact]
    public void IntegerRangeIsTruncatedAndInclusive()
    {
        // The bounds lose their fractions, so 0.9 to 3.7 becomes 0 to 3 with both ends allowed.
        // Rounding would give 1 to 4 instead, which would refuse 0 and accept 4.
        var rule = Rule(SettingValueType.INT, min: 0.9f, max: 3.7f);
        Assert.True(rule.Validate(0L).IsValidate);
        Assert.True(rule.Validate(3L).IsValidate);
        Assert.False(rule.Validate(4L).IsValidate);
        Assert.False(rule.Validate(-1L).IsValidate);
    }

    /// <summary>
    /// Empty text converts to the zero value of its type, while text that does not parse gives
    /// null. "1,8" must give null, neither 1.8 nor 18, so a comma counts neither as decimal point
    /// nor as group separator. Two types combined give null as well, even for "1", which either
    /// type alone could read.
    /// </summary>
    [Theory]
    [InlineData(SettingValueType.INT, "7", 7)]
    [InlineData(SettingValueType.INT, "", 0)]
    [InlineData(SettingValueType.INT, "seven", null)]
    [InlineData(SettingValueType.FLOAT, "1.8", 1.8f)]
    [InlineData(SettingValueType.FLOAT, "", 0f)]
    [InlineData(SettingValueType.FLOAT, "1,8", null)]
    [InlineData(SettingValueType.STRING, "Default", "Default")]
    [InlineData(SettingValueType.BOOL, "true", true)]
    [InlineData(SettingValueType.BOOL, "False", false)]
    [InlineData(SettingValueType.BOOL, "", false)]
    [InlineData(SettingValueType.BOOL, "yes", null)]
    [InlineData(SettingValueType.INT | SettingValueType.FLOAT, "1", null)]
    public void DefaultTextConvertsByItsKind(SettingValueType kind, string text, object? expected)
    {
        var rule = new SettingValueValidation { DefaultValueType = kind, DefaultValue = text };
        Assert.Equal(expected, rule.ConvertDefaultValue());
    }

    [Fact]
    public void ShippedRulesCoverEverySettingOnceWithValidDefaults()
    {
        using var log = new LogCapture();
        var container = SettingsValidationContainer.FromJson(ContentFolder.ReadText(SettingsValidationContainer.AssetPath), "shipped");

        Assert.NotNull(container);
        // FromJson logs doubled rules, missing rules and defaults outside their own range, so an
        // empty log already rules these out; the checks below prove the same from the data.
        Assert.Empty(log.Entries);
        // Comparing the two sorted lists fails for a setting without a rule as well as for one
        // with two.
        Assert.Equal(Enum.GetValues<SettingType>().Order(), container.Validations!.Select(r => r.Setting).Order());
        foreach (var rule in container.Validations!)
        {
            var fallback = rule.ConvertDefaultValue();
            Assert.NotNull(fallback);
            Assert.True(rule.Validate(fallback).IsValidate, rule.Setting.ToString());
        }
        // Both types must survive reading, because a rule that allows only FLOAT refuses a whole
        // number held as a long.
        Assert.Equal(SettingValueType.FLOAT | SettingValueType.INT, container.Validations.Single(r => r.Setting == SettingType.GLOBAL_VOLUME).ValueType);
    }

    /// <summary>
    /// Two failures are told apart: JSON that cannot be read as rules is "malformed", while empty
    /// text or an object without the list is reported as holding no list.
    /// </summary>
    [Theory]
    [InlineData("", "hold no \"Validations\" list")]
    [InlineData("{ \"Validations\": [ { \"Setting\": ", "malformed")]
    [InlineData("{ \"Validations\": [ { \"Setting\": \"NO_SUCH_SETTING\" } ] }", "malformed")]
    [InlineData("[1, 2]", "malformed")]
    [InlineData("{ \"Other\": 1 }", "hold no \"Validations\" list")]
    public void MalformedRulesAreAnErrorAndGiveNone(string json, string message)
    {
        using var log = new LogCapture();
        Assert.Null(SettingsValidationContainer.FromJson(json, "SettingsRules.json"));
        // The message must repeat the name given as the second argument, so that a log reader can
        // tell which rules failed.
        Assert.Contains(log.Entries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.Contains("SettingsRules.json") && e.Message.Contains(message));
    }

    [Fact]
    public void IncompleteRulesAreWarnedAbout()
    {
        // One text sets off three warnings: GLOBAL_VOLUME appears twice, its first default of 2.0
        // lies above the maximum of 1, and the other settings have no rule.
        const string json = """
            { "Validations": [
              { "Category": "AUDIO", "Setting": "GLOBAL_VOLUME", "DefaultValueType": "FLOAT", "ValueType": "FLOAT", "DefaultValue": "2.0", "MinValue": 0, "MaxValue": 1 },
              { "Category": "AUDIO", "Setting": "GLOBAL_VOLUME", "DefaultValueType": "FLOAT", "ValueType": "FLOAT", "DefaultValue": "1.0", "MinValue": 0, "MaxValue": 1 }
            ] }
            """;
        using var log = new LogCapture();
        var container = SettingsValidationContainer.FromJson(json, "rules");

        Assert.NotNull(container);
        Assert.True(log.Contains("GLOBAL_VOLUME has more than one rule"));
        Assert.True(log.Contains("the default of GLOBAL_VOLUME does not satisfy its own rule"));
        // The text ends after two names, so this fixes how the list of missing settings begins and
        // not its full content.
        Assert.True(log.Contains("have no rule for: GRAPHICS_QUALITY, PARCELS_RENDERER_DISTANCE"));
    }
}
