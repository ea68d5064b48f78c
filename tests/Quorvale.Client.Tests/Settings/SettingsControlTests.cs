using Newtonsoft.Json.Linq;
using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Client.Tests.Settings;

public class SettingsControlTests : SettingsStoreTestBase
{
    [Fact]
    public void MissingFileGetsEveryDefaultIndentedWithFiveCategories()
    {
        CreateStore(Rules());

        var text = File.ReadAllText(SettingsPath);
        var root = JObject.Parse(text);
        Assert.Equal(["Audio", "Tablet", "Motion", "Gameplay", "Graphics"], root.Properties().Select(p => p.Name));
        Assert.Contains("\n  \"Audio\": {\n    \"GLOBAL_VOLUME\": 1.0,", text.Replace("\r\n", "\n"));
        Assert.Equal(2, (int)root["Graphics"]!["GRAPHICS_QUALITY"]!);
        Assert.Equal("Default", (string?)root["Audio"]!["SELECTED_MIC_SOURCE"]);
        Assert.Equal(60.0, ValueOf(SettingType.TABLET_CAMERA_FOV));
        Assert.False(File.Exists(BackupPath));
        Assert.Equal([SettingsControl.SETTINGS_FILE], Directory.GetFiles(DataDir).Select(Path.GetFileName));
    }

    public sealed record LoadCase(string Name, string File, bool Rewritten, bool Backup, (SettingType Setting, object? Value)[] Expected, string? Logged = null)
    {
        public override string ToString() => Name;
    }

    private const string Complete =
        "{\"Audio\":{\"GLOBAL_VOLUME\":0.4,\"SELECTED_MIC_SOURCE\":\"Mic A\",\"CARS_VOLUME\":0.3},\"Tablet\":{\"TABLET_CAMERA_FOV\":75.5}," +
        "\"Motion\":{\"SWAP_CONTROLLERS\":true},\"Gameplay\":{\"ENABLE_SCALE\":true,\"REAL_HEIGHT\":2},\"Graphics\":{\"GRAPHICS_QUALITY\":1}}";

    public static TheoryData<LoadCase> LoadCases => new()
    {
        new LoadCase("complete and valid", Complete, false, false,
            [(SettingType.GLOBAL_VOLUME, 0.4), (SettingType.SELECTED_MIC_SOURCE, "Mic A"), (SettingType.REAL_HEIGHT, 2.0), (SettingType.CARS_VOLUME, 0.3), (SettingType.GRAPHICS_QUALITY, 1.0)]),
        new LoadCase("only graphics", "{\"Graphics\":{\"GRAPHICS_QUALITY\":1}}", true, false,
            [(SettingType.GRAPHICS_QUALITY, 1.0), (SettingType.GLOBAL_VOLUME, 1.0), (SettingType.SWAP_CONTROLLERS, false)], "Add Settings [AUDIO]"),
        new LoadCase("wrong kinds", Complete.Replace("0.4", "\"loud\"").Replace("true,\"REAL", "1,\"REAL"), true, false,
            [(SettingType.GLOBAL_VOLUME, 1.0), (SettingType.ENABLE_SCALE, false), (SettingType.SELECTED_MIC_SOURCE, "Mic A")], "Set setting to default on validation step:"),
        new LoadCase("integer under a float-only rule", Complete.Replace("0.4", "0"), true, false,
            [(SettingType.GLOBAL_VOLUME, 1.0), (SettingType.REAL_HEIGHT, 2.0)]),
        new LoadCase("out of range", Complete.Replace("0.4", "1.5").Replace("\"GRAPHICS_QUALITY\":1", "\"GRAPHICS_QUALITY\":7").Replace("75.5", "500.0"), true, false,
            [(SettingType.GLOBAL_VOLUME, 1.0), (SettingType.GRAPHICS_QUALITY, 2.0), (SettingType.TABLET_CAMERA_FOV, 60.0)]),
        new LoadCase("empty text and nested values", Complete.Replace("\"Mic A\"", "\"\"").Replace("true}", "{\"on\":true}}"), true, false,
            [(SettingType.SELECTED_MIC_SOURCE, "Default"), (SettingType.SWAP_CONTROLLERS, false)]),
        new LoadCase("missing and null values", Complete.Replace("\"SWAP_CONTROLLERS\":true", "").Replace("\"ENABLE_SCALE\":true", "\"ENABLE_SCALE\":null"), true, false,
            [(SettingType.SWAP_CONTROLLERS, false), (SettingType.ENABLE_SCALE, false)], "Add setting on validation step:"),
        new LoadCase("unknown keys", Complete.Replace("\"CARS_VOLUME\"", "\"NOT_A_SETTING\":5,\"CARS_VOLUME\"").Replace("{\"Audio\"", "{\"Extra\":1,\"Audio\""), false, false,
            [(SettingType.GLOBAL_VOLUME, 0.4), (SettingType.CARS_VOLUME, 0.3)], "Unknown setting \"NOT_A_SETTING\""),
        new LoadCase("null and non-object categories", "{\"Audio\":null,\"Tablet\":[1],\"Motion\":{},\"Gameplay\":{\"REAL_HEIGHT\":1.7},\"Graphics\":{\"GRAPHICS_QUALITY\":3}}", true, false,
            [(SettingType.GLOBAL_VOLUME, 1.0), (SettingType.TABLET_CAMERA_FOV, 60.0), (SettingType.SWAP_CONTROLLERS, false), (SettingType.REAL_HEIGHT, 1.7), (SettingType.GRAPHICS_QUALITY, 3.0)]),
        new LoadCase("broken json", "{ \"Audio\": { \"GLOBAL_VOLUME\": 0.4", true, true,
            [(SettingType.GLOBAL_VOLUME, 1.0), (SettingType.GRAPHICS_QUALITY, 2.0)], SettingsControl.LoadFailedMessage),
        new LoadCase("not an object", "[1, 2, 3]", true, true, [(SettingType.GLOBAL_VOLUME, 1.0)], SettingsControl.LoadFailedMessage),
        new LoadCase("empty file", "", true, true, [(SettingType.GLOBAL_VOLUME, 1.0)], SettingsControl.LoadFailedMessage),
        new LoadCase("trailing garbage", Complete + " }", true, true, [(SettingType.GLOBAL_VOLUME, 1.0)], SettingsControl.LoadFailedMessage),
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void LoadingRepairsTheFile(LoadCase test)
    {
        File.WriteAllText(SettingsPath, test.File);
        using var log = new LogCapture();

        CreateStore(Rules());

        foreach (var (setting, value) in test.Expected)
        {
            Assert.Equal(value, ValueOf(setting));
        }
        var text = File.ReadAllText(SettingsPath);
        Assert.Equal(test.Rewritten, text != test.File);
        if (test.Rewritten)
        {
            Assert.Equal(["Audio", "Tablet", "Motion", "Gameplay", "Graphics"], JObject.Parse(text).Properties().Select(p => p.Name));
        }
        Assert.Equal(test.Backup, File.Exists(BackupPath));
        if (test.Backup)
        {
            Assert.Equal(test.File, File.ReadAllText(BackupPath));
        }
        if (test.Logged is not null)
        {
            Assert.True(log.Contains(test.Logged), string.Join("\n---\n", log.Messages));
        }
    }

    [Fact]
    public void RepairedFileLoadsAgainUnchanged()
    {
        File.WriteAllText(SettingsPath, "{\"Graphics\":{\"GRAPHICS_QUALITY\":9}}");
        CreateStore(Rules());
        var repaired = File.ReadAllText(SettingsPath);
        SettingsControl.Reset();
        using var log = new LogCapture();

        CreateStore(Rules());

        Assert.Equal(repaired, File.ReadAllText(SettingsPath));
        Assert.True(log.Contains("Result of Validation Settings: True"));
    }

    [Fact]
    public void FloatsStayFloatsOnDiskAndSurviveTheRoundTrip()
    {
        CreateStore(Rules());
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.GLOBAL_VOLUME, 1f));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.TABLET_CAMERA_FOV, 90f));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.REAL_HEIGHT, 1.75f));
        var text = File.ReadAllText(SettingsPath);
        Assert.Contains("\"GLOBAL_VOLUME\": 1.0", text);
        Assert.Contains("\"TABLET_CAMERA_FOV\": 90.0", text);
        Assert.Contains("\"REAL_HEIGHT\": 1.75", text);

        SettingsControl.Reset();
        using var log = new LogCapture();
        CreateStore(Rules());

        Assert.Equal(text, File.ReadAllText(SettingsPath));
        Assert.False(log.Contains("Set setting to default"));
        Assert.IsType<double>(SettingsControl.GetSetting(SettingType.GLOBAL_VOLUME).Value);
        Assert.Equal(1f, SettingsControl.GetSetting(SettingType.GLOBAL_VOLUME).GetValue<float>());
        Assert.Equal(90f, SettingsControl.GetSetting(SettingType.TABLET_CAMERA_FOV).GetValue<float>());
    }

    [Fact]
    public void ChangeStoresNotifiesAndWrites()
    {
        CreateStore(Rules());
        var watcher = new RecordingWatcher();
        SettingsControl.AddSettingWatcher(watcher);

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.GRAPHICS_QUALITY, 3));

        Assert.Equal(3.0, ValueOf(SettingType.GRAPHICS_QUALITY));
        Assert.Equal([(SettingType.GRAPHICS_QUALITY, (object?)3)], watcher.Changes);
        Assert.Equal(3, (int)JObject.Parse(File.ReadAllText(SettingsPath))["Graphics"]!["GRAPHICS_QUALITY"]!);
    }

    [Fact]
    public void ChangeOfASettingTheStoreDoesNotHoldNotifiesButAddsNothing()
    {
        CreateStore(Rules());
        File.WriteAllText(SettingsPath, "stale");
        var watcher = new RecordingWatcher();
        SettingsControl.AddSettingWatcher(watcher);

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.CARS_VOLUME, 0.5f));

        Assert.Single(watcher.Changes);
        Assert.False(SettingsControl.GetSetting(SettingType.CARS_VOLUME).IsHaveValue());
        var text = File.ReadAllText(SettingsPath);
        Assert.DoesNotContain("CARS_VOLUME", text);
        Assert.Contains("GLOBAL_VOLUME", text);
    }

    [Fact]
    public void AThrowingWatcherIsLoggedAndStopsNeitherTheOthersNorTheSave()
    {
        CreateStore(Rules());
        var first = new RecordingWatcher();
        var broken = new RecordingWatcher { Throws = true };
        var last = new RecordingWatcher();
        foreach (var watcher in new[] { first, broken, last })
        {
            SettingsControl.AddSettingWatcher(watcher);
        }
        using var log = new LogCapture();

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.SWAP_CONTROLLERS, true));
        SettingsControl.ResetToDefault();

        Assert.Single(first.Changes);
        Assert.Single(last.Changes);
        Assert.Equal(1, first.Loads);
        Assert.Equal(1, last.Loads);
        Assert.Equal(2, log.Entries.Count(e => e.Level == Engine.Logging.LogLevel.Exception && e.Exception?.Message == "watcher broke"));
        Assert.True(log.Contains("Reset Settings to Default."));
        Assert.False((bool)JObject.Parse(File.ReadAllText(SettingsPath))["Motion"]!["SWAP_CONTROLLERS"]!);
    }

    [Fact]
    public void ResetNotifiesOnlyWhenAskedAndRemovedWatchersHearNothing()
    {
        File.WriteAllText(SettingsPath, "{ broken");
        var watcher = new RecordingWatcher();
        var removed = new RecordingWatcher();
        SettingsControl.AddSettingWatcher(watcher);
        SettingsControl.AddSettingWatcher(removed);
        SettingsControl.RemoveSettingWatcher(removed);

        var store = CreateStore(Rules());
        Assert.Equal(0, watcher.Loads);

        SettingsControl.ChangeSetting(new SettingValueData(SettingType.GLOBAL_VOLUME, 0.2f));
        store.ResetSettings(false);
        Assert.Equal(0, watcher.Loads);
        Assert.Equal(1.0, ValueOf(SettingType.GLOBAL_VOLUME));

        SettingsControl.ResetToDefault();
        Assert.Equal(1, watcher.Loads);
        Assert.Empty(removed.Changes);
        Assert.Equal(0, removed.Loads);
    }

    [Fact]
    public void WithoutAStoreLookupsAnswerUnsetAndChangesAreRefusedQuietly()
    {
        using var log = new LogCapture();

        Assert.False(SettingsControl.GetSetting(SettingType.GLOBAL_VOLUME).IsHaveValue());
        Assert.Equal(SettingsCategoryType.AUDIO, SettingsControl.GetSettingsCategory(SettingType.GRAPHICS_QUALITY));
        Assert.Null(SettingsControl.GetSettings(SettingsCategoryType.GRAPHICS));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.GLOBAL_VOLUME, 0.5f));

        Assert.True(log.Contains("No settings store exists"));
        Assert.False(File.Exists(SettingsPath));
    }

    [Fact]
    public void CategoryComesFromTheFirstRule()
    {
        CreateStore(Rules());

        Assert.Equal(SettingsCategoryType.GRAPHICS, SettingsControl.GetSettingsCategory(SettingType.GRAPHICS_QUALITY));
        Assert.Equal(SettingsCategoryType.TABLET, SettingsControl.GetSettingsCategory(SettingType.TABLET_CAMERA_FOV));
        Assert.Equal(SettingsCategoryType.AUDIO, SettingsControl.GetSettingsCategory(SettingType.LOCOMOTION_TYPE));
        Assert.True(SettingsControl.GetSettings(SettingsCategoryType.GAMEPLAY)!.IsContainsSetting(SettingType.REAL_HEIGHT));
    }

    [Fact]
    public void ASecondStoreDoesNotReplaceTheFirst()
    {
        var first = CreateStore(Rules());
        CreateStore(new SettingsValidationContainer { Validations = [] });

        Assert.Same(first, SettingsControl.Current);
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(SettingsControl.Current);
    }

    [Fact]
    public void ShippedRulesGiveADefaultForEverySetting()
    {
        CreateStore(SettingsControl.LoadRules());

        foreach (var setting in Enum.GetValues<SettingType>())
        {
            Assert.True(SettingsControl.GetSetting(setting).IsHaveValue(), setting.ToString());
        }
        var root = JObject.Parse(File.ReadAllText(SettingsPath));
        Assert.Equal(Enum.GetValues<SettingType>().Length, root.Properties().Sum(p => ((JObject)p.Value).Count));
    }

    [Fact]
    public void MissingRulesAssetIsAnErrorAndTheStoreStillWorks()
    {
        var root = ContentFolder.Root;
        ContentFolder.Root = DataDir;
        try
        {
            using var log = new LogCapture();
            CreateStore(null);

            Assert.Contains(log.Entries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.StartsWith("Settings rules missing", StringComparison.Ordinal));
            Assert.False(SettingsControl.GetSetting(SettingType.GLOBAL_VOLUME).IsHaveValue());
            Assert.True(File.Exists(SettingsPath));
        }
        finally
        {
            ContentFolder.Root = root;
        }
    }

    private sealed class RecordingWatcher : ISettingsWatcher
    {
        public List<(SettingType, object?)> Changes { get; } = new();

        public int Loads { get; private set; }

        public bool Throws { get; init; }

        public void LoadSetting()
        {
            Loads++;
            if (Throws)
            {
                throw new InvalidOperationException("watcher broke");
            }
        }

        public void ChangeSetting(SettingValueData data)
        {
            Changes.Add((data.Setting, data.Value));
            if (Throws)
            {
                throw new InvalidOperationException("watcher broke");
            }
        }
    }
}
