/*
 * Creates the options page's controls in code and wires them to an OptionsTab. Build makes the
 * calibration box, then one group per category; the row helpers go through Row, which creates a
 * row's node and view and lists the view in its group. Control events are bound to the view, and
 * OptionsTab.Start later binds each listed view's OnChanged and loads its value from the settings
 * store. Build has to finish before that Start, because Init copies the groups' options into the
 * flat list that loading and lookup use.
 */
using System.Numerics;
using Quorvale.Audio.Mic;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;
using Quorvale.Tablet.Options.Audio;
using Quorvale.Tablet.Options.Locomotion;
using Quorvale.UI.Extensions;
using static Quorvale.Tablet.TabletWidgets;

namespace Quorvale.Tablet.Options;

/// <summary>
/// Lays out the options page: a column of category buttons with the reset button, and for each category a page of
/// rows, one per setting. Camera settings are not here: the camera page keeps its own.
/// </summary>
public static class OptionsPage
{
    /// <summary>
    /// Distance between the centres of neighbouring rows. A row is made 6 shorter, so 72 tall with
    /// a gap of 6.
    /// </summary>
    public const float RowStep = 78f;
    public const float TopRow = 320f;
    private static readonly Vector2 PageSize = new(1140, 740);
    /// <summary>
    /// The page is 1140 wide around x = 190, so it spans -380 to 760 and leaves the left side of
    /// the panel to the category column at x = -590.
    /// </summary>
    private static readonly Vector2 PageCentre = new(190, 0);
    /// <summary>
    /// The X values from here on are measured from the row's centre. A label 400 wide at -360 spans
    /// -560 to -160, just right of the divider line at the page's left edge.
    /// </summary>
    private const float LabelX = -360f;
    private const float LabelWidth = 400f;
    private const float ControlX = 210f;
    private const float SwitchX = -60f;

    public static void Build(OptionsTab tab, Transform panel)
    {
        Label(panel, "Options", new Vector2(300, 80), new Vector2(-590, TopRow), 54, TextAnchor.MiddleCenter).color = Accent;
        Button(panel, "Reset Button", "Reset to default", new Vector2(300, 70), new Vector2(-590, -320), tab.ResetToDefault, 30);
        var calibration = BuildCalibration(panel);
        // This is the tab's own list, not a copy. Each Group call below appends to it, so the loop
        // at the end sees the groups in the order they were built.
        var groups = tab.OptionsContainer.OptionsViews;

        var audio = Group(tab, panel, SettingsCategoryType.AUDIO, "Audio");
        // Built first although it sits in row 5, because the microphone rows below are added to
        // its SubOptions. The index alone decides where a row is drawn.
        var micOn = Main(audio, SettingType.SELECTED_MIC_ENABLE, "Microphone on", 5);
        Float(audio, SettingType.GLOBAL_VOLUME, "Volume", 0);
        Float(audio, SettingType.VOICES_VOLUME, "Voices", 1);
        Float(audio, SettingType.PARCELS_VOLUME, "Parcels", 2);
        Float(audio, SettingType.AMBIENT_VOLUME, "Ambient", 3);
        Float(audio, SettingType.CARS_VOLUME, "Cars", 4);
        micOn.SubOptions.Add(MicSource(audio, 6));
        micOn.SubOptions.Add(MicType(audio, 7));
        micOn.SubOptions.Add(Float(audio, SettingType.SELECTED_MIC_VOLUME, "Microphone volume", 8));
        // The microphone switch was listed before rows 0 to 4, so the list is put back into page
        // order here. The other categories add their rows in index order and need no sort.
        SortRows(audio);

        var motion = Group(tab, panel, SettingsCategoryType.MOTION, "Motion");
        Swap(motion, 0);
        Bool(motion, SettingType.ENABLE_STRAFING_LOCOMOTION, "Strafing", 1);
        StepsOption<LocomotionOptionView>(motion, SettingType.LOCOMOTION_TYPE, "Locomotion", 2, ["Smooth", "Teleport"]);
        Bool(motion, SettingType.ENABLE_DIRECTION_TELEPORT, "Teleport facing", 3);

        var gameplay = Group(tab, panel, SettingsCategoryType.GAMEPLAY, "Gameplay");
        var tags = Main(gameplay, SettingType.ENABLE_PLAYERS_TAG_VIEW, "Name tags", 0);
        // A sub-option is still an ordinary row: Bool has already listed it in the group, so it is
        // loaded and bound like the others, and SubOptions only holds a second reference to it.
        tags.SubOptions.Add(Bool(gameplay, SettingType.ENABLE_DYNAMIC_SCALE_PLAYERS_TAG_VIEW, "Tags grow with distance", 1));
        tags.SubOptions.Add(Bool(gameplay, SettingType.ENABLE_ACHIEVEMENTS_VIEW, "Achievement badges", 2));
        Bool(gameplay, SettingType.ENABLE_SCALE, "Scale to my height", 3);
        Height(gameplay, 4, calibration);

        var graphics = Group(tab, panel, SettingsCategoryType.GRAPHICS, "Graphics");
        StepsOption<OptionViewBase>(graphics, SettingType.GRAPHICS_QUALITY, "Quality", 0, ["Low", "Medium", "High", "Ultra"]);
        // The range is given in the setting's own units here, while the volume sliders keep the
        // default 0 to 1.
        Float(graphics, SettingType.PARCELS_RENDERER_DISTANCE, "Parcel distance", 1, 20f, 1000f);
        StepsOption<OptionViewBase>(graphics, SettingType.DISPLAYED_AVATARS_QUANTITY, "Avatars shown", 2, ["Few", "Some", "Many", "All"]);
        Bool(graphics, SettingType.ENABLE_AVATARS_EFFECTS, "Avatar effects", 3);

        var tablet = Group(tab, panel, SettingsCategoryType.TABLET, "Tablet");
        Bool(tablet, SettingType.ENABLE_TABLET_FOLLOW_PLAYER, "Tablet follows me", 0);
        Wallpaper(tablet, 1);

        for (var i = 0; i < groups.Count; i++)
        {
            // The buttons are placed only now, when each group's place in the list is known. Steps
            // of 84 for buttons 72 tall leave a gap of 12: the five groups land at y = 220, 136,
            // 52, -32 and -116, above the reset button at -320.
            groups[i].TitleRef!.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-590, 220 - i * 84);
            // Opens the first group and closes the rest. OptionsTab.Start chooses again, by the
            // first enabled group.
            groups[i].SetOpen(i == 0);
        }
    }

    /// <summary>
    /// Pairs the group the tab keeps with the RectTransform its rows are parented to, so the row
    /// helpers need only one argument for both.
    /// </summary>
    private sealed record GroupBuild(OptionsViewBySettings Group, RectTransform Page);

    /// <summary>
    /// Makes a category's button, chosen mark, divider and empty page, and adds the group to the
    /// tab. The button starts at zero and is placed by Build's last loop.
    /// </summary>
    private static GroupBuild Group(OptionsTab tab, Transform panel, SettingsCategoryType category, string title)
    {
        var group = new OptionsViewBySettings { SettingsCategory = category };
        var button = Button(panel, "Category " + title, title, new Vector2(300, 72), Vector2.Zero, () => tab.OpenCategory(category), 34);
        // A strip 10 wide at x = -145 covers -150 to -140, the left edge of the 300 wide button.
        // As it is a child of the button it moves with it.
        var mark = UiFactory.CreateImage("Chosen", button.transform, Accent, new Vector2(10, 72), new Vector2(-145, 0));
        mark.raycastTarget = false;
        var page = UiFactory.CreateNode("Page " + title, panel, PageSize, PageCentre);
        // Child of the page, so it is hidden along with it when the group closes. Its x is -570 +
        // 2 = -568, which puts its 4 units flush with the page's left edge.
        var line = UiFactory.CreateImage("Line", page, Accent with { a = 0.5f }, new Vector2(4, PageSize.Y - 20), new Vector2(-PageSize.X / 2 + 2, 0));
        line.raycastTarget = false;
        group.TitleRef = button.gameObject;
        group.TitleMark = mark;
        group.LineRef = line.gameObject;
        group.Page = page.gameObject;
        tab.OptionsContainer.OptionsViews.Add(group);
        return new GroupBuild(group, page);
    }

    /// <summary>
    /// Common base of the rows: node, optional label, view component, and the entry in the group.
    /// Use one row per setting type, since OptionsTab.ChangeSetting updates only the first view
    /// GetOption finds for a type.
    /// </summary>
    private static T Row<T>(GroupBuild group, SettingType type, string label, int index) where T : OptionViewBase, new()
    {
        // Index 0 is centred at y = 320 and index 8 at 320 - 8 * 78 = -304, with its lower edge at
        // -340. The page ends at -370, so a row at index 9 (y = -382) would fall outside it.
        var row = UiFactory.CreateNode("Option " + type, group.Page, new Vector2(PageSize.X, RowStep - 6), new Vector2(0, TopRow - index * RowStep));
        // Rows with an empty label draw their own text, as MicSource and Swap do.
        if (label.Length > 0)
        {
            Label(row, label, new Vector2(LabelWidth, RowStep - 6), new Vector2(LabelX, 0), 36);
        }
        var view = row.gameObject.AddComponent<T>();
        view.Type = type;
        // This entry is what makes the row live: Init collects the views from it, and a view left
        // out would get neither its stored value nor a change listener.
        group.Group.Options.Add(new OptionViewInfo { OptionRef = view });
        return view;
    }

    // Rows are added where their sub-options can find them; the page lists them top to bottom.
    private static void SortRows(GroupBuild group) =>
        group.Group.Options.Sort((a, b) => -a.OptionRef!.GetComponent<RectTransform>()!.anchoredPosition.Y
            .CompareTo(b.OptionRef!.GetComponent<RectTransform>()!.anchoredPosition.Y));

    private static OptionViewBase Bool(GroupBuild group, SettingType type, string label, int index)
    {
        var view = Row<OptionViewBase>(group, type, label, index);
        var control = Switch(view.transform, "Switch", new Vector2(SwitchX, 0));
        control.OnSwitched.AddListener(view.OnValueChange);
        view.Options = [control];
        return view;
    }

    /// <summary>
    /// Same row as Bool, but with a MainOptionView, whose SubOptions the caller fills.
    /// </summary>
    private static MainOptionView Main(GroupBuild group, SettingType type, string label, int index)
    {
        var view = Row<MainOptionView>(group, type, label, index);
        var control = Switch(view.transform, "Switch", new Vector2(SwitchX, 0));
        control.OnSwitched.AddListener(view.OnValueChange);
        view.Options = [control];
        return view;
    }

    private static OptionViewBase Float(GroupBuild group, SettingType type, string label, int index, float min = 0f, float max = 1f)
    {
        var view = Row<OptionViewBase>(group, type, label, index);
        var control = Slider(view.transform, "Slider", new Vector2(ControlX, 0), min, max);
        control.OnValueChanged.AddListener(view.OnValueChange);
        view.Options = [control];
        return view;
    }

    /// <summary>
    /// T lets a setting bring its own view class, as locomotion does; plain choices use
    /// OptionViewBase.
    /// </summary>
    private static T StepsOption<T>(GroupBuild group, SettingType type, string label, int index, string[] aliases) where T : OptionViewBase, new()
    {
        var view = Row<T>(group, type, label, index);
        var control = Steps(view.transform, "Steps", new Vector2(ControlX, 0), aliases);
        // The setting is a whole number, so the step is cast to int before it reaches the view.
        control.OnValueChanged.AddListener(v => view.OnValueChange((int)v));
        view.Options = [control];
        return view;
    }

    private static MicSourceOptionView MicSource(GroupBuild group, int index)
    {
        var view = Row<MicSourceOptionView>(group, SettingType.SELECTED_MIC_SOURCE, string.Empty, index);
        view.CurrentMicText = Label(view.transform, string.Empty, new Vector2(LabelWidth, RowStep - 4), new Vector2(LabelX, 0), 26);
        view.MicrophoneOptions = UiFactory.CreateDropdown("Microphones", view.transform, new Vector2(620, 64), [MicrophoneControl.DEFAULT_MIC], new Vector2(ControlX, 0), 30);
        view.MicrophoneOptions.onValueChanged.AddListener(view.SelectMicrophone);
        // The dropdown reports straight to SelectMicrophone rather than as an option control, so
        // the list stays empty.
        view.Options = [];
        return view;
    }

    private static MicTypeOptionView MicType(GroupBuild group, int index)
    {
        var view = Row<MicTypeOptionView>(group, SettingType.SELECTED_MIC_TYPE, "Microphone type", index);
        var holder = UiFactory.CreateNode("Types", view.transform, new Vector2(620, 72), new Vector2(ControlX, 0));
        // One group shared by the three toggles ties them together as a single choice.
        var toggles = holder.gameObject.AddComponent<ToggleGroup>();
        (MicrophoneType Type, string Name)[] kinds = [(MicrophoneType.HEADPHONE, "Headphones"), (MicrophoneType.DESKTOP, "Desktop"), (MicrophoneType.HEADSET, "Headset")];
        // Has to exist before the loop, which adds one item per microphone type.
        view.Options = [];
        for (var i = 0; i < kinds.Length; i++)
        {
            // The toggles sit at x = -210, 0 and 210; at 200 wide they leave gaps of 10 and fit
            // the 620 wide holder.
            var toggle = ChoiceToggle(holder, "Type " + kinds[i].Name, kinds[i].Name, new Vector2(200, 68), new Vector2(-210 + i * 210, 0), toggles);
            var item = toggle.gameObject.AddComponent<MicTypeOptionItemView>();
            item.Mic = kinds[i].Type;
            item._toggleRef = toggle;
            toggle.onValueChanged.AddListener(item.Select);
            // Each item sends its value on to the row's view, so the three toggles act as one
            // setting.
            item.OptionEvent.AddListener(v => view.OnValueChange((int)v));
            view.Options.Add(item);
        }
        return view;
    }

    private static void Swap(GroupBuild group, int index)
    {
        var view = Row<SwapControllersOptionView>(group, SettingType.SWAP_CONTROLLERS, string.Empty, index);
        // Wider than a normal label and moved by half the extra width: 600 at x = -260 starts at
        // -560, in line with the other labels.
        view.CurrentMicText = Label(view.transform, SwapControllersOptionView.NormalText, new Vector2(LabelWidth + 200, RowStep - 4), new Vector2(LabelX + 100, 0), 26);
        Button(view.transform, "Swap Button", "Swap hands", new Vector2(220, 68), new Vector2(ControlX + 200, 0), view.Swap, 32);
        view.Options = [];
    }

    private static void Height(GroupBuild group, int index, HeightCalibrationView calibration)
    {
        // Less and More step the LabelSwitch, and the view listens to that switch's OnPrevious and
        // OnNext. Apply and Calibrate call the view directly.
        var view = Row<HeightOptionView>(group, SettingType.REAL_HEIGHT, "Real height (m)", index);
        var value = UiFactory.CreateNode("Height", view.transform, new Vector2(300, 72), new Vector2(10, 0));
        var label = value.gameObject.AddComponent<LabelSwitch>();
        Button(value, "Less", "-", new Vector2(76, 68), new Vector2(-112, 0), label.PreviousState, 44);
        Button(value, "More", "+", new Vector2(76, 68), new Vector2(112, 0), label.NextState, 44);
        // The value is 140 wide, from -70 to 70, between buttons whose inner edges are at -74 and
        // 74.
        label.LabelRef = UiFactory.CreateText("Value", value, "1.80", 38, Color.white, TextAnchor.MiddleCenter, new Vector2(140, 68));
        label.OnPrevious.AddListener(view.LessHeight);
        label.OnNext.AddListener(view.MoreHeight);
        view.ActualHeight = label;
        var apply = Button(view.transform, "Apply", "Apply", new Vector2(160, 68), new Vector2(250, 0), view.Apply, 32);
        view._applyBtn = apply.gameObject.AddComponent<SelectableBase>();
        Button(view.transform, "Calibrate", "Calibrate", new Vector2(200, 68), new Vector2(450, 0), view.Calibrate, 32);
        // The calibration box belongs to the panel, not to this row, so it is built beforehand and
        // handed in.
        view._calibrationRef = calibration;
        view.Options = [];
    }

    private static void Wallpaper(GroupBuild group, int index)
    {
        var view = Row<TabletHomeScreenOptionView>(group, SettingType.TABLET_HOME_SCREEN_WALPAPER, "Home wallpaper", index);
        view.BGAlias = Switcher(view.transform, "Wallpaper Switch", new Vector2(ControlX, 0));
        // The arrows only ask the view to step; the view works out which wallpaper comes next.
        view.BGAlias.OnNext.AddListener(view.NextScreen);
        view.BGAlias.OnPrevious.AddListener(view.PreviousScreen);
        view.Options = [];
    }

    /// <summary>
    /// Builds the countdown box over the middle of the page area and returns its view for the
    /// height row.
    /// </summary>
    private static HeightCalibrationView BuildCalibration(Transform panel)
    {
        var box = UiFactory.CreateImage("Height Calibration", panel, new Color(0.04f, 0.05f, 0.07f, 0.95f), new Vector2(700, 340), new Vector2(190, 0));
        Label(box.transform, "Stand up straight", new Vector2(640, 70), new Vector2(0, 110), 44, TextAnchor.MiddleCenter);
        var view = box.gameObject.AddComponent<HeightCalibrationView>();
        view.TimerRef = UiFactory.CreateText("Timer", box.transform, "5", 140, Accent, TextAnchor.MiddleCenter, new Vector2(300, 180), new Vector2(0, -40));
        // Switched off once its contents are in place, so the page starts without the box showing.
        box.gameObject.SetActive(false);
        return view;
    }
}
