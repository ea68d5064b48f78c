/*
 * Assembles the hand tablet from code: a grabbable body, a world-space screen, the wallpaper, the
 * tab pages and the two bars. Register hands Build to the template store under Name, and Build
 * adds the parts to the root it is given. BuildTabs creates the tabs in TabOrder and returns them
 * by kind as well, because BuildTabBar needs them to attach a button to each. Build fills in the
 * TabletControl last, once the container, canvas and body it refers to exist.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.XR;
using Quorvale.Interaction.UI;
using Quorvale.Tablet.Options;
using Quorvale.Tablet.Tab;
using Quorvale.Tablet.Tab.Avatars;
using Quorvale.Tablet.Tab.Map;
using Quorvale.Tablet.Teslasuit;

namespace Quorvale.Tablet;

/// <summary>
/// The hand tablet's template: a body to grab, a screen with the top bar, the wallpaper, one page per tab kind and
/// the tab bar. Pages without content of their own show their name, ready for what comes into them.
/// </summary>
public static class TabletTemplate
{
    public const string Name = AndroidPlayer.PlayerPrefabs.TabletTemplate;

    /// <summary>
    /// With a width of 0.4 m the height follows from this ratio: 0.4 * 1000 / 1600 = 0.25 m.
    /// </summary>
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
    public static readonly Color Accent = TabletWidgets.Accent;
    public static readonly Color ButtonEnabled = TabletWidgets.ButtonEnabled;
    public static readonly Color ButtonDisabled = TabletWidgets.ButtonDisabled;

    /// <summary>The tab kinds in tab-bar order.</summary>
    public static IReadOnlyList<TabType> TabOrder { get; } =
        [TabType.HOME, TabType.OPTIONS, TabType.BROWSER, TabType.EVENTS, TabType.CHAT, TabType.MAP, TabType.CAMERA, TabType.FRIENDS, TabType.AVATARS, TabType.TESLASUIT];

    public static void Register()
    {
        // Makes repeated calls harmless: the name is registered once and later calls do nothing.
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
        // The grab volume is 0.42 by 0.27 by 0.03 m, which is the screen plus a rim of 1 cm on
        // each side.
        handle.size = new Vector3(ScreenWidthMetres + 0.02f, ScreenWidthMetres * ScreenPixels.Y / ScreenPixels.X + 0.02f, 0.03f);
        grab.selectEntered += _ => tablet.Grabbed(true);
        // Asks the grab instead of passing false: if another hand still holds the tablet when one
        // lets go, it stays grabbed and is not re-anchored yet.
        grab.selectExited += _ => tablet.Grabbed(grab.isSelected);

        var body = Primitives.Create(PrimitiveType.Cube, FrameColor, "Tablet Body", root.transform);
        // With the depth of 0.012 set below, a unit cube reaches from 0.002 to 0.014, so its near
        // face stays 2 mm off the root's plane and does not cut through a screen lying there.
        body.transform.localPosition = new Vector3(0f, 0f, 0.008f);
        body.transform.localScale = new Vector3(ScreenWidthMetres + 0.02f, ScreenWidthMetres * ScreenPixels.Y / ScreenPixels.X + 0.02f, 0.012f);

        var canvas = UiFactory.CreateCanvas("Tablet Screen", ScreenPixels, RenderMode.WorldSpace, root.transform);
        canvas.SetWorldSize(ScreenWidthMetres);
        canvas.background = FrameColor;
        canvas.gameObject.layer = UiLayer;
        canvas.gameObject.AddComponent<UIInteractionController>();
        canvas.gameObject.AddComponent<UIMainCameraCacher>();

        var content = UiFactory.CreateNode("Content Area", canvas.transform);
        // Leaves room for both bars: 1000 - 80 - 110 = 810 pixels of height for the wallpaper and
        // pages.
        content.Stretch(0, 0, TopBarPixels, TabBarPixels);
        var home = BuildWallpaper(content);
        var tabs = BuildTabs(content, tablet, out var buttonsFor);
        BuildTopBar(canvas.transform);
        BuildTabBar(canvas.transform, tabs, buttonsFor);
        _ = home;

        tablet.ControlTabs = tabs;
        tablet.SwitchUIObjectsLayer = [canvas.gameObject];
        tablet.SwitchDefaultObjectsLayer = [body];
        // Stored as a mask with bit 22 set, since TabletControl.Switch360Mode converts it to a
        // layer index itself.
        tablet.Layer360Mode = 1 << Photo360Layer;
    }

    private static TabletHomeScreenView BuildWallpaper(RectTransform content)
    {
        var node = UiFactory.CreateStretched("Wallpaper", content);
        var back = UiFactory.CreateStretched("Wallpaper Back", node).gameObject.AddComponent<RawImage>();
        var front = UiFactory.CreateStretched("Wallpaper Front", node).gameObject.AddComponent<RawImage>();
        // Neither picture takes part in pointer hits, so a full-size wallpaper cannot catch what
        // is meant for the controls.
        back.raycastTarget = false;
        front.raycastTarget = false;
        var wallpaper = DefaultWallpaper();
        back.texture = wallpaper;
        front.texture = wallpaper;
        // The transparent front matches the view's initial _isSwitched of false: the first
        // cross-fade brings the front image in and takes the back one out.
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
            // The tablet and the kind have to be set before FillPage, which passes the tablet to
            // the map, avatars and camera pages and takes the title from the kind.
            tab._tabletRef = tablet;
            tab.Type = type;
            var page = UiFactory.CreateStretched("Content", tab.transform);
            tab.ContentView = page;
            FillPage(tab, page);
            // The start tab is put straight into the state Opened would leave, without raising its
            // open events. The others match a finished Close: content inactive and the tab scaled
            // to zero in x and y, from where the opening tween can grow it.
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
        // A kind without a case of its own, such as FRIENDS, gets a plain TabBase; FillPage then
        // gives it the title and the "Nothing here yet" text.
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
        // The home page returns before the panel is made, so the wallpaper stays visible behind
        // its two lines of text.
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
        if (tab is OptionsTab options)
        {
            OptionsPage.Build(options, panel.transform);
            return;
        }
        if (tab is MapTab map)
        {
            MapPage.Build(map, panel.transform, tab._tabletRef!);
            return;
        }
        if (tab is AvatarsTab avatars)
        {
            AvatarsPage.Build(avatars, panel.transform, tab._tabletRef!);
            return;
        }
        if (tab is CameraTab camera)
        {
            CameraPage.Build(camera, panel.transform, tab._tabletRef!);
            return;
        }
        // Reached by tabs that none of the tests above matched; a BROWSER tab, for example, is
        // titled "Browser".
        UiFactory.CreateText("Title", panel.transform, TabTypeHelper.GetTabAlias(tab.Type), 60, Accent, TextAnchor.MiddleCenter, new Vector2(1200, 90), new Vector2(0, 280));
        UiFactory.CreateText("Empty", panel.transform, "Nothing here yet", 40, new Color(0.8f, 0.82f, 0.86f), TextAnchor.MiddleCenter, new Vector2(1200, 70), Vector2.Zero);
    }

    /// <summary>A full-width bar along the top (edge 1) or the bottom (edge 0) of the screen.</summary>
    private static Image Bar(string name, Transform canvas, float edge, float height)
    {
        var bar = UiFactory.CreateImage(name, canvas, BarColor);
        var rt = bar.rectTransform;
        // The edge value serves as both anchor and pivot height, so the bar grows inward: at 1 its
        // top lies on the screen's top and it extends down, at 0 it extends up. Anchors from 0 to
        // 1 across with a size delta of 0 give the full width.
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
        // Offsets count from the middle of the bar, whose ends lie at -800 and 800: this 56-pixel
        // icon spans -768 to -712.
        manager.daytimeSpriteDisplay = UiFactory.CreateImage("Daytime", bar.transform, Color.white, new Vector2(56, 56), new Vector2(-740, 0));
        manager.daytimeSpriteDisplay.raycastTarget = false;
        manager.daytimeText = UiFactory.CreateText("Time", bar.transform, "--:--", 44, Color.white, TextAnchor.MiddleLeft, new Vector2(200, 70), new Vector2(-590, 0));
        UiFactory.CreateText("Players Label", bar.transform, "Players online", 36, new Color(0.8f, 0.82f, 0.86f), TextAnchor.MiddleRight, new Vector2(360, 70), new Vector2(520, 0));
        manager.playersText = UiFactory.CreateText("Players", bar.transform, "0", 44, Accent, TextAnchor.MiddleCenter, new Vector2(100, 70), new Vector2(740, 0));
    }

    private static void BuildTabBar(Transform canvas, TabsContainer tabs, Dictionary<TabType, TabBase> byType)
    {
        var bar = Bar("Tab Bar", canvas, 0f, TabBarPixels);
        // Ten kinds share 1600 pixels, so each slot is 160 wide and its button 152, leaving gaps
        // of 8. Centres run from -800 + 160 * 0.5 = -720 to 720; another entry in TabOrder narrows
        // the slots by itself.
        var width = ScreenPixels.X / TabOrder.Count;
        for (var i = 0; i < TabOrder.Count; i++)
        {
            var type = TabOrder[i];
            // The caption starts empty because SwitchTabButton writes the kind's alias into it
            // when it starts.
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
            // A click travels from the button through Select and OnSwitch, which adds the kind, to
            // TabsContainer.OpenTab.
            button.onClick.AddListener(switcher.Select);
            switcher.OnSwitch.AddListener(tabs.OpenTab);
            // The lookup throws for a kind without a tab; BuildTabs walks the same TabOrder, so
            // each kind has one. The link lets TabBase.OnValidate carry the tab's IsActive over to
            // its button.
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
                // The cast matters: whole-number division would give 0 for every row but the last
                // instead of an even run from 0 to 1.
                var t = y / (float)(h - 1);
                // A round glow centred on (112, 30): 0.25 at the centre, 0.125 at a distance of 30
                // and, through the Max, nothing from 60 outwards.
                var glow = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.7f, h * 0.3f)) / 60f) * 0.25f;
                var c = Color.LerpUnclamped(top, bottom, t);
                // The glow is added equally to the three channels and each is capped at 1; with
                // the present colours the highest possible value is 0.45 + 0.25 = 0.7.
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
                // Adding 0.5 measures from the pixel's centre. The disc has a radius of 48 * 0.42
                // = 20.16 around (24, 24).
                var inside = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f, n / 2f)) <= n * 0.42f;
                // Whether a cut is given decides this, not its colour, which is never painted. The
                // cut circle has a radius of 16.32 around (31.68, 29.76): pixel (24, 24) falls
                // within it and is cleared, while (8, 24) lies outside it and keeps the colour as
                // part of the crescent.
                var carved = cut is not null && Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n * 0.66f, n * 0.62f)) <= n * 0.34f;
                texture.SetPixel(x, y, inside && !carved ? color : Color.clear);
            }
        }
        texture.Apply();
        return texture;
    }
}
