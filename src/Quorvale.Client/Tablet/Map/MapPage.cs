/*
 * Builds the map page in code from the settings in world/Map.json. Build loads the settings and
 * the picture, then puts the picture in a masked scroll view and hangs the marker layers under it,
 * so that they move and scale with it. A MapZoomControl sits between input and picture: the slider
 * and the wheel feed it, and its OnZoom event drives the picture's scale and the marker layers.
 * The plaza button and the search panel are added last, because the search panel needs the search
 * layer that Build has made by then.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Map;
using Quorvale.Map.Module;
using static Quorvale.Tablet.TabletWidgets;

namespace Quorvale.Tablet.Tab.Map;

/// <summary>The map's content as content/world/Map.json writes it.</summary>
public sealed class MapData
{
    public const string File = "world/Map.json";

    /// <summary>
    /// Path inside the content folder, which LoadPicture resolves. The picture's pixel size becomes
    /// the coordinate space of the markers.
    /// </summary>
    public string Picture { get; set; } = "map/ParcelMap.png";

    /// <summary>World metres the picture spans on x and z.</summary>
    public float[] WorldMapSize { get; set; } = [0, 0];

    /// <summary>Picture pixels from the picture's centre to the world origin.</summary>
    public float[] CenterOffset { get; set; } = [0, 0];

    /// <summary>
    /// The zoom is the picture's scale. This value must stay below MaxZoom, or MapZoomControl logs
    /// an error and ignores both slider and wheel.
    /// </summary>
    public float MinZoom { get; set; }

    /// <summary>
    /// The scale at the slider's right end. With MinZoom 0.2 and MaxZoom 1.4, slider value 0.5
    /// gives 0.2 + 1.2 * 0.5 = 0.8.
    /// </summary>
    public float MaxZoom { get; set; } = 1f;

    /// <summary>Marker scale by zoom: (zoom, scale) keys, linear between them.</summary>
    public float[][] MarkerScale { get; set; } = [];

    /// <summary>Zoom per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 0.1f;

    /// <summary>
    /// World x, y and z. With fewer than three numbers BuildPlazaButton uses
    /// TeleportToPlazaBtn.DefaultPlazaPoint instead.
    /// </summary>
    public float[] PlazaPoint { get; set; } = [183.92f, -0.414f, 91.31f];

    /// <summary>
    /// The whole cool-down in seconds. It may exceed 59, since BuildPlazaButton splits it; a
    /// negative value counts as 0.
    /// </summary>
    public int PlazaCountDownSeconds { get; set; } = 30;

    /// <summary>
    /// Falls back to the defaults above when the file can't be loaded, so Build gets an object
    /// either way. The default WorldMapSize of (0, 0) then makes MapZoomControl log an error and
    /// keep its factor of one pixel per metre.
    /// </summary>
    public static MapData Load()
    {
        if (ContentFolder.TryLoadAsset<MapData>(File, out var data))
        {
            return data;
        }
        return new MapData();
    }

    /// <summary>
    /// A null or short array gives (0, 0), and numbers after the second are ignored, so a badly
    /// written pair doesn't stop the page from being built.
    /// </summary>
    public static Vector2 V2(float[]? v) => v is { Length: >= 2 } ? new Vector2(v[0], v[1]) : Vector2.Zero;
}

/// <summary>Lays out the map page: the map view, its zoom slider, the plaza button and the search panel.</summary>
public static class MapPage
{
    public static readonly Color YouColor = Accent;
    public static readonly Color OthersColor = new(1f, 0.55f, 0.2f);
    /// <summary>
    /// The view's right edge is at -190 + 560 = 370 and the 300-wide side column begins at 590 -
    /// 150 = 440, which leaves a gap of 70. Change these three values together.
    /// </summary>
    private static readonly Vector2 ViewSize = new(1120, 710);
    private static readonly Vector2 ViewCentre = new(-190, 0);
    private const float ColumnX = 590f;

    public static void Build(MapTab tab, Transform panel, TabletControl tablet)
    {
        var data = MapData.Load();
        var picture = LoadPicture(data.Picture);

        var root = UiFactory.CreateStretched("Map", panel);
        var map = root.gameObject.AddComponent<MapControl>();
        // MapTab centres the map on opening and resets it on closing through this reference; while
        // it is null, both steps are skipped.
        tab.MapRef = map;

        var frame = UiFactory.CreateImage("Map View", root, new Color(0.05f, 0.07f, 0.06f), ViewSize, ViewCentre);
        var viewport = UiFactory.CreateStretched("Viewport", frame.transform, 4);
        viewport.gameObject.AddComponent<RectMask2D>();
        // The node is as large as the picture in pixels, so one layout unit at scale 1 is one
        // pixel. MapZoomControl.Start reads this size to turn metres into pixels.
        var contentImage = UiFactory.CreateNode("Parcels", viewport, new Vector2(picture.width, picture.height)).gameObject.AddComponent<RawImage>();
        contentImage.texture = picture;
        var content = contentImage.rectTransform;
        var scroll = frame.gameObject.AddComponent<MapScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.scrollSensitivity = data.ScrollSensitivity;

        var zoom = root.gameObject.AddComponent<MapZoomControl>();
        zoom.MapScroll = scroll;
        // MapZoomControl.Start works out its factor once from the scroll content and this size, so
        // both must be set before it runs. A 2048-pixel picture over 1024 m gives 2 pixels per
        // metre, and world x 100 lands at 200 plus the offset.
        zoom.WorldMapSize = MapData.V2(data.WorldMapSize);
        zoom.CenterOffset = MapData.V2(data.CenterOffset);
        zoom.MinZoom = data.MinZoom;
        zoom.MaxZoom = data.MaxZoom;
        zoom.CurrentZoom = data.MinZoom;
        map.ZoomControl = zoom;

        // LinearCurve.Evaluate needs keys in ascending zoom, hence the sort. Rows with fewer than
        // two numbers are dropped, and with no keys left the curve gives 1. Keys (1, 2) and (3, 1)
        // give 1.5 at zoom 2. The layers share this one curve object, so a change to it reaches
        // them all.
        var curve = new LinearCurve { Keys = [.. (data.MarkerScale ?? []).Where(k => k is { Length: >= 2 }).Select(k => new Vector2(k[0], k[1])).OrderBy(k => k.X)] };
        var teleports = Layer<TeleportsViewModule>(content, "Hubs", map, MapViewModuleType.TELEPORTS_VIEW, curve);
        teleports._toggleGroup = teleports.gameObject.AddComponent<ToggleGroup>();
        // Lets the chosen hub be switched off again without another one taking its place.
        teleports._toggleGroup.allowSwitchOff = true;
        teleports._hubTemplate = new Template("Map Hub", BuildHub);
        var players = Layer<PlayersViewModule>(content, "Players", map, MapViewModuleType.PLAYERS_VIEW, curve);
        players._playerViewTemplate = new Template("Map Player", BuildPlayerMarker);
        players._playerYou = Dot(players.transform, "You", YouColor, 44f, "You");
        var search = Layer<ParcelSearchModule>(content, "Search", map, MapViewModuleType.SEARCH_VIEW, curve);
        var worlds = Layer<WorldsViewModule>(content, "Worlds", map, MapViewModuleType.WORLDS_VIEW, curve);
        // MapControl runs Init and ResetModule over this list and looks layers up in it by
        // ModuleType. A layer left out would get neither call, and GetViewModule would not find
        // it.
        map.Modules = [search, players, teleports, worlds];

        Label(root, "Map", new Vector2(300, 80), new Vector2(ColumnX, 320), 54, TextAnchor.MiddleCenter).color = Accent;
        Label(root, "Zoom", new Vector2(300, 50), new Vector2(ColumnX, 255), 30, TextAnchor.MiddleLeft);
        var slider = Slider(root, "Zoom Slider", new Vector2(ColumnX, 215), 0f, 1f, 280);
        zoom.ZoomSlider = slider;
        // Slider changes go to Zoom, which raises OnZoom. The wheel takes the other way round and
        // sets the slider without notifying, so the two don't call each other in a loop.
        slider.OnValueChanged.AddListener(zoom.Zoom);
        zoom.OnZoom.AddListener(scroll.ResizeMap);
        // The player and hub layers need the zoom to keep their markers readable. The search and
        // worlds layers derive straight from MapViewModule, which has no MapZoom.
        zoom.OnZoom.AddListener(players.MapZoom);
        zoom.OnZoom.AddListener(teleports.MapZoom);

        BuildPlazaButton(root, tablet, data);
        BuildSearch(root, search, map);
    }

    /// <summary>
    /// Makes a layer node as large as the picture and a child of it, so that marker positions are
    /// picture pixels and follow scrolling and zoom. The node is also the layer's Content, so Init
    /// shows or hides the whole node by IsActive.
    /// </summary>
    private static T Layer<T>(RectTransform content, string name, MapControl map, MapViewModuleType type, LinearCurve curve) where T : MapViewModule, new()
    {
        var node = UiFactory.CreateNode(name, content, content.sizeDelta);
        var module = node.gameObject.AddComponent<T>();
        module.ControlRef = map;
        module.ModuleType = type;
        module.Content = node.gameObject;
        if (module is ContainerViewModule container)
        {
            container._itemScaleCurve = curve;
        }
        return module;
    }

    /// <summary>
    /// Draws a white disc with a smaller coloured one on top, inset by 14% of the size: at 44 the
    /// white ring is about 6 wide. The label's centre is 20 above the disc's upper edge.
    /// </summary>
    private static RectTransform Dot(Transform parent, string name, Color color, float size, string? label)
    {
        var node = UiFactory.CreateNode(name, parent, new Vector2(size, size));
        var ring = node.gameObject.AddComponent<RawImage>();
        ring.texture = Disc(Color.white);
        var inner = UiFactory.CreateStretched("Fill", node, size * 0.14f).gameObject.AddComponent<RawImage>();
        inner.texture = Disc(color);
        inner.raycastTarget = false;
        if (label is not null)
        {
            var text = UiFactory.CreateText("Name", node, label, 26, Color.white, TextAnchor.MiddleCenter, new Vector2(240, 40), new Vector2(0, size * 0.5f + 20));
            text.raycastTarget = false;
        }
        return node;
    }

    private static void BuildPlayerMarker(GameObject root)
    {
        // The RectTransform comes first because the fill and the name plate are laid out inside it
        // and the view takes it as thisTransformRef below.
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(34, 34);
        var view = root.AddComponent<MapPlayerView>();
        var ring = root.AddComponent<RawImage>();
        ring.texture = Disc(Color.white);
        var inner = UiFactory.CreateStretched("Fill", root.transform, 5).gameObject.AddComponent<RawImage>();
        inner.texture = Disc(OthersColor);
        inner.raycastTarget = false;
        var back = UiFactory.CreateImage("Name", root.transform, new Color(0, 0, 0, 0.7f), new Vector2(260, 44), new Vector2(0, 42));
        back.raycastTarget = false;
        var name = UiFactory.CreateFillText("Label", back.transform, string.Empty, 28, Color.white, TextAnchor.MiddleCenter, 2);
        // Zero scale on x and y keeps the name plate out of sight until something scales it up;
        // the view holds it as playerNameRef.
        back.transform.localScale = new Vector3(0f, 0f, 1f);
        view.thisTransformRef = root.GetComponent<RectTransform>();
        view.playerNameRef = back.transform;
        view.playerNameText = name;
    }

    /// <summary>
    /// Template builder for a hub marker. The toggle reports to the view on the same node, so a
    /// marker made from the template handles its own selection.
    /// </summary>
    private static void BuildHub(GameObject root)
    {
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(40, 40);
        var image = root.AddComponent<Image>();
        image.color = new Color(0.22f, 0.78f, 0.85f);
        var toggle = root.AddComponent<Toggle>();
        toggle.targetGraphic = image;
        var view = root.AddComponent<TeleportationHubView>();
        view.thisTransformRef = root.GetComponent<RectTransform>();
        view.toggleRef = toggle;
        toggle.onValueChanged.AddListener(view.OnSelect);
    }

    private static void BuildPlazaButton(RectTransform root, TabletControl tablet, MapData data)
    {
        var plaza = Button(root, "Plaza Button", "Go to the plaza", new Vector2(280, 84), new Vector2(ColumnX, 115), null, 32);
        var control = plaza.gameObject.AddComponent<TeleportToPlazaBtn>();
        control.TabletRef = tablet;
        control.PlazaPoint = data.PlazaPoint is { Length: >= 3 } p ? new Vector3(p[0], p[1], p[2]) : TeleportToPlazaBtn.DefaultPlazaPoint;
        // Splits the seconds for TeleportToPlazaBtn.CountDown, which builds a TimeSpan from both
        // parts: 90 becomes 1 minute and 30 seconds. With 0 the button is ready again at once.
        control.CountDownMin = Math.Max(0, data.PlazaCountDownSeconds) / 60;
        control.CountDownSec = Math.Max(0, data.PlazaCountDownSeconds) % 60;
        var cover = UiFactory.CreateImage("Cool-down", plaza.transform, new Color(0.1f, 0.1f, 0.12f, 0.92f));
        cover.rectTransform.Stretch(0, 0, 0, 0);
        control.DisableView = cover.gameObject;
        control.CountDownView = UiFactory.CreateFillText("Count", cover.transform, "00:00", 40, Color.white, TextAnchor.MiddleCenter, 4);
        // The button begins ready. TeleportToPlazaBtn.Start sets the flag but doesn't touch the
        // cover, so it is hidden here.
        cover.gameObject.SetActive(false);
        plaza.onClick.AddListener(control.TeleportUserToPlaza);
    }

    private static void BuildSearch(RectTransform root, ParcelSearchModule module, MapControl map)
    {
        var panel = UiFactory.CreateNode("Search Panel", root, new Vector2(300, 420), new Vector2(ColumnX, -150));
        var view = panel.gameObject.AddComponent<SearchView>();
        // View and module hold each other: the module calls the view to initialise and reset it,
        // and the view passes a chosen parcel to the module.
        view.SearchModule = module;
        module.SearchRef = view;
        Label(panel, "Find a parcel", new Vector2(300, 44), new Vector2(0, 185), 28);
        view.SearchField = UiFactory.CreateInputField("Search Field", panel, "x,z or number", new Vector2(290, 60), new Vector2(0, 140), 30);
        var empty = Label(panel, "No results", new Vector2(290, 36), new Vector2(0, 98), 24, TextAnchor.MiddleCenter);
        empty.color = Muted;
        view._resultsIsEmptyMessage = empty.gameObject;
        view._searchItemToggleGroup = panel.gameObject.AddComponent<ToggleGroup>();

        var pad = UiFactory.CreateNode("Number Pad", panel, new Vector2(300, 300), new Vector2(0, -75));
        string[] keys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", ",", "0", "-"];
        for (var i = 0; i < keys.Length; i++)
        {
            // A local made anew on each pass, so that every key's handler keeps its own character.
            // Reading keys[i] inside the handler would use the value i has after the loop, 12,
            // which is out of range.
            var key = keys[i];
            // Three keys a row, 98 apart across and 60 down. For i = 4, key 5, the column is 1 and
            // the row is 1, so the position is (0, 60).
            Button(pad, "Key " + key, key, new Vector2(92, 54), new Vector2(-98 + i % 3 * 98, 120 - i / 3 * 60), () => view.SetChar(key), 32);
        }
        // The flag picks the action: false drops the last character, true empties the field. Both
        // keys sit at y = -120, one step below the last row at -60.
        Button(pad, "Key Delete", "Del", new Vector2(141, 54), new Vector2(-73, -120), () => view.ClearSearch(false), 28);
        Button(pad, "Key Clear", "Clear", new Vector2(141, 54), new Vector2(73, -120), () => view.ClearSearch(true), 28);
        view._numpadView = pad.gameObject;

        // A child of the search layer, so it moves with the picture and its anchoredPosition can
        // be used as a map point by SelectParcel.
        var destination = UiFactory.CreateImage("Destination", module.transform, new Color(0.9f, 0.2f, 0.25f), new Vector2(30, 30));
        destination.gameObject.SetActive(false);
        module.destinationParcelMapView = destination.rectTransform;
        // Placed under the page root and not under the picture, so zoom and scrolling leave it
        // alone. It is centred on the view, just above its lower edge at -355.
        var arrowNode = UiFactory.CreateNode("Navigation Arrow", root, new Vector2(220, 60), new Vector2(ViewCentre.X, -330));
        var arrow = arrowNode.gameObject.AddComponent<NavigationArrowView>();
        arrow.Arrow = arrowNode.transform;
        arrow.DistanceLeftText = UiFactory.CreateFillText("Distance", arrowNode, string.Empty, 30, Color.white, TextAnchor.MiddleCenter, 2);
        // While inactive the arrow gets no LateUpdate; otherwise it would measure the way to the
        // default destination (0, 0, 0).
        arrowNode.gameObject.SetActive(false);
        module.navigationArrow = arrow;
        _ = map;
    }

    /// <summary>
    /// Returns a texture whatever happens to the file: a missing, locked or undecodable picture is
    /// logged and replaced by a plain green one. Exceptions other than the two kinds caught below
    /// pass on to Build.
    /// </summary>
    private static Texture2D LoadPicture(string relative)
    {
        var texture = new Texture2D(2, 2) { name = "Parcel Map" };
        try
        {
            if (texture.LoadImage(File.ReadAllBytes(ContentFolder.PathOf(relative))))
            {
                return texture;
            }
            Log.Error("Map picture is not an image [" + relative + "]");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Map picture could not be read [" + relative + "]: " + exception.Message);
        }
        // A plain field of the map's size keeps every marker where it belongs.
        var plain = new Texture2D(64, 64) { name = "Parcel Map" };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                plain.SetPixel(x, y, new Color(0.42f, 0.6f, 0.33f));
            }
        }
        plain.Apply();
        return plain;
    }

    /// <summary>
    /// One texture per colour, shared by the markers that use it. Don't repaint or destroy a
    /// texture taken from here, since other markers may be showing it.
    /// </summary>
    private static readonly Dictionary<Color, Texture2D> Discs = [];

    private static Texture2D Disc(Color color)
    {
        if (Discs.TryGetValue(color, out var known))
        {
            return known;
        }
        const int n = 48;
        var texture = new Texture2D(n, n) { name = "Map Dot" };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Measures from the pixel's middle to the texture's centre (24, 24) against a
                // radius of 23.04. In row 23, pixel 0 is 23.5 away and stays clear, while pixel 1
                // is 22.5 away and gets the colour.
                var inside = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f, n / 2f)) <= n * 0.48f;
                texture.SetPixel(x, y, inside ? color : Color.clear);
            }
        }
        // SetPixel changes become visible once Apply has uploaded them.
        texture.Apply();
        Discs[color] = texture;
        return texture;
    }
}
