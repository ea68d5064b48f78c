/*
 * Builds the upload tool's scene in code and shows the built bundle in it. Build sets up light,
 * cameras, world template and stage first, then the form, which is handed references to those
 * parts. The preview camera renders into a texture that both the form and the world template
 * display. Separately, BuiltBundleStage reads the bundle archive on a worker thread and places its
 * content on the stage back on the main thread. Closing a final message in the response panel runs
 * Quit, which the hosting program sets.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.SDK.Controllers;
using Quorvale.SDK.Controllers.Preview;
using Quorvale.SDK.Helpers;
using Quorvale.SDK.Views;

namespace Quorvale.SDK;

/// <summary>
/// The creator upload tool's scene: the form on the left, the live preview on the right with its fly camera, the
/// stage holding the built bundle, the world template (token frames per chain and size) with its camera, and the
/// 360 camera. No scene of the client leads here; the program opens it by its own launch option.
/// </summary>
public static class UploadScene
{
    public const string Name = "SDK_Upload_Scene";
    public const int BuildIndex = 40;

    /// <summary>The world template sits on its own layer, seen only by its camera.</summary>
    public const int TemplateLayer = 30;

    /// <summary>The scene's root stands here, so the preview camera's place below it (0, 1, -101) is a metre before the stage.</summary>
    public static readonly Vector3 RootPosition = new(0f, 0f, 100f);

    /// <summary>Where an avatar or item stands, turned to face the camera.</summary>
    public static readonly Vector3 StagePosition = new(0f, 0f, 1f);

    /// <summary>
    /// Lies 5000 units down, beyond the preview camera's far plane of 1000 while that camera stays
    /// near the stage; the layer masks keep the two apart wherever it flies.
    /// </summary>
    public static readonly Vector3 TemplatePosition = new(0f, -5000f, 0f);

    public const string PreviewHelp = "Hold the left mouse button on the preview to fly: mouse turns, W A S D move, Q / E down / up";

    /// <summary>Called when the creator closes a message that ends the tool (after an upload, or when there is no bundle to send).</summary>
    public static Action? Quit { get; set; }

    /// <summary>
    /// Only makes the scene known under its name and index; Build runs when the scene manager loads
    /// it, and the returned form is dropped there.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, BuildIndex, _ => Build());

    /// <summary>
    /// Creates the whole scene and returns the form's controller. The order matters: the world
    /// template needs the preview camera's texture, and the form needs the preview controller, the
    /// mover and the preview container.
    /// </summary>
    public static UploadBundleUIController Build()
    {
        RenderSettings.ambientLight = new Color(0.32f, 0.34f, 0.38f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.85f;
        sun.transform.rotation = MathX.Euler(50f, -30f, 0f);

        var root = new GameObject("SDK Upload");
        root.transform.position = RootPosition;

        // The window's own camera only clears it: the form and the previews are drawn over it.
        var backdrop = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        backdrop.clearFlags = CameraClearFlags.SolidColor;
        backdrop.backgroundColor = new Color(0.07f, 0.08f, 0.1f);
        backdrop.cullingMask = 0;

        var main = BuildPreviewCamera(root.transform);
        // Hands over the live preview's texture, so the template frames the same picture the form
        // shows without rendering the stage twice.
        var world = BuildWorldTemplate(root.transform, main.GetRT()!);
        var previews = root.AddComponent<PreviewCameraController>();
        previews.MainPreview = main;
        previews.WorldPrveiw = world;
        var mover = root.AddComponent<MoveCameraControl>();
        // The mover sits on the root but flies only the preview camera; the template and 360
        // cameras are not moved by it.
        mover.CameraRef = main._cameraRef!.transform;

        var stage = new GameObject("Stage");
        stage.transform.SetParent(root.transform, false);
        // Sets the world position, not the local one: below a root at z = 100 the stage gets the
        // local position (0, 0, -100). Bundle content is then placed around the world's origin.
        stage.transform.position = Vector3.Zero;
        stage.AddComponent<BuiltBundleStage>();
        var floor = Primitives.Create(PrimitiveType.Cylinder, new Color(0.32f, 0.34f, 0.38f), "Floor", stage.transform);
        // Lowered by as much as its vertical scale, so that a cylinder two units high has its top
        // at y = 0, where the content stands.
        floor.transform.position = StagePosition + new Vector3(0f, -0.05f, 0f);
        floor.transform.localScale = new Vector3(2.4f, 0.05f, 2.4f);

        var canvas = UiFactory.CreateCanvas("Upload Canvas", new Vector2(1280, 720), RenderMode.ScreenSpaceOverlay, root.transform);
        var form = BuildForm(canvas, previews, mover, main);
        return form;
    }

    /// <summary>
    /// Makes the camera that films the stage, together with its texture. Camera and container must
    /// share that one texture, since the camera draws into it and the container gives it to the
    /// form and the template.
    /// </summary>
    private static PreviewContainer BuildPreviewCamera(Transform root)
    {
        var texture = new RenderTexture(PreviewCameraController.PREVIEW_REQUIRED_WIDTH, PreviewCameraController.PREVIEW_REQUIRED_HEIGHT) { name = "Preview" };
        var go = new GameObject("Preview Camera");
        go.transform.SetParent(root, false);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 1000f;
        // Every layer but the template's: the mask has all bits set except bit 30.
        camera.cullingMask = ~(1 << TemplateLayer);
        camera.targetTexture = texture;
        var container = go.AddComponent<PreviewContainer>();
        container._cameraRef = camera;
        container._renderTexture = texture;
        return container;
    }

    /// <summary>The token picture's pieces: a frame over the flat preview, on a world canvas far below, and the camera that fills its view with it.</summary>
    private static WorldPreviewControl BuildWorldTemplate(Transform root, RenderTexture mainPreview)
    {
        var control = root.gameObject.AddComponent<WorldPreviewControl>();
        var width = PreviewCameraController.PREVIEW_REQUIRED_WIDTH;
        var height = PreviewCameraController.PREVIEW_REQUIRED_HEIGHT;

        // Made without a parent and placed in world coordinates, so the root's offset does not
        // shift it away from its camera, which is also placed by world position.
        var canvas = UiFactory.CreateCanvas("World Template", new Vector2(width, height), RenderMode.WorldSpace);
        canvas.transform.position = TemplatePosition;
        // Gives the canvas 100 pixels to the unit; the camera distance below divides the height by
        // the same 100, so the two must change together.
        canvas.SetWorldSize(width / 100f);
        canvas.background = Color.black;
        SetLayer(canvas.gameObject, TemplateLayer);
        var inner = UiFactory.CreateStretched("Flat Preview", canvas.transform).gameObject.AddComponent<RawImage>();
        inner.texture = mainPreview;
        var frame = UiFactory.CreateStretched("Template", canvas.transform).gameObject.AddComponent<Image>();
        frame.raycastTarget = false;
        // Repeated now that both images exist, because SetLayer reaches only the children present
        // when it runs. An image left on another layer would be missing from the template camera's
        // picture.
        SetLayer(canvas.gameObject, TemplateLayer);

        var texture = new RenderTexture(width, height) { name = "World Template" };
        var cameraObject = new GameObject("World Template Camera");
        cameraObject.transform.SetParent(root, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        // Half the canvas height divided by the tangent of half the 60 degree view, so the canvas
        // exactly fills the picture from top to bottom. A height of 400 pixels would be 4 units,
        // giving 2 / 0.577 = 3.46 units. Changing fieldOfView means changing the 30 here too.
        var distance = height / 100f / 2f / MathF.Tan(30f * MathX.Deg2Rad);
        cameraObject.transform.position = TemplatePosition - new Vector3(0f, 0f, distance);
        camera.nearClipPlane = 0.1f;
        // Far enough that fog, which ends at the far plane, stays off the frame.
        camera.farClipPlane = 100f;
        camera.cullingMask = 1 << TemplateLayer;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        camera.targetTexture = texture;
        var container = cameraObject.AddComponent<PreviewContainer>();
        container._cameraRef = camera;
        container._renderTexture = texture;
        container.PreviewRef = inner;

        var rig = new GameObject("World 360 Camera");
        rig.transform.SetParent(root, false);
        var round = rig.AddComponent<Camera>();
        round.cullingMask = ~(1 << TemplateLayer);
        // It only takes cube captures; enabled, it would draw over the window.
        round.enabled = false;
        rig.SetActive(false);
        control.World360Camera = round;

        control.Prveiw = container;
        control.WorldRef = canvas.gameObject;
        control.WorldTeplatePreview = frame;
        control.WorldPreviews = WorldTemplateSprites.All();
        // Shows the first template until another is chosen; the list must hold at least one entry,
        // or the index throws.
        frame.sprite = control.WorldPreviews[0].PreviewTemplate;
        control.Enable(false);
        return control;
    }

    /// <summary>
    /// Sets the layer on the object and, by recursion, on everything below it. Children added
    /// afterwards are not touched.
    /// </summary>
    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (var i = 0; i < go.transform.childCount; i++)
        {
            SetLayer(go.transform.GetChild(i).gameObject, layer);
        }
    }

    /// <summary>
    /// Lays out the form, the preview and the response panel, then wires them to the controllers.
    /// Positions inside the panel count from its centre, so with a height of 690 the usable y runs
    /// from 345 down to -345.
    /// </summary>
    private static UploadBundleUIController BuildForm(UiCanvas canvas, PreviewCameraController previews, MoveCameraControl mover, PreviewContainer main)
    {
        var panel = UiFactory.CreatePanel("Upload Form", canvas.transform, new Vector2(480, 690));
        Anchor(panel.rectTransform, new Vector2(0f, 0.5f), new Vector2(20f, 0f));
        var p = panel.transform;
        // The bundle kind comes from the preferences as a plain number. Here it decides only the
        // description line and whether the reload button starts visible.
        var kind = (BundleObjectType)Preferences.GetInt(SDKPrefsKey.BUNDLE_TYPE_KEY.ToKey());
        var world = kind == BundleObjectType.QUORVALE_WORLD;
        UiFactory.CreateText("Title", p, "Upload bundle", 30, null, TextAnchor.MiddleLeft, new Vector2(440, 40), new Vector2(0, 315));
        UiFactory.CreateText("Kind", p, DescribeBuilt(kind), 17, new Color(0.75f, 0.8f, 0.88f), TextAnchor.MiddleLeft, new Vector2(440, 26), new Vector2(0, 283));

        Label(p, "Name", 250);
        var name = UiFactory.CreateInputField("Name Field", p, "Letters, digits and blanks", new Vector2(440, 40), new Vector2(0, 222));
        name.tabNavigation = false;
        name.characterLimit = 64;
        name.gameObject.AddComponent<InputModelNameController>();
        Label(p, "Description", 190);
        var description = UiFactory.CreateInputField("Description Field", p, "What it is", new Vector2(440, 40), new Vector2(0, 162));
        description.tabNavigation = false;
        description.characterLimit = 256;

        var terms = UiFactory.CreateToggle("Terms Toggle", p, "I agree with the Terms and Conditions", new Vector2(360, 32), new Vector2(-40, 116), fontSize: 17);
        var readTerms = UiFactory.CreateButton("Read Terms Button", p, "Read", new Vector2(70, 32), new Vector2(185, 116), fontSize: 17);
        var isPublic = UiFactory.CreateToggle("Public Toggle", p, "Public", new Vector2(300, 32), new Vector2(-70, 78), fontSize: 17);

        var chainSelector = Selector<BlockchainTypeSelectControl>(p, "Blockchain", 36);
        var sizeSelector = Selector<TokenSizeUiSelectControl>(p, "World token", -14);
        var reload = UiFactory.CreateButton("Reload Tokens Button", p, "Reload world tokens", new Vector2(440, 36), new Vector2(0, -64), fontSize: 18);
        reload.gameObject.SetActive(world);
        var loading = UiFactory.CreateText("Loading Tokens", p, "Loading world tokens...", 16, new Color(0.95f, 0.85f, 0.4f), TextAnchor.MiddleCenter, new Vector2(440, 24), new Vector2(0, -96));
        loading.gameObject.SetActive(false);

        var makeCustom = UiFactory.CreateButton("Custom Preview Button", p, "Use a picture as preview", new Vector2(440, 36), new Vector2(0, -140), fontSize: 18);
        // Stands in the same place as the button above, so only one of the two should be visible
        // at a time; this one starts hidden.
        var cancelCustom = UiFactory.CreateButton("Cancel Custom Preview Button", p, "Use the camera's preview", new Vector2(440, 36), new Vector2(0, -140), fontSize: 18);
        cancelCustom.gameObject.SetActive(false);
        var upload = UiFactory.CreateButton("Upload Button", p, "Upload", new Vector2(440, 52), new Vector2(0, -205), fontSize: 24);

        var progressRoot = UiFactory.CreatePanel("Upload Progress", p, new Vector2(440, 22), new Vector2(0, -250), new Color(0.25f, 0.27f, 0.31f));
        var fill = UiFactory.CreateImage("Fill", progressRoot.transform, new Color(0.3f, 0.8f, 0.45f));
        fill.rectTransform.Stretch(0, 0, 0, 0);
        // The filled type makes fillAmount control how much of the bar is drawn; it starts at 0,
        // and the bar stays hidden until an upload shows it.
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        var progress = progressRoot.gameObject.AddComponent<UploadProgressView>();
        progress.ProgressView = fill;
        progress.Hide();
        UiFactory.CreateText("Keys", p, "Tab: next field", 15, new Color(0.65f, 0.68f, 0.74f), TextAnchor.MiddleLeft, new Vector2(440, 22), new Vector2(0, -320));

        // The preview, with the fly camera worked by holding the left button on it.
        var preview = UiFactory.CreateNode("Preview", canvas.transform, new Vector2(PreviewCameraController.PREVIEW_REQUIRED_WIDTH, PreviewCameraController.PREVIEW_REQUIRED_HEIGHT)).gameObject.AddComponent<RawImage>();
        // Keeps the preview's right edge 20 units from the canvas edge and its middle 60 above the
        // centre, leaving room for the help line below it.
        Anchor(preview.rectTransform, new Vector2(1f, 0.5f), new Vector2(-20f, 60f));
        main.PreviewRef = preview;
        main.SetTextureToPreview(null);
        var trigger = preview.gameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, mover.PointerDown);
        trigger.AddListener(EventTriggerType.PointerUp, mover.PointerUp);
        var help = UiFactory.CreateText("Preview Help", canvas.transform, PreviewHelp, 15, new Color(0.75f, 0.8f, 0.88f), TextAnchor.MiddleCenter, new Vector2(630, 24));
        Anchor(help.rectTransform, new Vector2(1f, 0.5f), new Vector2(-20f, -162f));

        var response = BuildResponsePanel(canvas);

        var uploader = panel.gameObject.AddComponent<UploadBundleController>();
        uploader.UploadProgressRef = progress;
        // Wired before it is enabled: it binds its buttons and events as it is enabled.
        panel.gameObject.SetActive(false);
        var form = panel.gameObject.AddComponent<UploadBundleUIController>();
        form.UploadControllerRef = uploader;
        form.PreviewCameraRef = previews;
        form.MoveCameraRef = mover;
        form.UploadResponseRef = response;
        form.BlockchainTypeSelector = chainSelector;
        form.TokenSizeUiSelector = sizeSelector;
        form._readTermsAndConditionsBtn = readTerms;
        form._uploadBtn = upload;
        form._makeCustomPreviewBtn = makeCustom;
        form._cancelCustomPreviewBtn = cancelCustom;
        form._reloadBlockchainTypesBtn = reload;
        form._modelNameInputField = name;
        form._modelDescriptionInputField = description;
        form._termsAndConditionsToggle = terms;
        form._isPublicToggle = isPublic;
        form._loadOpenSeaInfo = loading.gameObject;
        // Form and uploader refer to each other, so this link can be made only once both exist,
        // and it is set before the panel is switched on again.
        uploader.UploadViewRef = form;
        panel.gameObject.SetActive(true);
        return form;
    }

    /// <summary>
    /// Builds a labelled row with a drop-down and its control. The row is switched off while the
    /// control is added, so that the control is enabled only after its list has been assigned;
    /// adding it to an active row would enable it with no list.
    /// </summary>
    private static T Selector<T>(Transform parent, string label, float y)
        where T : SelectControlBase, new()
    {
        var row = UiFactory.CreateNode(label + " Selector", parent, new Vector2(440, 40), new Vector2(0, y));
        UiFactory.CreateText("Label", row, label, 18, null, TextAnchor.MiddleLeft, new Vector2(140, 40), new Vector2(-150, 0));
        var list = UiFactory.CreateDropdown("List", row, new Vector2(290, 40), [], new Vector2(75, 0), 18);
        row.gameObject.SetActive(false);
        var control = row.gameObject.AddComponent<T>();
        control._tokenWorldSizeTypeList = list;
        row.gameObject.SetActive(true);
        return control;
    }

    /// <summary>
    /// Builds the message box on a canvas of its own beside the form's canvas. The view component
    /// sits on the host, which stays active, while only the panel inside is hidden and shown; on
    /// the panel itself it would be switched off along with it.
    /// </summary>
    private static UploadResponseView BuildResponsePanel(UiCanvas canvas)
    {
        var host = UiFactory.CreateCanvas("Response Canvas", new Vector2(1280, 720), RenderMode.ScreenSpaceOverlay, canvas.transform.parent);
        // Draws above the form's canvas, so a message covers the form.
        host.sortingOrder = 10;
        var view = UiFactory.CreatePanel("Response Panel", host.transform, new Vector2(560, 240), null, new Color(0.1f, 0.11f, 0.14f, 0.97f));
        var text = UiFactory.CreateText("Response", view.transform, string.Empty, 20, null, TextAnchor.MiddleCenter, new Vector2(520, 140), new Vector2(0, 30));
        text.wordWrap = true;
        var response = host.gameObject.AddComponent<UploadResponseView>();
        response.Response = text;
        response.ViewRef = view.gameObject;
        UiFactory.CreateButton("Ok Button", view.transform, "OK", new Vector2(160, 44), new Vector2(0, -80), response.OkBtn);
        // Only a message closed with exit set ends the tool; others return to the form. Quit is
        // read at that moment, so it may be set after the scene is built, and nothing happens
        // while it is null.
        response.Closed += exit =>
        {
            if (exit)
            {
                Quit?.Invoke();
            }
        };
        view.gameObject.SetActive(false);
        return response;
    }

    private static void Label(Transform parent, string text, float y) =>
        UiFactory.CreateText(text + " Label", parent, text, 18, null, TextAnchor.MiddleLeft, new Vector2(440, 26), new Vector2(0, y));

    /// <summary>
    /// Uses one point as both anchor and pivot, so the offset runs from the canvas edge to the same
    /// edge of the element. With anchor (0, 0.5) and offset (20, 0), the element's left edge lies
    /// 20 units in, whatever its width.
    /// </summary>
    private static void Anchor(RectTransform rt, Vector2 anchor, Vector2 offset)
    {
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = offset;
    }

    /// <summary>
    /// Checks for the file first, because the stored kind can outlast the bundle it described and
    /// the size can be read only from a file that exists. An unknown kind is called "Bundle".
    /// </summary>
    private static string DescribeBuilt(BundleObjectType kind)
    {
        if (!BuildAndUploadHelper.IsExistBundleFile())
        {
            return "No built bundle: build one with the bundle tool first.";
        }
        var what = kind switch
        {
            BundleObjectType.AVATAR => "Avatar",
            BundleObjectType.BUILDING_ITEM => "Building item",
            BundleObjectType.INVENTORY_OBJECT => "Inventory object",
            BundleObjectType.QUORVALE_WORLD => "World",
            _ => "Bundle",
        };
        return what + " bundle, " + SizeConverter.GetSize(BuildAndUploadHelper.GetBundleFileInfo());
    }
}

/// <summary>Puts the built bundle's plain archive on the stage, so the previews show it.</summary>
public sealed class BuiltBundleStage : Behaviour
{
    /// <summary>
    /// Stays null until Place has run, and also afterwards when the archive was missing or
    /// unreadable.
    /// </summary>
    public GameObject? Content { get; private set; }

    /// <summary>
    /// Means that loading has ended, not that it succeeded; check Content for the result.
    /// </summary>
    public bool IsLoaded { get; private set; }

    /// <summary>
    /// Reads and unpacks the archive on a worker thread so the window keeps responding, then leaves
    /// the creation of scene objects to Place on the main thread.
    /// </summary>
    protected override void Start()
    {
        var path = BuildAndUploadHelper.PathToBundleZip;
        if (!File.Exists(path))
        {
            Log.Warning("Built bundle archive not found [" + path + "]");
            IsLoaded = true;
            return;
        }
        var world = (BundleObjectType)Preferences.GetInt(SDKPrefsKey.BUNDLE_TYPE_KEY.ToKey()) == BundleObjectType.QUORVALE_WORLD;
        // Captured here, on the main thread, because the worker needs it to send its result back.
        // The bundle kind is likewise read before the task starts.
        var post = MainThreadQueue.Capture();
        _ = Task.Run(() =>
        {
            BuiltBundleContent? content = null;
            try
            {
                content = BuiltBundleContent.Read(File.ReadAllBytes(path));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("Built bundle unreadable [" + ex.Message + "]");
            }
            // Posted after a caught read error too, with null content, so that IsLoaded still
            // becomes true.
            post.Enqueue(() => Place(content, world));
        });
    }

    private void Place(BuiltBundleContent? content, bool world)
    {
        IsLoaded = true;
        // The stage may have been destroyed while the worker was reading, in which case nothing
        // must be created under it.
        if (content is null || !this)
        {
            return;
        }
        Content = content.Instantiate(transform);
        // Skinned meshes (avatars) show only once bound to their bones, as the avatar slot does.
        Avatars.ModelSkinning.BindAll(Content);
        if (world)
        {
            // The world replaces the stage's floor.
            transform.Find("Floor")?.gameObject.SetActive(false);
            Content.transform.position = Vector3.Zero;
            return;
        }
        Content.transform.position = UploadScene.StagePosition;
        // Half a turn about the vertical axis, since the camera looks along +z and the model would
        // otherwise show its back. Worlds returned earlier and keep their own orientation.
        Content.transform.rotation = MathX.Euler(0f, 180f, 0f);
    }
}
