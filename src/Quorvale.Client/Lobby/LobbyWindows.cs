using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Android.Lobby.UI;

/// <summary>
/// The lobby's window arranging: the window settings panel (add, lock and unlock, remove windows), the info window
/// that it adds (tabs of lobby help and keys), and the free snap points on the lobby's walls that a carried window
/// lands on.
/// </summary>
public static class LobbyWindows
{
    public const string InfoWindowTemplateName = "Lobby Info Window";

    public const string WindowCanvasName = "Window Canvas";

    /// <summary>Height of the snap points on the walls, in metres.</summary>
    public const float SnapHeight = 2.2f;

    private static readonly Color FrameColor = new(0.55f, 1f, 0.95f);

    /// <summary>Builds the panel, the window template and the snap points; answers the panel's controller.</summary>
    public static WindowSettingsController Build(LobbyContainer container, string keysText)
    {
        container.lobbySnapPointArray = BuildSnapPoints(container.transform);
        var template = InfoWindowTemplate(keysText);

        var root = new GameObject("Window Settings");
        root.transform.SetPositionAndRotation(new Vector3(1.15f, 0.95f, -7.0f), MathX.Euler(0f, 25f, 0f));
        var settings = root.AddComponent<WindowSettingsController>();
        var spawn = new GameObject("Window Spawn");
        // High on the left, beside the login panel and above the profile.
        spawn.transform.SetPositionAndRotation(new Vector3(-1.5f, 2.3f, -6.0f), MathX.Euler(0f, -20f, 0f));
        settings.windowSpawnPosRef = spawn.transform;

        // The menu picks which context panel slides in beside it.
        var menu = Canvas("Window Menu", root.transform, new Vector2(180, 360), 0.28f);
        menu.transform.localPosition = new Vector3(-0.15f, 0f, 0f);
        // The contexts slide between the controller's two places; their parent sits right of the menu.
        var contextParent = new GameObject("Contexts");
        contextParent.transform.SetParent(root.transform, false);
        // A little behind the menu, so that a context sliding under it never fights it for the same depth.
        contextParent.transform.localPosition = new Vector3(1.15f, 0f, 0.02f);
        var windows = Canvas("Windows Context", contextParent.transform, new Vector2(520, 360), 0.55f);
        var keys = Canvas("Keys Context", contextParent.transform, new Vector2(520, 360), 0.55f);
        foreach (var context in new[] { windows, keys })
        {
            context.transform.localPosition = WindowSettingsController.HiddenPosition;
            context.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        }

        UiFactory.CreateText("Menu Title", menu.transform, "Windows", 28, LobbyScene.Accent, TextAnchor.MiddleCenter, new Vector2(170, 40), new Vector2(0, 140)).fontStyle = FontStyle.Bold;
        UiFactory.CreateButton("Show Windows", menu.transform, "Arrange", new Vector2(160, 56), new Vector2(0, 60), () => settings.StartFadeIn(windows.gameObject), 22);
        UiFactory.CreateButton("Show Keys", menu.transform, "Keys", new Vector2(160, 56), new Vector2(0, -10), () => settings.StartFadeIn(keys.gameObject), 22);

        UiFactory.CreateText("Windows Hint", windows.transform, "Unlock, then drag a window with the left mouse button: it lands on the nearest free place on a wall.", 22, UiFactory.LightText, TextAnchor.UpperLeft, new Vector2(480, 90), new Vector2(0, 120));
        UiFactory.CreateButton("Add Window", windows.transform, "Add window", new Vector2(230, 60), new Vector2(-122, 20), () => settings.AddWindow(template), 24);
        UiFactory.CreateButton("Remove Window", windows.transform, "Remove window", new Vector2(230, 60), new Vector2(122, 20), settings.TryRemoveWIndow, 24);
        var lockButton = UiFactory.CreateButton("Lock Windows", windows.transform, "Unlock Windows", new Vector2(476, 60), new Vector2(0, -60), settings.ToggleWindowLock, 24);
        settings.lockButtonText = lockButton.GetComponentInChildren<Text>();
        settings.lockButtonImage = lockButton.GetComponent<Image>();

        UiFactory.CreateText("Keys Text", keys.transform, keysText, 22, UiFactory.LightText, TextAnchor.UpperLeft, new Vector2(480, 320), new Vector2(0, 0));
        settings.StartFadeIn(windows.gameObject);
        return settings;
    }

    /// <summary>Three free places on each of the left, back and right walls, each with a frame shown while it is the closest.</summary>
    public static GameObject[] BuildSnapPoints(Transform parent)
    {
        var places = new List<(Vector3 Position, float Yaw)>();
        foreach (var z in new[] { -5f, 0f, 5f })
        {
            places.Add((new Vector3(-11.75f, SnapHeight, z), -90f));
        }
        foreach (var x in new[] { -6f, 0f, 6f })
        {
            places.Add((new Vector3(x, SnapHeight, 11.75f), 0f));
        }
        foreach (var z in new[] { 5f, 0f, -5f })
        {
            places.Add((new Vector3(11.75f, SnapHeight, z), 90f));
        }
        var frames = new GameObject("Snap Frames");
        frames.transform.SetParent(parent, false);
        var points = new GameObject[places.Count];
        for (var i = 0; i < places.Count; i++)
        {
            var (position, yaw) = places[i];
            var point = new GameObject("Snap Point " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            point.transform.SetParent(parent, false);
            point.transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
            // The frame sits beside the point, not under it: a point with a child counts as taken.
            var frame = Primitives.Create(PrimitiveType.Quad, FrameColor, "Snap Frame " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), frames.transform);
            frame.transform.SetPositionAndRotation(position + Vector3.Transform(MathX.Forward, point.transform.rotation) * 0.02f, point.transform.rotation);
            frame.transform.localScale = new Vector3(1.2f, 0.9f, 1f);
            frame.SetActive(false);
            point.AddComponent<SnapPointHighlight>().frame = frame;
            points[i] = point;
        }
        return points;
    }

    /// <summary>The window that the panel adds: lobby help in tabs; grabbed by the mouse while windows are unlocked.</summary>
    public static Template InfoWindowTemplate(string keysText)
    {
        Template? template = null;
        template = new Template(InfoWindowTemplateName, root =>
        {
            // The window's root keeps unit scale (the settings panel and the snap points set it so); its canvas
            // below carries the pixels-to-metres scale.
            var canvas = UiFactory.CreateCanvas(WindowCanvasName, new Vector2(700, 500), RenderMode.WorldSpace, root.transform);
            canvas.SetWorldSize(0.8f);
            var panel = canvas.transform;
            var background = UiFactory.CreateImage("Background", panel, new Color(0.11f, 0.13f, 0.17f));
            background.rectTransform.Stretch();
            UiFactory.CreateText("Title", panel, "Quorvale", 30, LobbyScene.Accent, TextAnchor.MiddleLeft, new Vector2(640, 44), new Vector2(0, 218)).fontStyle = FontStyle.Bold;

            string[] names = ["Lobby", "World", "Keys"];
            string[] pages =
            [
                "Log in with your account. After the login, choose an avatar on the right and walk through the portal ahead into the world.",
                "The world opens on the plaza. The lobby portal on the plaza brings you back here.",
                keysText,
            ];
            var info = root.AddComponent<LobbyInfoPanelController>();
            var tabs = new Image[names.Length];
            var shown = new GameObject[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                var index = i;
                var tab = UiFactory.CreateImage("Tab " + names[i], panel, new Color(0.3f, 0.33f, 0.4f), new Vector2(200, 54), new Vector2(-212 + i * 212, 150));
                // The tab's marker is the second child of its first child.
                var face = UiFactory.CreateNode("Face", tab.transform, new Vector2(200, 54));
                UiFactory.CreateText("Label", face, names[i], 24, UiFactory.LightText, TextAnchor.MiddleCenter, new Vector2(200, 50));
                UiFactory.CreateImage("Marker", face, LobbyScene.Accent, new Vector2(180, 5), new Vector2(0, -24));
                tabs[i] = tab;
                var page = UiFactory.CreateText("Page " + names[i], panel, pages[i], 24, UiFactory.LightText, TextAnchor.UpperLeft, new Vector2(640, 330), new Vector2(0, -50));
                shown[i] = page.gameObject;
                var button = tab.gameObject.AddComponent<Button>();
                button.onClick.AddListener(() =>
                {
                    info.OpenTab(index);
                    for (var p = 0; p < shown.Length; p++)
                    {
                        shown[p].SetActive(p == index);
                    }
                });
            }
            info.infoTabArray = tabs;
            info.OpenTab(0);
            for (var p = 1; p < shown.Length; p++)
            {
                shown[p].SetActive(false);
            }

            var snap = root.AddComponent<WindowWallSnapController>();
            snap.windowTemplate = template;
            root.AddComponent<WindowGrabber>();
        });
        return template;
    }

    private static UiCanvas Canvas(string name, Transform parent, Vector2 pixels, float worldWidth)
    {
        var canvas = UiFactory.CreateCanvas(name, pixels, RenderMode.WorldSpace, parent);
        canvas.SetWorldSize(worldWidth);
        var background = UiFactory.CreateImage("Background", canvas.transform, new Color(0.11f, 0.13f, 0.17f, 0.95f));
        background.rectTransform.Stretch();
        return canvas;
    }
}

/// <summary>The frame that shows which free snap point a carried window would land on.</summary>
public sealed class SnapPointHighlight : Component
{
    public GameObject? frame { get; set; }
}

/// <summary>
/// The window's grab interaction on the desktop: while windows are unlocked the left mouse button carries it (the
/// pointer stands in for the grabbing hand) and letting go snaps it to the closest free wall point.
/// </summary>
public sealed class WindowGrabber : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private GameObject? hand;
    private float distance;
    private CanvasGroup? group;

    public bool IsCarrying => hand is not null;

    public void OnPointerDown(PointerEventData eventData)
    {
        var snap = GetComponent<WindowWallSnapController>();
        if (snap is null || !snap.isActiveAndEnabled || hand is not null)
        {
            return;
        }
        hand = new GameObject("Grabbing Hand");
        hand.transform.position = eventData.pointerPressWorldPosition;
        distance = Vector3.Distance(eventData.ray.origin, eventData.pointerPressWorldPosition);
        snap.AssignToCanvas(hand.transform);
        // While carried the window travels with the hand unseen; its shrunk copy is what the user holds.
        var canvas = GetComponentInChildren<UiCanvas>()?.gameObject ?? gameObject;
        group = canvas.GetComponent<CanvasGroup>() ?? canvas.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (hand is null)
        {
            return;
        }
        var ray = eventData.ray;
        hand.transform.position = ray.origin + Vector3.Normalize(ray.direction) * distance;
        transform.position = hand.transform.position;
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (hand is null)
        {
            return;
        }
        if (group is not null && group)
        {
            group.alpha = 1f;
            group.blocksRaycasts = true;
        }
        GetComponent<WindowWallSnapController>()?.SnapToClosestWall();
        Destroy(hand);
        hand = null;
    }
}
