using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.XR;
using Quorvale.Interaction.UI;
using Quorvale.Settings;
using Quorvale.Tablet.Tab;
using Quorvale.Tablet.Teslasuit;
using Quorvale.UI.Extensions;

namespace Quorvale.Tablet;

/// <summary>
/// The hand tablet's template: a body to grab, a screen with the top bar, the wallpaper, one page per tab kind and
/// the tab bar. Pages without content of their own show their name, ready for what comes into them.
/// </summary>
public static class TabletTemplate
{
    public const string Name = AndroidPlayer.PlayerPrefabs.TabletTemplate;

    public static readonly Vector2 ScreenPixels = new(1600, 1000);
    public const float ScreenWidthMetres = 0.4f;
    public const float TopBarPixels = 80f;
    public const float TabBarPixels = 110f;

    /// <summary>The layers the tablet uses: its screen draws on the UI layer; 360 photos move both to their own layer.</summary>
    public const int UiLayer = 5;
    public const int Photo360Layer = 22;

    public static readonly Color FrameColor = new(0.08f, 0.09f, 0.11f);
    public static readonly Color BarColor = new(0.05f, 0.06f, 0.08f, 0.85f);
    public static readonly Color PageColor = new(0.1f, 0.12f, 0.16f, 0.78f);
    public static readonly Color Accent = new(0f, 0.914f, 0.788f);
    public static readonly Color ButtonEnabled = new(0.18f, 0.22f, 0.3f);
    public static readonly Color ButtonDisabled = new(0.25f, 0.25f, 0.27f, 0.6f);

    /// <summary>The tab kinds in tab-bar order.</summary>
    public static IReadOnlyList<TabType> TabOrder { get; } =
        [TabType.HOME, TabType.OPTIONS, TabType.BROWSER, TabType.EVENTS, TabType.CHAT, TabType.MAP, TabType.CAMERA, TabType.FRIENDS, TabType.AVATARS, TabType.TESLASUIT];

    public static void Register()
    {
        if (!Templates.Contains(Name))
        {
            Templates.Register(Name, Build);
        }
    }

    public static void Build(GameObject root)
    {
        var tablet = root.AddComponent<TabletControl>();
        var grab = root.AddComponent<XRGrabInteractable>();
        var handle = root.AddComponent<BoxCollider>();
        handle.isTrigger = true;
        handle.size = new Vector3(ScreenWidthMetres + 0.02f, ScreenWidthMetres * ScreenPixels.Y / ScreenPixels.X + 0.02f, 0.03f);
        grab.selectEntered += _ => tablet.Grabbed(true);
        grab.selectExited += _ => tablet.Grabbed(grab.isSelected);

        var body = Primitives.Create(PrimitiveType.Cube, FrameColor, "Tablet Body", root.transform);
        body.transform.localPosition = new Vector3(0f, 0f, 0.008f);
        body.transform.localScale = new Vector3(ScreenWidthMetres + 0.02f, ScreenWidthMetres * ScreenPixels.Y / ScreenPixels.X + 0.02f, 0.012f);

        var canvas = UiFactory.CreateCanvas("Tablet Screen", ScreenPixels, RenderMode.WorldSpace, root.transform);
        canvas.SetWorldSize(ScreenWidthMetres);
        canvas.background = FrameColor;
        canvas.gameObject.layer = UiLayer;
        canvas.gameObject.AddComponent<UIInteractionController>();
        canvas.gameObject.AddComponent<UIMainCameraCacher>();

        var content = UiFactory.CreateNode("Content Area", canvas.transform);
        content.Stretch(0, 0, TopBarPixels, TabBarPixels);
        var home = BuildWallpaper(content);
        var tabs = BuildTabs(content, tablet, out var buttonsFor);
        BuildTopBar(canvas.transform);
        BuildTabBar(canvas.transform, tabs, buttonsFor);
        _ = home;

        tablet.ControlTabs = tabs;
        tablet.SwitchUIObjectsLayer = [canvas.gameObject];
        tablet.SwitchDefaultObjectsLayer = [body];
        tablet.Layer360Mode = 1 << Photo360Layer;
    }

    private static TabletHomeScreenView BuildWallpaper(RectTransform content)
    {
        var node = UiFactory.CreateStretched("Wallpaper", content);
        var back = UiFactory.CreateStretched("Wallpaper Back", node).gameObject.AddComponent<RawImage>();
        var front = UiFactory.CreateStretched("Wallpaper Front", node).gameObject.AddComponent<RawImage>();
        back.raycastTarget = false;
        front.raycastTarget = false;
        var wallpaper = DefaultWallpaper();
        back.texture = wallpaper;
        front.texture = wallpaper;
        front.color = Color.white with { a = 0f };
        var view = node.gameObject.AddComponent<TabletHomeScreenView>();
        view.BgRef = back;
        view.FrontBgRef = front;
        view._defaultScreen = wallpaper;
        return view;
    }

    private static TabsContainer BuildTabs(RectTransform content, TabletControl tablet, out Dictionary<TabType, TabBase> byType)
    {
        var node = UiFactory.CreateStretched("Tabs", content);
        var container = node.gameObject.AddComponent<TabsContainer>();
        container.StartTab = TabType.HOME;
        container.Tabs = [];
        byType = [];
        foreach (var type in TabOrder)
        {
            var tab = CreateTab(node, type);
            tab._tabletRef = tablet;
            tab.Type = type;
            var page = UiFactory.CreateStretched("Content", tab.transform);
            tab.ContentView = page;
            FillPage(tab, page);
            var open = type == container.StartTab;
            tab.IsOpen = open;
            page.gameObject.SetActive(open);
            tab.transform.localScale = open ? Vector3.One : new Vector3(0f, 0f, 1f);
            container.Tabs.Add(tab);
            byType[type] = tab;
        }
        return container;
    }

    private static TabBase CreateTab(Transform parent, TabType type)
    {
        var go = UiFactory.CreateStretched("Tab " + TabTypeHelper.GetTabAlias(type), parent).gameObject;
        return type switch
        {
            TabType.HOME => go.AddComponent<HomeTab>(),
            TabType.OPTIONS => go.AddComponent<OptionsTab>(),
            TabType.BROWSER => go.AddComponent<BrowserTab>(),
            TabType.EVENTS => go.AddComponent<EventsTab>(),
            TabType.CHAT => go.AddComponent<ChatTab>(),
            TabType.MAP => go.AddComponent<MapTab>(),
            TabType.CAMERA => go.AddComponent<CameraTab>(),
            TabType.AVATARS => go.AddComponent<AvatarsTab>(),
            TabType.TESLASUIT => go.AddComponent<TeslasuitTabletApp>(),
            _ => go.AddComponent<TabBase>(),
        };
    }

    private static void FillPage(TabBase tab, RectTransform page)
    {
        if (tab is HomeTab home)
        {
            var greeting = UiFactory.CreateText("Welcome", page, "Welcome!", 72, Color.white, TextAnchor.MiddleCenter, new Vector2(1400, 140), new Vector2(0, 60));
            home._welcomeText = greeting;
            UiFactory.CreateText("Hint", page, "Point with the right hand and pull the trigger to pick a tab", 34,
                new Color(0.9f, 0.92f, 0.95f, 0.85f), TextAnchor.MiddleCenter, new Vector2(1400, 60), new Vector2(0, -60));
            return;
        }
        var panel = UiFactory.CreateImage("Page", page, PageColor);
        panel.rectTransform.Stretch(40, 40, 30, 30);
        UiFactory.CreateText("Title", panel.transform, TabTypeHelper.GetTabAlias(tab.Type), 60, Accent, TextAnchor.MiddleCenter, new Vector2(1200, 90), new Vector2(0, 280));
        if (tab is OptionsTab)
        {
            BuildTabletOptions(panel.transform);
            return;
        }
        UiFactory.CreateText("Empty", panel.transform, "Nothing here yet", 40, new Color(0.8f, 0.82f, 0.86f), TextAnchor.MiddleCenter, new Vector2(1200, 70), Vector2.Zero);
    }

    /// <summary>The tablet's own settings on the options page: following the body, the wallpaper, volume and quality.</summary>
    private static void BuildTabletOptions(Transform panel)
    {
        var rows = new[] { 170f, 60f, -50f, -160f };
        Label(panel, "Tablet follows me", rows[0]);
        var follow = Switch(panel, "Follow Switch", new Vector2(300, rows[0]));
        Bind(panel, SettingType.ENABLE_TABLET_FOLLOW_PLAYER, follow, b => follow.OnSwitched.AddListener(v => b.Write(v)));

        Label(panel, "Home wallpaper", rows[1]);
        var wallpaper = Switcher(panel, "Wallpaper Switch", new Vector2(300, rows[1]));
        var choice = wallpaper.gameObject.AddComponent<WallpaperChoice>();
        choice.BGAlias = wallpaper;

        Label(panel, "Volume", rows[2]);
        var volume = Slider(panel, "Volume Slider", new Vector2(300, rows[2]));
        Bind(panel, SettingType.GLOBAL_VOLUME, volume, b => volume.OnValueChanged.AddListener(v => b.Write(v)));

        Label(panel, "Graphics", rows[3]);
        var quality = Steps(panel, "Quality Steps", new Vector2(300, rows[3]), ["Low", "Medium", "High", "Ultra"]);
        Bind(panel, SettingType.GRAPHICS_QUALITY, quality, b => quality.OnValueChanged.AddListener(v => b.Write((int)v)));
    }

    private static void Bind(Transform panel, SettingType type, SelectableBase control, Action<TabletSettingBinding> wire)
    {
        var binding = control.gameObject.AddComponent<TabletSettingBinding>();
        binding.Type = type;
        binding.Control = control;
        wire(binding);
    }

    private static void Label(Transform panel, string text, float y) =>
        UiFactory.CreateText(text, panel, text, 42, Color.white, TextAnchor.MiddleLeft, new Vector2(560, 80), new Vector2(-380, y));

    private static On_OffToggle Switch(Transform parent, string name, Vector2 position)
    {
        var root = UiFactory.CreateNode(name, parent, new Vector2(160, 76), position);
        var track = root.gameObject.AddComponent<Image>();
        track.color = new Color(0.3f, 0.32f, 0.36f);
        var fade = UiFactory.CreateStretched("On", root).gameObject.AddComponent<Image>();
        fade.color = Accent with { a = 0f };
        fade.raycastTarget = false;
        var knob = UiFactory.CreateImage("Knob", root, Color.white, new Vector2(64, 64));
        knob.raycastTarget = false;
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        var control = root.gameObject.AddComponent<On_OffToggle>();
        control._toggleRef = toggle;
        control._checkmarkRef = knob.rectTransform;
        control._fadeRef = fade;
        control._offState = new Vector2(-40, 0);
        control._onState = new Vector2(40, 0);
        control._fadeDuration = 0.25f;
        toggle.onValueChanged.AddListener(control.SwitchState);
        return control;
    }

    private static LabelSwitch Switcher(Transform parent, string name, Vector2 position)
    {
        var root = UiFactory.CreateNode(name, parent, new Vector2(620, 80), position);
        var control = root.gameObject.AddComponent<LabelSwitch>();
        UiFactory.CreateButton("Previous", root, "<", new Vector2(80, 76), new Vector2(-270, 0), control.PreviousState, 44);
        UiFactory.CreateButton("Next", root, ">", new Vector2(80, 76), new Vector2(270, 0), control.NextState, 44);
        control.LabelRef = UiFactory.CreateText("Label", root, string.Empty, 38, Color.white, TextAnchor.MiddleCenter, new Vector2(440, 76));
        return control;
    }

    private static FloatSlider Slider(Transform parent, string name, Vector2 position)
    {
        var slider = UiFactory.CreateSlider(name, parent, new Vector2(600, 44), position);
        var control = slider.gameObject.AddComponent<FloatSlider>();
        control.SliderRef = slider;
        control.MinValue = 0f;
        control.MaxValue = 1f;
        control._increasePercent = 10f;
        control._decreasePercent = 10f;
        slider.onValueChanged.AddListener(control.ValueChange);
        return control;
    }

    private static StepSlider Steps(Transform parent, string name, Vector2 position, string[] aliases)
    {
        var root = UiFactory.CreateNode(name, parent, new Vector2(620, 80), position);
        var group = root.gameObject.AddComponent<ToggleGroup>();
        var control = root.gameObject.AddComponent<StepSlider>();
        control.StepItemsParent = root;
        control.StepItems = [];
        var width = 620f / aliases.Length;
        for (var i = 0; i < aliases.Length; i++)
        {
            var image = UiFactory.CreateImage("Step", root, ButtonEnabled, new Vector2(width - 10, 76), new Vector2(-310 + width * (i + 0.5f), 0));
            var check = UiFactory.CreateImage("Chosen", image.transform, Accent with { a = 0.85f });
            check.rectTransform.Stretch(4, 4, 4, 4);
            check.raycastTarget = false;
            var toggle = image.gameObject.AddComponent<Toggle>();
            toggle.targetGraphic = image;
            toggle.graphic = check;
            toggle.group = group;
            var item = image.gameObject.AddComponent<StepSliderItem>();
            item.ToggleRef = toggle;
            item.AliasRef = UiFactory.CreateFillText("Alias", image.transform, aliases[i], 32, Color.white, TextAnchor.MiddleCenter, 4);
            toggle.onValueChanged.AddListener(item.SelectValue);
            item.OnSelect.AddListener(control.ValueChange);
            control.StepItems.Add(item);
        }
        return control;
    }

    /// <summary>A full-width bar along the top (edge 1) or the bottom (edge 0) of the screen.</summary>
    private static Image Bar(string name, Transform canvas, float edge, float height)
    {
        var bar = UiFactory.CreateImage(name, canvas, BarColor);
        var rt = bar.rectTransform;
        rt.anchorMin = new Vector2(0, edge);
        rt.anchorMax = new Vector2(1, edge);
        rt.pivot = new Vector2(0.5f, edge);
        rt.sizeDelta = new Vector2(0, height);
        rt.anchoredPosition = Vector2.Zero;
        return bar;
    }

    private static void BuildTopBar(Transform canvas)
    {
        var bar = Bar("Top Bar", canvas, 1f, TopBarPixels);
        var manager = bar.gameObject.AddComponent<TabletTopBarManager>();
        var sun = Sprite.Create(Disc(new Color(1f, 0.82f, 0.25f), null));
        var moon = Sprite.Create(Disc(new Color(0.78f, 0.84f, 0.95f), new Color(0, 0, 0, 0)));
        manager.daytimeSprites = [sun, moon];
        manager.daytimeSpriteDisplay = UiFactory.CreateImage("Daytime", bar.transform, Color.white, new Vector2(56, 56), new Vector2(-740, 0));
        manager.daytimeSpriteDisplay.raycastTarget = false;
        manager.daytimeText = UiFactory.CreateText("Time", bar.transform, "--:--", 44, Color.white, TextAnchor.MiddleLeft, new Vector2(200, 70), new Vector2(-590, 0));
        UiFactory.CreateText("Players Label", bar.transform, "Players online", 36, new Color(0.8f, 0.82f, 0.86f), TextAnchor.MiddleRight, new Vector2(360, 70), new Vector2(520, 0));
        manager.playersText = UiFactory.CreateText("Players", bar.transform, "0", 44, Accent, TextAnchor.MiddleCenter, new Vector2(100, 70), new Vector2(740, 0));
    }

    private static void BuildTabBar(Transform canvas, TabsContainer tabs, Dictionary<TabType, TabBase> byType)
    {
        var bar = Bar("Tab Bar", canvas, 0f, TabBarPixels);
        var width = ScreenPixels.X / TabOrder.Count;
        for (var i = 0; i < TabOrder.Count; i++)
        {
            var type = TabOrder[i];
            var button = UiFactory.CreateButton("Tab Button " + TabTypeHelper.GetTabAlias(type), bar.transform, string.Empty,
                new Vector2(width - 8, TabBarPixels - 16), new Vector2(-ScreenPixels.X / 2 + width * (i + 0.5f), 0), null, 30);
            var image = button.GetComponent<Image>()!;
            var switcher = button.gameObject.AddComponent<SwitchTabButton>();
            switcher.Type = type;
            switcher.BgRef = image;
            switcher.ButtonRef = button;
            switcher.TextRef = button.GetComponentInChildren<Text>(true);
            switcher._enableColor = ButtonEnabled;
            switcher._disableColor = ButtonDisabled;
            button.onClick.AddListener(switcher.Select);
            switcher.OnSwitch.AddListener(tabs.OpenTab);
            byType[type].SwitchBtn = switcher;
        }
    }

    /// <summary>The home screen's own picture: a calm vertical gradient.</summary>
    public static Texture2D DefaultWallpaper()
    {
        const int w = 160, h = 100;
        var texture = new Texture2D(w, h) { name = "Default Wallpaper" };
        var top = new Color(0.05f, 0.35f, 0.45f);
        var bottom = new Color(0.18f, 0.08f, 0.32f);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var t = y / (float)(h - 1);
                var glow = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.7f, h * 0.3f)) / 60f) * 0.25f;
                var c = Color.LerpUnclamped(top, bottom, t);
                texture.SetPixel(x, y, new Color(Math.Min(1f, c.r + glow), Math.Min(1f, c.g + glow), Math.Min(1f, c.b + glow)));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A round symbol; with a cut colour, a crescent.</summary>
    private static Texture2D Disc(Color color, Color? cut)
    {
        const int n = 48;
        var texture = new Texture2D(n, n);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var inside = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f, n / 2f)) <= n * 0.42f;
                var carved = cut is not null && Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n * 0.66f, n * 0.62f)) <= n * 0.34f;
                texture.SetPixel(x, y, inside && !carved ? color : Color.clear);
            }
        }
        texture.Apply();
        return texture;
    }
}
