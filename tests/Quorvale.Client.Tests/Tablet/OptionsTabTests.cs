/*
 * Checks that the tablet's options page and the stored settings stay in step in both directions. A
 * test may first store values, then calls Open, picks a category where it needs one, and works the
 * widgets by clicks or direct calls. Results are read twice: Stored gives what the settings hold,
 * and View gives the option view registered for a setting, whose widgets show what the user sees.
 * The later tests cover the views with rules of their own: height, calibration, microphone source
 * and type, and swapped hands.
 */
using Quorvale.AndroidPlayer.Components;
using Quorvale.Audio.Mic;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;
using Quorvale.Tablet.Options;
using Quorvale.Tablet.Options.Audio;
using Quorvale.Tablet.Tab;
using Quorvale.UI.Extensions;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>The options page of the tablet template, opened as a user opens it, over the shipped settings rules.</summary>
public sealed class OptionsTabTests : IDisposable
{
    private readonly TabletFixture f = new();

    public void Dispose() => f.Dispose();

    private OptionsTab Options => f.Tablet.GetTabByType<OptionsTab>(TabType.OPTIONS)!;

    /// <summary>
    /// The cast throws if the view found for the setting is of another type. The null-forgiving
    /// mark checks nothing, so a missing view shows up as a failure at its first use.
    /// </summary>
    private T View<T>(SettingType type) where T : OptionViewBase => (T)Options.OptionsContainer.GetOption(type)!;

    private static SettingValueData Stored(SettingType type) => SettingsControl.GetSetting(type);

    /// <summary>
    /// Called by each test rather than from a constructor, because several of them first store
    /// values that the page must pick up when it opens.
    /// </summary>
    private void Open()
    {
        f.Tablet.gameObject.SetActive(true);
        f.Frame();
        f.Click(Options.SwitchBtn!.GetComponent<RectTransform>()!);
        f.Run(0.3f);
        Assert.True(Options.IsOpen);
    }

    private void OpenCategory(string title)
    {
        f.Click(Find<RectTransform>("Category " + title));
        f.Run(0.3f);
    }

    private T Find<T>(string name) where T : Component => f.Find<T>(name);

    /// <summary>
    /// Searches inactive children too and takes the first with that name. First throws when there
    /// is none, so renaming an object in the template breaks the tests that look it up here.
    /// </summary>
    private static RectTransform Widget(Component view, string name) =>
        view.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name);

    [Fact]
    public void EveryUserSetting_ButTheCameras_HasOneViewShowingTheStoredValue()
    {
        Open();
        // The nine camera settings are taken by number, so they must stay consecutive from
        // TABLET_CAMERA_FOV. A setting inserted into that run would push the last camera setting
        // out of the set, and the test would then demand a view for it.
        var camera = Enumerable.Range((int)SettingType.TABLET_CAMERA_FOV, 9).Select(i => (SettingType)i).ToHashSet();
        foreach (var type in Enum.GetValues<SettingType>().Where(t => !camera.Contains(t)))
        {
            // Single fails on a missing view and also on a second view for the same setting.
            Assert.Single(Options.OptionsContainer.All, o => o.Type == type);
        }
        Assert.DoesNotContain(Options.OptionsContainer.All, o => camera.Contains(o.Type));
        Assert.Equal(1f, View<OptionViewBase>(SettingType.VOICES_VOLUME).Options!.OfType<FloatSlider>().Single().Value);
        Assert.Equal(2f, View<OptionViewBase>(SettingType.GRAPHICS_QUALITY).Options!.OfType<StepSlider>().Single().Value);
    }

    [Fact]
    public void ClicksOnThePage_WriteTheSetting_AndAChangeMadeElsewhereShowsAtOnce()
    {
        Open();
        OpenCategory("Motion");
        var strafing = View<OptionViewBase>(SettingType.ENABLE_STRAFING_LOCOMOTION);
        Assert.True(strafing.gameObject.activeInHierarchy);
        // Only the opened category's rows may be active; this setting belongs to a different one.
        Assert.False(View<OptionViewBase>(SettingType.VOICES_VOLUME).gameObject.activeInHierarchy);
        f.Click(Widget(strafing, "Switch"));
        Assert.False(Stored(SettingType.ENABLE_STRAFING_LOCOMOTION).GetValue<bool>());

        OpenCategory("Graphics");
        var quality = View<OptionViewBase>(SettingType.GRAPHICS_QUALITY);
        f.Click(quality.GetComponentsInChildren<StepSliderItem>(true)[0].GetComponent<RectTransform>()!);
        Assert.Equal(0, Stored(SettingType.GRAPHICS_QUALITY).GetValue<int>());

        TabletFixture.Set(SettingType.PARCELS_RENDERER_DISTANCE, 400f);
        Assert.Equal(400f, View<OptionViewBase>(SettingType.PARCELS_RENDERER_DISTANCE).Options!.OfType<FloatSlider>().Single().Value);
        // Graphics was opened last, so the strafing view has to follow the setting while its own
        // category is closed. The test runs no frame between the write and the check.
        TabletFixture.Set(SettingType.ENABLE_STRAFING_LOCOMOTION, true);
        Assert.True(strafing.Options!.OfType<On_OffToggle>().Single().Value);
    }

    [Fact]
    public void ResetButton_PutsEverySettingBack_AndThePageShowsTheDefaults()
    {
        // Both values are moved off their defaults before the page opens, otherwise the reset
        // would have nothing visible to change.
        TabletFixture.Set(SettingType.CARS_VOLUME, 0.2f);
        TabletFixture.Set(SettingType.ENABLE_TABLET_FOLLOW_PLAYER, false);
        Open();
        Assert.Equal(0.2f, View<OptionViewBase>(SettingType.CARS_VOLUME).Options!.OfType<FloatSlider>().Single().Value, 3);

        f.Click(Find<RectTransform>("Reset Button"));

        Assert.Equal(1f, Stored(SettingType.CARS_VOLUME).GetValue<float>());
        Assert.Equal(1f, View<OptionViewBase>(SettingType.CARS_VOLUME).Options!.OfType<FloatSlider>().Single().Value);
        Assert.True(View<OptionViewBase>(SettingType.ENABLE_TABLET_FOLLOW_PLAYER).Options!.OfType<On_OffToggle>().Single().Value);
    }

    /// <summary>
    /// A step that would leave the range is dropped whole, not cut back to the limit: 2.49 + 0.03 =
    /// 2.52 stays at 2.49, and 1.12 - 0.03 = 1.09 stays at 1.12. Landing on 2.47 + 0.03 = 2.50 is
    /// still allowed. With step 0 no button is clicked, and Apply writes the height that is already
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(1.65f, 1, "1.68", 1.68f)]
    [InlineData(2.49f, 1, "2.49", 2.49f)]
    [InlineData(1.12f, -1, "1.12", 1.12f)]
    [InlineData(1.8f, 0, "1.80", 1.8f)]
    [InlineData(2.47f, 1, "2.50", 2.5f)]
    public void Height_StepsThreeCentimetresWithinItsRange_ApplyWritesThePendingOrTheCurrentHeight(float stored, int step, string shown, float written)
    {
        TabletFixture.Set(SettingType.REAL_HEIGHT, stored);
        Open();
        OpenCategory("Gameplay");
        var height = View<HeightOptionView>(SettingType.REAL_HEIGHT);
        Assert.Equal(stored.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), height.ActualHeight!.Label);
        if (step != 0)
        {
            f.Click(Widget(height, step > 0 ? "More" : "Less"));
        }
        Assert.Equal(shown, height.ActualHeight.Label);
        // Apply can be pressed only while a pending height differs from the stored one; the small
        // tolerance keeps float noise from counting as a change.
        var moved = Math.Abs(written - stored) > 0.001f;
        Assert.Equal(moved, Widget(height, "Apply").GetComponent<Button>()!.interactable);

        // Called directly because the button is disabled in the rows where nothing moved, so a
        // click could not test them.
        height.Apply();

        Assert.Equal(written, Stored(SettingType.REAL_HEIGHT).GetValue<float>(), 3);
        Assert.False(Widget(height, "Apply").GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// The rows marked false are readings that cannot be a height: not a number, infinite, zero or
    /// negative. They leave the stored 1.8 in place and log a message instead.
    /// </summary>
    [Theory]
    [InlineData(1.74f, true)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(0f, false)]
    [InlineData(-1.7f, false)]
    public void Calibration_CountsDownFiveSeconds_ThenWritesTheMeasuredHeight_UnlessItIsNoHeight(float measured, bool taken)
    {
        Open();
        OpenCategory("Gameplay");
        var height = View<HeightOptionView>(SettingType.REAL_HEIGHT);
        var scale = new GameObject("Scale").AddComponent<ScaleControl>();
        scale.PlayerHeight = measured;
        // The scale control is handed to the view directly, so the calibration reads the row's
        // number.
        height._scaleRef = scale;
        var countdown = Find<HeightCalibrationView>("Height Calibration");
        using var log = new LogCapture();

        f.Click(Widget(height, "Calibrate"));
        Assert.True(countdown.gameObject.activeSelf);
        // With 4.5 of the 5 seconds gone, the remaining half second is shown as 1, so the display
        // rounds up, and nothing has been written yet. The further 0.6 seconds carry the count
        // past its end, to 5.1.
        f.Run(4.5f);
        Assert.Equal("1", countdown.TimerRef!.text);
        Assert.Equal(1.8f, Stored(SettingType.REAL_HEIGHT).GetValue<float>(), 3);
        f.Run(0.6f);

        Assert.False(countdown.gameObject.activeSelf);
        Assert.Equal(taken ? measured : 1.8f, Stored(SettingType.REAL_HEIGHT).GetValue<float>(), 3);
        Assert.Equal(taken ? "1.74" : "1.80", height.ActualHeight!.Label);
        Assert.Equal(!taken, log.Contains("Height calibration measured no usable height"));
    }

    [Fact]
    public void MicrophoneSource_AGoneDeviceIsNamedButDefaultIsSelected_NewDevicesJoinTheList_AndAStaleIndexMeansDefault()
    {
        new GameObject("Microphones").AddComponent<MicrophoneControl>();
        FakeMicrophone.Tone("USB mic").Plug();
        f.Frame();
        // No plugged device has this name, so the list falls back to entry 0 while the text still
        // names the stored choice.
        TabletFixture.Set(SettingType.SELECTED_MIC_SOURCE, "Headset mic");
        Open();
        var source = View<MicSourceOptionView>(SettingType.SELECTED_MIC_SOURCE);
        var list = source.MicrophoneOptions!;
        Assert.Equal(["Default", "USB mic"], list.options.Select(o => o.text));
        Assert.Equal(0, list.value);
        Assert.Equal("<i>Current mic in use:</i>\n<size=90><color=#ff8888>Headset mic</color></size> ", source.CurrentMicText!.text);

        FakeMicrophone.Tone("Desk mic").Plug();
        f.Frame();
        Assert.Equal(["Default", "USB mic", "Desk mic"], list.options.Select(o => o.text));

        // Index 2 is the third entry, after Default and USB mic. Assigning it acts like a pick by
        // the user and stores the device's name, not its index.
        list.value = 2;
        Assert.Equal("Desk mic", Stored(SettingType.SELECTED_MIC_SOURCE).Value);
        Assert.Equal(2, list.value);

        using var log = new LogCapture();
        // The list has three entries, so 7 points past its end; the view stores "Default" and logs
        // the case rather than throwing.
        source.SelectMicrophone(7);
        Assert.Equal("Default", Stored(SettingType.SELECTED_MIC_SOURCE).Value);
        Assert.True(log.Contains("no longer in the list"));
    }

    [Fact]
    public void MicrophoneType_ShowsTheStoredKind_AClickStoresItsNumber_AndMicrophoneOffLocksTheMicrophoneRows()
    {
        TabletFixture.Set(SettingType.SELECTED_MIC_TYPE, 2);
        Open();
        var type = View<MicTypeOptionView>(SettingType.SELECTED_MIC_TYPE);
        var items = type.Options!.Cast<MicTypeOptionItemView>().ToArray();
        // A stored 2 lights the second item, and HEADSET below stores 3 and lights the third, so
        // the stored number runs one ahead of the array index.
        Assert.Equal([false, true, false], items.Select(i => i._toggleRef!.isOn));

        f.Click(items.Single(i => i.Mic == MicrophoneType.HEADSET).GetComponent<RectTransform>()!);
        Assert.Equal(3, Stored(SettingType.SELECTED_MIC_TYPE).GetValue<int>());
        Assert.Equal([false, false, true], items.Select(i => i._toggleRef!.isOn));

        var micOn = View<MainOptionView>(SettingType.SELECTED_MIC_ENABLE);
        f.Click(Widget(micOn, "Switch"));
        Assert.False(Stored(SettingType.SELECTED_MIC_ENABLE).GetValue<bool>());
        Assert.False(View<MicSourceOptionView>(SettingType.SELECTED_MIC_SOURCE).MicrophoneOptions!.interactable);
        Assert.False(View<OptionViewBase>(SettingType.SELECTED_MIC_VOLUME).GetComponentInChildren<Slider>()!.interactable);
        Assert.All(items, i => Assert.False(i._toggleRef!.interactable));

        // Written past the page, so the rows must unlock because the setting changed, not because
        // the switch was clicked.
        TabletFixture.Set(SettingType.SELECTED_MIC_ENABLE, true);
        Assert.True(View<MicSourceOptionView>(SettingType.SELECTED_MIC_SOURCE).MicrophoneOptions!.interactable);
        Assert.True(View<OptionViewBase>(SettingType.SELECTED_MIC_VOLUME).GetComponentInChildren<Slider>()!.interactable);
    }

    [Fact]
    public void SwapHands_FlipsTheSetting_AndSaysWhichHandDoesWhat()
    {
        Open();
        OpenCategory("Motion");
        var swap = View<SwapControllersOptionView>(SettingType.SWAP_CONTROLLERS);
        // The right hand keeps the first line in both states; swapping exchanges only the roles in
        // brackets.
        Assert.Equal("Right Hand [Rotate in place / Teleport]\nLeft Hand [Locomotion]", swap.CurrentMicText!.text);

        f.Click(Widget(swap, "Swap Button"));

        Assert.True(Stored(SettingType.SWAP_CONTROLLERS).GetValue<bool>());
        Assert.Equal("Right Hand [Locomotion]\nLeft Hand [Rotate in place / Teleport]", swap.CurrentMicText.text);
    }
}
