/*
 * Builds the camera page's whole object tree in code and hands its parts to a CameraTab, which
 * supplies the handlers the controls call. Build first fills the tab's settings, prefab and sound,
 * then makes two sibling modes, one for the live preview and one for the taken picture, with the
 * saved message above both. The smaller builders store in the tab's fields the objects it has to
 * reach later, and wire the buttons and switches to its methods. The class keeps no state of its
 * own beyond layout constants, so everything that changes afterwards lives in the tab and the
 * objects made here.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.UI.Extensions;
using static Quorvale.Tablet.TabletWidgets;

namespace Quorvale.Tablet;

/// <summary>
/// Lays out the camera page: the preview with its grid, the taken picture, the shutter and side buttons, the
/// save and discard buttons, and the sliding options panel with its picture, stabiliser and sharing pages.
/// </summary>
public static class CameraPage
{
    public static readonly Vector2 FrameSize = new(960, 540);
    /// <summary>
    /// With the frame size this spans x from -730 to 230 and y from -195 to 345, which leaves room
    /// below for the buttons at ButtonsY and to the right for the options panel.
    /// </summary>
    private static readonly Vector2 FrameCentre = new(-250, 75);
    /// <summary>
    /// The panel is 500 wide, so here its left edge is at 250, just 20 clear of the preview's right
    /// edge at 230. Move one and the other has to follow.
    /// </summary>
    private static readonly Vector2 OptionsShown = new(500, 0);
    private static readonly Vector2 OptionsHidden = new(1100, 0);
    private const float ButtonsY = -275f;

    /// <summary>
    /// Meant to run once for a tab: a second call would add another Camera Point, another audio
    /// source and a second set of controls, and the tab's fields would point only to the newer
    /// ones.
    /// </summary>
    public static void Build(CameraTab tab, Transform panel, TabletControl tablet)
    {
        var config = CameraTabConfig.Load();
        // ToArray creates the entries now and once; a lazy query would make new settings objects
        // each time it was read.
        tab.cameraResolutions = config.Resolutions.Select(r =>
        {
            var entry = new CameraTab.CameraResolutionSettings();
            entry.SetValues(r.Name, r.Width, r.Height, r.Is360, false, r.Message);
            return entry;
        }).ToArray();
        tab.cameraFilters = config.Filters.Select(f =>
        {
            var entry = new CameraTab.CameraFilterSettings();
            entry.SetValues(f.Name, f.ToProfile());
            return entry;
        }).ToArray();
        // Prefers the third resolution but stays inside a shorter list: five entries give index 2,
        // two entries give index 1.
        tab.selectedResolution = Math.Min(2, tab.cameraResolutions.Length - 1);
        tab.PreviewScale = config.PreviewScale;
        // The template is looked up by name on the next line, so it has to be registered first.
        TabletCameraTemplate.Register();
        tab.cameraPrefab = Templates.Get(TabletCameraTemplate.Name);
        // Turns the layer's number into a mask with just that layer's bit set; a layer number of
        // 5, for example, would give 32.
        tab.Camera360ModeLayer = 1 << TabletTemplate.Photo360Layer;
        tab.tabletGO = tablet.gameObject;

        // Above the screen's top edge, where neither camera side looks through the tablet.
        var point = new GameObject("Camera Point");
        point.transform.SetParent(tablet.transform, false);
        // Width times the pixel ratio is the screen's height in metres, and half of that reaches
        // the top edge from the centre. A screen 0.32 wide with 1600 by 900 pixels would be 0.18
        // high, so the point would sit at 0.09 + 0.03 = 0.12.
        point.transform.localPosition = new Vector3(0f, TabletTemplate.ScreenWidthMetres * TabletTemplate.ScreenPixels.Y / TabletTemplate.ScreenPixels.X * 0.5f + 0.03f, 0f);
        tab.cameraPoint = point;

        tab.audioSource = tab.gameObject.AddComponent<AudioSource>();
        tab.audioSource.playOnAwake = false;
        tab.sfxPicture = ShutterSound();

        var photo = UiFactory.CreateStretched("Photo Mode", panel);
        tab.goPhotoMode = photo.gameObject;
        BuildPreview(tab, photo);
        // The controls get a node of their own so that the countdown can hide them through one
        // canvas group, options panel included, while the preview and the countdown number, which
        // sit outside it, stay visible.
        var controls = UiFactory.CreateStretched("Controls", photo);
        var group = controls.gameObject.AddComponent<CanvasGroup>();
        tab.countdownHideAnim = CameraTabAnimations.HideDuringCountdown(group);
        BuildPhotoButtons(tab, controls);
        BuildOptions(tab, controls);

        var view = UiFactory.CreateStretched("View Mode", panel);
        tab.goViewMode = view.gameObject;
        BuildView(tab, view);
        // The page opens in photo mode, so the picture view is built in full and only then
        // switched off.
        view.gameObject.SetActive(false);
        // Parented to the panel and not to either mode, so switching a mode off does not take the
        // message with it; coming last, it is also drawn over both.
        BuildSavedMessage(tab, panel);
    }

    /// <summary>
    /// Returns the inner mask and not the black frame, so whatever the caller puts in it is clipped
    /// at the frame's edges when it is scaled beyond them.
    /// </summary>
    private static RectTransform Frame(string name, Transform parent)
    {
        var frame = UiFactory.CreateImage(name, parent, Color.black, FrameSize, FrameCentre);
        frame.raycastTarget = false;
        var mask = UiFactory.CreateStretched(name + " Mask", frame.transform);
        mask.gameObject.AddComponent<RectMask2D>();
        return mask;
    }

    private static void BuildPreview(CameraTab tab, Transform photo)
    {
        var mask = Frame("Preview Frame", photo);
        // The pictures' rects are half the frame: the page scales them by twice their share of it.
        tab.picDisplay = Picture("Preview", mask);

        var gridFrame = UiFactory.CreateNode("Grid Frame", mask, new Vector2(CameraTab.PreviewFrameWidth, CameraTab.PreviewFrameHeight));
        // Lets the grid be laid out in CameraTab's own preview units and still cover the frame.
        // The scale is worked out for each axis, so a change to FrameSize needs no change to the
        // grid.
        gridFrame.transform.localScale = new Vector3(FrameSize.X / CameraTab.PreviewFrameWidth, FrameSize.Y / CameraTab.PreviewFrameHeight, 1f);
        var grid = UiFactory.CreateNode("Grid", gridFrame, new Vector2(CameraTab.PreviewFrameWidth, CameraTab.PreviewFrameHeight));
        // Two lines in each direction, at one third and two thirds, make the nine fields.
        for (var i = 1; i <= 2; i++)
        {
            GridLine(grid, new Vector2(i / 3f, 0f), new Vector2(i / 3f, 1f), new Vector2(3, 0));
            GridLine(grid, new Vector2(0f, i / 3f), new Vector2(1f, i / 3f), new Vector2(0, 3));
        }
        tab.ROTGrid = grid.gameObject;
        tab.ROTGridRect = grid;
        // Starts hidden to agree with the Grid switch, which BuildOptions sets to off; change both
        // together.
        grid.gameObject.SetActive(false);

        tab.textCountdown = UiFactory.CreateText("Countdown", mask, string.Empty, 200, Color.white, TextAnchor.MiddleCenter, new Vector2(400, 260));
        tab.textCountdown.raycastTarget = false;
        tab.countdownAnim = CameraTabAnimations.CountdownNumber(tab.textCountdown);
    }

    private static void BuildView(CameraTab tab, Transform view)
    {
        var mask = Frame("Picture Frame", view);
        tab.finalPicDisplay = Picture("Picture", mask);
        var flash = UiFactory.CreateStretched("Flash", mask).gameObject.AddComponent<Image>();
        flash.color = Color.white with { a = 0f };
        // The flash covers the whole picture even while its alpha is 0, so it must not catch the
        // pointer.
        flash.raycastTarget = false;
        tab.imageFlashAnim = CameraTabAnimations.Flash(flash);

        var row = UiFactory.CreateNode("View Buttons", view, new Vector2(FrameSize.X, 90), new Vector2(FrameCentre.X, ButtonsY));
        tab.saveButton = Button(row, "Save Picture", "Save", new Vector2(260, 84), new Vector2(-150, 0), tab.SavePicture, 36);
        tab.saveButton.GetComponent<Image>()!.color = Accent with { a = 0.75f };
        // Nothing in this class enables the button again; that is up to the tab, which holds the
        // reference.
        tab.saveButton.interactable = false;
        Button(row, "Discard Picture", "Discard", new Vector2(260, 84), new Vector2(150, 0), tab.DiscardPicture, 36);
    }

    private static RawImage Picture(string name, Transform parent)
    {
        // A rect of 480 by 270 at scale 2 fills the 960 by 540 frame, so the picture starts out
        // covering it exactly.
        var image = UiFactory.CreateNode(name, parent, FrameSize / 2f).gameObject.AddComponent<RawImage>();
        image.raycastTarget = false;
        image.transform.localScale = new Vector3(2f, 2f, 2f);
        return image;
    }

    private static void GridLine(RectTransform grid, Vector2 from, Vector2 to, Vector2 thickness)
    {
        var line = UiFactory.CreateImage("Line", grid, Color.white with { a = 0.7f });
        line.raycastTarget = false;
        var rt = line.rectTransform;
        // The anchors stretch the line along the grid and sizeDelta adds only its thickness: a
        // vertical line runs from (1/3, 0) to (1/3, 1) with a delta of (3, 0), so it is 3 wide and
        // as tall as the grid.
        rt.anchorMin = from;
        rt.anchorMax = to;
        rt.sizeDelta = thickness;
        rt.anchoredPosition = Vector2.Zero;
    }

    private static void BuildPhotoButtons(CameraTab tab, RectTransform controls)
    {
        var row = UiFactory.CreateNode("Photo Buttons", controls, new Vector2(FrameSize.X, 90), new Vector2(FrameCentre.X, ButtonsY));
        Button(row, "Take Picture", "Take picture", new Vector2(300, 84), new Vector2(0, 0), tab.TakePicture, 36).GetComponent<Image>()!.color = Accent with { a = 0.75f };
        Button(row, "Switch Side", "Front / back", new Vector2(220, 84), new Vector2(-350, 0), tab.SwitchSide, 30);
        Button(row, "Level", "Level", new Vector2(160, 84), new Vector2(280, 0), tab.FlattenCamera, 30);
        Button(row, "Camera Options", "Options", new Vector2(160, 84), new Vector2(420, 0), tab.ToggleOptions, 30);
    }

    private static void BuildSavedMessage(CameraTab tab, Transform panel)
    {
        // The y works out as 75 - 270 + 34 = -161, so the 60 high bar lies just inside the
        // picture's bottom edge at -195.
        var node = UiFactory.CreateImage("Saved Message", panel, new Color(0f, 0f, 0f, 0.7f), new Vector2(FrameSize.X, 60), new Vector2(FrameCentre.X, FrameCentre.Y - FrameSize.Y / 2f + 34));
        node.raycastTarget = false;
        var group = node.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        // The message lies over the picture and is only to be read, so it lets the pointer through
        // whether it is visible or not.
        group.blocksRaycasts = false;
        tab.textSaved = UiFactory.CreateFillText("Saved Text", node.transform, string.Empty, 26, Color.white, TextAnchor.MiddleCenter, 8);
        tab.savedAnim = CameraTabAnimations.SavedMessage(group);
    }

    private static void BuildOptions(CameraTab tab, Transform controls)
    {
        var panel = UiFactory.CreateImage("Options Panel", controls, new Color(0.06f, 0.07f, 0.1f, 0.94f), new Vector2(500, 750), OptionsHidden);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        // The panel starts off to the side, invisible and deaf to input, in line with the hidden
        // position given to its animation below.
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        tab.OptionsAnim = CameraTabAnimations.OptionsPanel(panel.rectTransform, OptionsShown, OptionsHidden);

        var picture = Page(panel.transform, "Picture Page", true);
        var stabiliser = Page(panel.transform, "Stabiliser Page", false);
        var more = Page(panel.transform, "Sharing Page", false);
        var caller = panel.gameObject.AddComponent<CamTabOptionsMenuCaller>();
        caller.isGlobal = true;
        // Has to be the page that was built with startOn true, or the caller would start from a
        // page that is not the visible one.
        caller.initialMenu = picture.Animator;
        var pages = new[] { ("Picture", picture), ("Stabiliser", stabiliser), ("Sharing", more) };
        for (var i = 0; i < pages.Length; i++)
        {
            // Declared inside the loop, so each button's handler keeps its own page. Reading
            // pages[i] in the handler instead would use i after the loop, when it is 3 and out of
            // range.
            var (title, page) = pages[i];
            // The centres fall at x -160, 0 and 160, so buttons 150 wide leave gaps of 10; a
            // fourth page would need a new spacing.
            Button(panel.transform, "Page " + title, title, new Vector2(150, 64), new Vector2(-160 + i * 160, 330), () => caller.ChangeSubmenu(page.Animator), 26);
        }

        // Picture page.
        var p = picture.Node;
        // The handlers pass false for the previous choice and true for the next, and the value
        // text goes straight into the tab's field through the out argument.
        Steps(p, "Resolution", 250, () => tab.ChangeResolution(false), () => tab.ChangeResolution(true), out tab.textResolution);
        tab.textResMessage = UiFactory.CreateText("Resolution Note", p, string.Empty, 22, Muted, TextAnchor.MiddleCenter, new Vector2(460, 34), new Vector2(0, 200));
        Steps(p, "Filter", 130, () => tab.ChangeFilter(false), () => tab.ChangeFilter(true), out tab.textFilter);
        Label(p, "Field of view", new Vector2(300, 50), new Vector2(-70, 50), 30);
        tab.textFOV = UiFactory.CreateText("FOV Value", p, "60", 30, Accent, TextAnchor.MiddleRight, new Vector2(120, 50), new Vector2(160, 50));
        Button(p, "FOV Less", "-", new Vector2(60, 60), new Vector2(-200, -10), () => tab.ChangeFOV(false), 36);
        Button(p, "FOV More", "+", new Vector2(60, 60), new Vector2(200, -10), () => tab.ChangeFOV(true), 36);
        tab.fovSlider = Slider(p, "FOV Slider", new Vector2(0, -10), CameraTab.MinFov, CameraTab.MaxFov, 300);
        Steps(p, "Delay", -110, () => tab.ChangeDelay(false), () => tab.ChangeDelay(true), out tab.textDelay);
        tab._gridToggle = Row(p, "Grid", -230, tab.EnableROTGrid);
        tab._gridToggle.SetUpValue(false, false);

        // Stabiliser page.
        var s = stabiliser.Node;
        tab._stabilisationToggle = Row(s, "Stabiliser", 250, tab.EnableCameraStabilisation);
        tab._stabilisationToggle.SetUpValue(false, false);
        Label(s, "Smoothing", new Vector2(260, 50), new Vector2(-90, 160), 30);
        tab.textCameraSmooth = UiFactory.CreateText("Smoothing Value", s, "0", 30, Accent, TextAnchor.MiddleRight, new Vector2(120, 50), new Vector2(160, 160));
        tab.cameraSmoothSlider = Slider(s, "Smoothing Slider", new Vector2(0, 100), 0f, 1f, 400);
        tab._stabilisationPositionToggle = Row(s, "Smooth position", 10, tab.TogglePositionalStabilization);
        tab._stabilisationRotationToggle = Row(s, "Smooth rotation", -90, tab.ToggleRotationalStabilization);
        // This switch and the others whose result is not stored reach the tab only through their
        // handler, so the tab gets no reference for setting them itself.
        Row(s, "Stay in the world", -190, tab.EnableLockWorldPos).SetUpValue(false, false);
        Row(s, "Come along with me", -290, tab.EnablePlayerFollow).SetUpValue(false, false);

        // Sharing page.
        var m = more.Node;
        Row(m, "Show on the window", 250, tab.EnableStreamCam).SetUpValue(false, false);
        Row(m, "Name tags face the camera", 150, tab.ChangePlayerProfileFollow).SetUpValue(false, false);
    }

    /// <summary>
    /// Pairs the node that BuildOptions fills with controls and the animator that the page buttons
    /// switch to.
    /// </summary>
    private sealed record PageBuild(RectTransform Node, Animator Animator);

    private static PageBuild Page(Transform panel, string name, bool startOn)
    {
        var node = UiFactory.CreateNode(name, panel, new Vector2(480, 620), new Vector2(0, -50));
        var group = node.gameObject.AddComponent<CanvasGroup>();
        group.alpha = startOn ? 1f : 0f;
        group.interactable = startOn;
        group.blocksRaycasts = startOn;
        // The animator gets the same startOn as the canvas group above, so both agree on whether
        // the page is open.
        return new PageBuild(node, CameraTabAnimations.Submenu(node.gameObject, startOn));
    }

    /// <summary>
    /// Keeps no index or list itself: the arrows only call the handlers, and the value text stays
    /// empty until the tab writes the current choice into it.
    /// </summary>
    private static void Steps(Transform page, string name, float y, Action previous, Action next, out Text? value)
    {
        Label(page, name, new Vector2(440, 40), new Vector2(0, y + 48), 26, TextAnchor.MiddleCenter).color = Muted;
        Button(page, name + " Previous", "<", new Vector2(70, 64), new Vector2(-190, y), previous, 40);
        Button(page, name + " Next", ">", new Vector2(70, 64), new Vector2(190, y), next, 40);
        value = UiFactory.CreateText(name + " Value", page, string.Empty, 32, Color.white, TextAnchor.MiddleCenter, new Vector2(300, 60), new Vector2(0, y));
    }

    /// <summary>
    /// Returns the switch so that the caller can store it in the tab, set its start value, or both.
    /// </summary>
    private static On_OffToggle Row(Transform page, string label, float y, Action<bool> handler)
    {
        Label(page, label, new Vector2(300, 60), new Vector2(-70, y), 28);
        var toggle = Switch(page, label + " Switch", new Vector2(150, y));
        toggle.OnSwitched.AddListener(handler);
        return toggle;
    }

    /// <summary>A short shutter click: a burst of noise that dies away.</summary>
    private static AudioClip ShutterSound()
    {
        const int rate = 48000;
        // 48000 / 12 gives 4000 samples, about 83 milliseconds of sound.
        var samples = new float[rate / 12];
        // The fixed seed gives the same noise, and so the same click, at each build.
        var random = new Random(7);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)samples.Length;
            // The noise lies between -1 and 1 and the factor 0.6 caps its peak. The decay is 1 at
            // the start, about 0.011 halfway and about 0.0001 at the end, so the clip stops
            // without an audible cut.
            samples[i] = (float)(random.NextDouble() * 2 - 1) * MathF.Exp(-t * 9f) * 0.6f;
        }
        var clip = AudioClip.Create("Shutter", samples.Length, 1, rate);
        clip.SetData(samples, 0);
        return clip;
    }
}
