/*
 * Builds the widgets of the avatars page in code and connects them to an AvatarsTab. Build creates
 * the filters, both scroll lists and the loading cover, then the details of the picked avatar, and
 * last the pedestal. Widgets and containers are stored in the tab's fields, and toggle listeners
 * carry the user's choices back to it. The pedestal has two halves: flat controls on the panel and
 * a small 3D stage parented to the tablet, placed from the laid-out position of its backdrop. List
 * items and built-in figures come from templates whose builder methods are also here.
 */
using System.Numerics;
using Quorvale.Avatars;
using Quorvale.Avatars.BuiltIn;
using Quorvale.BundleSystem;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Tablet.TabletWidgets;

namespace Quorvale.Tablet.Tab.Avatars;

/// <summary>
/// Lays out the avatars page: the kind and gender filters with the artists on the left, the avatars in a grid in
/// the middle, and on the right the picked avatar's picture, name and description over the pedestal, which stands
/// in front of the screen, with "Use" below it.
/// </summary>
public static class AvatarsPage
{
    public const string AvatarItemTemplate = "Tablet Avatar Item";
    public const string ArtistItemTemplate = "Tablet Artist Item";
    /// <summary>
    /// The avatar's id is appended in invariant culture both when a figure is registered and when
    /// it is looked up, so the two names match.
    /// </summary>
    public const string PedestalFigurePrefix = "Pedestal Avatar ";

    /// <summary>
    /// Used for the grid's cells and for the frame of an avatar item, which keeps the two the same
    /// size.
    /// </summary>
    public static readonly Vector2 CellSize = new(160, 200);
    /// <summary>
    /// Columns are placed by their centres. The left one, 300 wide, spans -740 to -440, the grid
    /// -420 to 270, and the stage 305 to 745, so a wider column needs its neighbours moved.
    /// </summary>
    private const float LeftX = -590f;
    private const float RightX = 525f;
    private static readonly Vector2 GridCentre = new(-75, 0);
    /// <summary>
    /// The width fits four columns exactly: 4 × 160 for the cells, 3 × 10 for the gaps and 2 × 10
    /// for the padding make 690. Change it together with CellSize, the spacing or the column count.
    /// </summary>
    private static readonly Vector2 GridSize = new(690, 730);
    private static readonly Vector2 StageCentre = new(RightX, -40);
    private static readonly Vector2 StageSize = new(440, 330);

    /// <summary>How tall a figure stands on the pedestal, in metres, and how far in front of the screen.</summary>
    public const float FigureHeight = 0.075f;
    public const float StandOut = 0.035f;

    /// <summary>
    /// Fills the tab's references, which the tab needs before it can show anything. The lists'
    /// canvas group is created first because the pedestal, built last, takes it over.
    /// </summary>
    public static void Build(AvatarsTab tab, Transform panel, TabletControl tablet)
    {
        var lists = UiFactory.CreateStretched("Lists", panel);
        // Covers the filters and both lists. The page heading and the picked avatar's details hang
        // from the panel instead, so they stay outside this group.
        var listsGroup = lists.gameObject.AddComponent<CanvasGroup>();
        Label(panel, "Avatars", new Vector2(300, 80), new Vector2(LeftX, 325), 54, TextAnchor.MiddleCenter).color = Accent;

        var kinds = lists.gameObject.AddComponent<ToggleGroup>();
        // Only this kind toggle is kept by the tab, because Open has to mark it as chosen without
        // running its listener.
        tab.QuorvaleAvatarsToggle = KindToggle(tab, lists, kinds, AvatarType.QUORVALE, "Built-in", 245);
        KindToggle(tab, lists, kinds, AvatarType.CUSTOM, "Custom", 175);
        KindToggle(tab, lists, kinds, AvatarType.BLOCKCHAIN, "Blockchain", 105);

        Label(lists, "Gender", new Vector2(300, 44), new Vector2(LeftX, 40), 30);
        // The three toggles are 96 wide and set 100 apart, leaving gaps of 4. They share no group,
        // so several genders can be chosen together.
        tab.FemaleGenderToggle = GenderToggle(tab, lists, GenderType.FEMALE, "Female", -100);
        tab.MaleGenderToggle = GenderToggle(tab, lists, GenderType.MALE, "Male", 0);
        tab.OtherGenderToggle = GenderToggle(tab, lists, GenderType.OTHER, "Other", 100);

        var artistsView = UiFactory.CreateNode("Artists", lists, new Vector2(300, 330), new Vector2(LeftX, -200));
        Label(artistsView, "Artists", new Vector2(300, 44), new Vector2(0, 140), 30);
        var artistsScroll = UiFactory.CreateScrollView("Artists List", artistsView, new Vector2(300, 270), new Vector2(0, -30));
        var artistsContent = artistsScroll.content!;
        artistsContent.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 6;
        artistsContent.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var artists = lists.gameObject.AddComponent<ArtistsContainer>();
        artists.TabRef = tab;
        artists.ContentParent = artistsContent;
        // A template already registered under this name takes precedence; otherwise one is made
        // from the local builder for this container, without registering it.
        artists.ItemTemplate = Templates.Contains(ArtistItemTemplate) ? Templates.Get(ArtistItemTemplate) : new Template(ArtistItemTemplate, BuildArtistItem);
        artists.ContentGroup = artistsContent.gameObject.AddComponent<ToggleGroup>();
        // Lets the user switch the chosen artist off again, which removes the artist filter, and
        // lets ClearSelected leave nothing chosen.
        artists.ContentGroup.allowSwitchOff = true;
        // Stays hidden until the tab switches to the blockchain list.
        artistsView.gameObject.SetActive(false);
        tab.ArtistsView = artistsView.gameObject;
        tab.ArtistsContainerRef = artists;

        var grid = UiFactory.CreateScrollView("Avatars List", lists, GridSize, GridCentre, new Color(0, 0, 0, 0.25f));
        var gridContent = grid.content!;
        var layout = gridContent.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = CellSize;
        layout.spacing = new Vector2(10, 10);
        layout.padding = new RectOffset { left = 10, right = 10, top = 10, bottom = 10 };
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = 4;
        gridContent.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var avatars = lists.gameObject.AddComponent<AvatarsContainer>();
        avatars.TabRef = tab;
        avatars.ContentParent = gridContent;
        avatars.ItemTemplate = Templates.Contains(AvatarItemTemplate) ? Templates.Get(AvatarItemTemplate) : new Template(AvatarItemTemplate, BuildAvatarItem);
        avatars.ContentGroup = gridContent.gameObject.AddComponent<ToggleGroup>();
        avatars.ContentGroup.allowSwitchOff = true;
        // The entries must be in place before the tab opens, since InitQuorvaleAvatars makes its
        // items from this list.
        avatars.QuorvaleAvatars = BuiltInEntries();
        // Parented to the scroll view and not to its content, so the grid layout does not treat
        // the cover as another cell and clearing the items leaves it in place.
        var loader = UiFactory.CreateImage("Loading", grid.transform, new Color(0, 0, 0, 0.55f), GridSize, Vector2.Zero);
        UiFactory.CreateFillText("Label", loader.transform, "Loading…", 40, Color.white, TextAnchor.MiddleCenter);
        loader.gameObject.SetActive(false);
        avatars.Loader = loader.gameObject;
        tab.AvatarsContainerRef = avatars;

        BuildSelected(tab, panel);
        tab.PreviewPedestal = BuildPedestal(tab, panel, tablet, listsGroup);
    }

    /// <summary>The twelve built-in avatars in the lobby's order, each with its portrait and its pedestal figure.</summary>
    public static List<TabletQuorvaleAvatarInfo> BuiltInEntries()
    {
        // Must run before the lookups below, which fetch the figures by name.
        RegisterFigures();
        // A lobby id serves as an index into BuiltInAvatars.All, so that list's order has to agree
        // with the ids. ToList runs the query once, so one portrait is drawn per avatar for each
        // call.
        return BuiltInAvatars.LobbyOrder.Select(id => BuiltInAvatars.All[id]).Select(spec => new TabletQuorvaleAvatarInfo
        {
            Gender = spec.Gender,
            Id = spec.Id,
            Preview = Sprite.Create(BuiltInAvatarPortrait.Create(spec)),
            Prefab = Templates.Get(PedestalFigurePrefix + spec.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        }).ToList();
    }

    private static void RegisterFigures()
    {
        foreach (var spec in BuiltInAvatars.All)
        {
            var name = PedestalFigurePrefix + spec.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Figures registered by an earlier call are kept, so the page can be built again
            // without registering a name twice.
            if (!Templates.Contains(name))
            {
                Templates.Register(name, root => BuildFigure(root, spec));
            }
        }
    }

    /// <summary>A built-in avatar standing still, arms down: its dressed skeleton without the rig that moves it.</summary>
    private static void BuildFigure(GameObject root, BuiltInAvatarSpec spec)
    {
        var humanoid = HumanoidSkeletonBuilder.Build(root, spec);
        BuiltInAvatarLook.Dress(humanoid, spec);
        foreach (var (arm, forearm) in new[] { (HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm), (HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm) })
        {
            if (humanoid.GetBoneTransform(arm) is { } upper && humanoid.GetBoneTransform(forearm) is { } lower)
            {
                // The forearm's side tells which way the arm points. For an arm along +X the sign
                // is 1 and the turn is -72 degrees, moving its direction to about (0.31, -0.95);
                // an arm along -X turns +72 degrees and drops the same way on the other side.
                var side = MathF.Sign(lower.localPosition.X);
                upper.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 72f * MathF.PI / 180f);
            }
        }
    }

    /// <summary>
    /// Makes a toggle whose sort component remembers the kind. The component's fields are set
    /// before its listener is added, so a change cannot reach it half configured.
    /// </summary>
    private static Toggle KindToggle(AvatarsTab tab, Transform parent, ToggleGroup group, AvatarType kind, string label, float y)
    {
        var toggle = ChoiceToggle(parent, "Kind " + kind, label, new Vector2(300, 60), new Vector2(LeftX, y), group, 32);
        var sort = toggle.gameObject.AddComponent<AvatarTypeSortButton>();
        sort.SortByType = SortCategoryType.AVATAR_TYPE;
        sort.AvatarsTabRef = tab;
        sort.Type = kind;
        // The listener takes a single bool, which selects the one-argument TrySort; that overload
        // adds the stored kind.
        toggle.onValueChanged.AddListener(sort.TrySort);
        return toggle;
    }

    private static Toggle GenderToggle(AvatarsTab tab, Transform parent, GenderType gender, string label, float dx)
    {
        // The group is null on purpose of the filter: genders combine as bits, while the kinds
        // exclude one another.
        var toggle = ChoiceToggle(parent, "Gender " + gender, label, new Vector2(96, 54), new Vector2(LeftX + dx, -10), null, 24);
        var sort = toggle.gameObject.AddComponent<GenderTypeSortButton>();
        sort.SortByType = SortCategoryType.GENDER_TYPE;
        sort.AvatarsTabRef = tab;
        sort.Type = gender;
        toggle.onValueChanged.AddListener(sort.TrySort);
        return toggle;
    }

    private static void BuildSelected(AvatarsTab tab, Transform panel)
    {
        var empty = Sprite.Create(EmptyPicture());
        // The same sprite is the first picture shown and the one ClearPreview returns to.
        tab.EmptyAvatarPreview = empty;
        var picture = UiFactory.CreateImage("Selected Preview", panel, Color.white, new Vector2(150, 150), new Vector2(RightX - 160, 280));
        picture.sprite = empty;
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        tab.SelectedAvatarPreview = picture;
        tab.SelectedAvatarName = UiFactory.CreateText("Selected Name", panel, string.Empty, 36, Color.white, TextAnchor.MiddleLeft, new Vector2(290, 60), new Vector2(RightX + 80, 320));
        tab.SelectedAvatarDescription = UiFactory.CreateText("Selected Description", panel, string.Empty, 24, Muted, TextAnchor.UpperLeft, new Vector2(290, 100), new Vector2(RightX + 80, 235));
    }

    /// <summary>
    /// Needs the tab's UseAvatar as the button handler, the tablet as the stage's parent, and the
    /// lists' canvas group for the preview component. Returns the component with its references
    /// filled and the stage inactive.
    /// </summary>
    private static PedestalAvatarPreview BuildPedestal(AvatarsTab tab, Transform panel, TabletControl tablet, CanvasGroup lists)
    {
        var back = UiFactory.CreateImage("Stage Back", panel, new Color(0.04f, 0.05f, 0.07f, 0.85f), StageSize, StageCentre);
        back.raycastTarget = false;
        var hint = UiFactory.CreateText("Stage Hint", back.transform, "Pick an avatar", 26, Muted, TextAnchor.LowerCenter, new Vector2(StageSize.X, 40), new Vector2(0, -StageSize.Y / 2 + 26));
        hint.raycastTarget = false;
        var pedestal = back.gameObject.AddComponent<PedestalAvatarPreview>();
        pedestal.AvatarsContent = lists;
        pedestal.FitHeight = FigureHeight;

        var use = Button(panel, "Use Button", "Use this avatar", new Vector2(320, 64), new Vector2(RightX, -285), tab.UseAvatar, 30);
        // The button and the load progress occupy the same spot at y -285, so they are meant to be
        // visible in turn; the button starts hidden.
        use.gameObject.SetActive(false);
        pedestal.UseButton = use.gameObject;

        var progress = UiFactory.CreateNode("Load Progress", panel, new Vector2(380, 70), new Vector2(RightX, -285));
        var bar = UiFactory.CreateImage("Bar Background", progress, new Color(0.1f, 0.1f, 0.12f, 0.9f), new Vector2(360, 18), new Vector2(0, -18));
        bar.raycastTarget = false;
        var fill = UiFactory.CreateImage("Bar Fill", bar.transform, Accent, new Vector2(356, 14));
        // A filled image shows its share through fillAmount, so progress runs from 0 to 1 without
        // resizing the bar.
        fill.type = ImageType.Filled;
        fill.fillAmount = 0f;
        fill.raycastTarget = false;
        var title = UiFactory.CreateText("Title", progress, string.Empty, 26, Color.white, TextAnchor.MiddleCenter, new Vector2(380, 34), new Vector2(0, 14));
        title.raycastTarget = false;
        var view = progress.gameObject.AddComponent<BundleLoadProgress>();
        view.ScaleRef = progress;
        view.ProgressValueRef = fill;
        view.ProgressTitleRef = title;
        // Called only once the three references above are set, since the view has nothing to reset
        // before that.
        view.ResetView();
        pedestal.Loader = view;

        // The stage stands in front of the screen, its floor at the bottom of the stage picture, facing the user.
        var canvas = panel.GetComponentInParent<UiCanvas>(true)!;
        // The layout has to be current before the backdrop's position is converted to world space
        // below; otherwise the stage could be placed from outdated coordinates.
        canvas.RefreshLayout();
        var root = tablet.transform;
        // The floor point lies 60 units above the backdrop's lower edge: -330 / 2 + 60 puts it 105
        // below the centre, in the backdrop's own space.
        var floorPixels = back.transform.TransformPoint(new Vector3(0, -StageSize.Y / 2 + 60, 0));
        var towardUser = -canvas.transform.forward;
        var stage = new GameObject("Pedestal Stage");
        // The parent is set before the world position and rotation, so these are stored relative
        // to the tablet and the stage follows it when it moves.
        stage.transform.SetParent(root, false);
        stage.transform.position = floorPixels + towardUser * StandOut;
        stage.transform.rotation = MathX.LookRotation(towardUser, canvas.transform.up);
        var disc = Primitives.Create(PrimitiveType.Cylinder, new Color(0.18f, 0.22f, 0.3f), "Pedestal", stage.transform);
        disc.transform.localScale = new Vector3(0.07f, 0.003f, 0.07f);
        // With a cylinder two units tall, the scale of 0.003 makes the disc 0.006 thick. Lowering
        // it by 0.003 puts its top at height 0, where the figures' feet belong.
        disc.transform.localPosition = new Vector3(0f, -0.003f, 0f);
        var point = new GameObject("Figure Point");
        // Sits at the stage's origin, level with the top of the disc, and gives figures a parent
        // separate from the disc and the placeholder.
        point.transform.SetParent(stage.transform, false);
        pedestal.ParentPoint = point.transform;
        pedestal.AvatarDammy = Placeholder(stage.transform);
        pedestal.Stage = stage;
        var animator = stage.AddComponent<Animator>();
        animator.runtimeAnimatorController = StageController;
        pedestal.AnimRef = animator;
        // Switched off last, after the references and the animator are in place. The tab asks the
        // pedestal to show itself when the page opens.
        stage.SetActive(false);
        return pedestal;
    }

    /// <summary>The stage's two states, entered by the page's "Show" and "Hide".</summary>
    private static AnimatorController StageController
    {
        get
        {
            // A new controller is built at each read, and BuildPedestal reads it once per page.
            // The trigger names are the preview component's own constants, so both sides use the
            // same text.
            var controller = new AnimatorController("Pedestal");
            controller.AddParameter(PedestalAvatarPreview.ShowTrigger, AnimatorControllerParameterType.Trigger);
            controller.AddParameter(PedestalAvatarPreview.HideTrigger, AnimatorControllerParameterType.Trigger);
            var layer = controller.AddLayer("Base");
            var hidden = layer.AddState("Hidden");
            var shown = layer.AddState("Shown");
            // Transitions from any state let either trigger work whichever state the stage is in.
            layer.AddAnyStateTransition(shown).When(PedestalAvatarPreview.ShowTrigger);
            layer.AddAnyStateTransition(hidden).When(PedestalAvatarPreview.HideTrigger);
            return controller;
        }
    }

    /// <summary>A plain translucent figure on the stage while no avatar is picked.</summary>
    private static GameObject Placeholder(Transform stage)
    {
        var figure = new GameObject("Avatar Placeholder");
        figure.transform.SetParent(stage, false);
        var colour = AvatarScene.DummyColor;
        var body = Primitives.Create(PrimitiveType.Capsule, colour, "Body", figure.transform);
        // Sizes are shares of FigureHeight, so the placeholder scales with it. With a capsule two
        // units tall, the body reaches from the floor to 0.8 of the height, which is 0.06.
        body.transform.localPosition = new Vector3(0f, FigureHeight * 0.4f, 0f);
        body.transform.localScale = new Vector3(FigureHeight * 0.26f, FigureHeight * 0.4f, FigureHeight * 0.18f);
        var head = Primitives.Create(PrimitiveType.Sphere, colour, "Head", figure.transform);
        // With a sphere one unit across, the head spans 0.815 to 0.985 of the figure height, just
        // above the body and just under the full 0.075.
        head.transform.localPosition = new Vector3(0f, FigureHeight * 0.9f, 0f);
        head.transform.localScale = Vector3.One * (FigureHeight * 0.17f);
        foreach (var renderer in figure.GetComponentsInChildren<MeshRenderer>())
        {
            renderer.sharedMaterial!.transparent = true;
        }
        return figure;
    }

    private static void BuildAvatarItem(GameObject root)
    {
        var (toggle, picture, loader, name) = ItemFrame(root, CellSize, new Vector2(140, 140), new Vector2(0, 20),
            new Vector2(150, 36), new Vector2(0, -76), 24, TextAnchor.MiddleCenter);
        var view = root.AddComponent<AvatarItemView>();
        view.Preview = picture;
        view.ItemLoader = loader;
        view.NameRef = name;
        view.ToggleRef = toggle;
        // The toggle informs the item first and the tab second. The tab is looked up at the time
        // of the change because the item receives it only after it has been instantiated.
        toggle.onValueChanged.AddListener(isOn =>
        {
            view.OnSelect(isOn);
            view.AvatarsTabRef?.SelectAvatar(view, isOn);
        });
    }

    private static void BuildArtistItem(GameObject root)
    {
        var (toggle, picture, loader, name) = ItemFrame(root, ArtistItemView.Size, new Vector2(52, 52), new Vector2(-116, 0),
            new Vector2(220, 56), new Vector2(34, 0), 26, TextAnchor.MiddleLeft);
        var view = root.AddComponent<ArtistItemView>();
        view.Preview = picture;
        view.ItemLoader = loader;
        view.Name = name;
        view.ToggleRef = toggle;
        // Both on and off are passed on: on sets the artist filter to this item's id, and off
        // empties it.
        toggle.onValueChanged.AddListener(isOn =>
        {
            view.OnSelect(isOn);
            view.AvatarsTabRef?.SortCollection(SortCategoryType.ARTIST, isOn, view.ArtistId);
        });
    }

    /// <summary>A list entry's frame: a toggle lit while chosen, its picture with a loading sign, and its name.</summary>
    private static (Toggle Toggle, Image Picture, GameObject Loader, Text Name) ItemFrame(GameObject root, Vector2 size, Vector2 pictureSize,
        Vector2 picturePosition, Vector2 nameSize, Vector2 namePosition, float fontSize, TextAnchor nameAnchor)
    {
        root.AddComponent<RectTransform>().sizeDelta = size;
        var background = root.AddComponent<Image>();
        background.color = ButtonEnabled;
        var chosen = UiFactory.CreateImage("Chosen", root.transform, Accent with { a = 0.85f });
        chosen.rectTransform.Stretch(0, 0, 0, 0);
        // The overlay, picture, loading sign and name ignore the pointer, so clicks reach the
        // background that the toggle uses as its target.
        chosen.raycastTarget = false;
        chosen.enabled = false;
        var picture = UiFactory.CreateImage("Preview", root.transform, new Color(1, 1, 1, 0.15f), pictureSize, picturePosition);
        picture.preserveAspect = true;
        picture.raycastTarget = false;
        // The sign's font grows with the picture: a height of 140 gives 56, and a height of 52
        // gives 29.6.
        var loader = UiFactory.CreateText("Loading", picture.transform, "…", pictureSize.Y * 0.3f + 14, Color.white, TextAnchor.MiddleCenter, pictureSize);
        loader.raycastTarget = false;
        var name = UiFactory.CreateText("Name", root.transform, string.Empty, fontSize, Color.white, nameAnchor, nameSize, namePosition);
        name.raycastTarget = false;
        var toggle = root.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        // The toggle controls this overlay as its mark, which is why the overlay is created
        // disabled.
        toggle.graphic = chosen;
        return (toggle, picture, loader.gameObject, name);
    }

    /// <summary>The large picture before anything is picked: a faint outline of a figure.</summary>
    private static Texture2D EmptyPicture()
    {
        const int n = 64;
        var texture = new Texture2D(n, n) { name = "No Avatar" };
        var line = new Color(1f, 1f, 1f, 0.35f);
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // Rows run top to bottom: the head above, the shoulders below.
                var head = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 20));
                // Rows above 44 are measured as if they were at 44, the top of a circle of radius
                // 22 around (32, 66). This gives the shoulder arc a flat, thicker top; the
                // circle's lower part falls outside the texture.
                var body = Vector2.Distance(new Vector2(x + 0.5f, MathF.Max(y + 0.5f, 44f)), new Vector2(32, 66));
                // The head is a ring of radius 10, drawn 1.5 to either side. Without the row
                // limit, the clamped distance would match near the middle column in the upper rows
                // too, drawing a vertical bar through the head.
                var ring = MathF.Abs(head - 10f) < 1.5f || (y > 40 && MathF.Abs(body - 22f) < 1.5f);
                texture.SetPixel(x, y, ring ? line : Color.clear);
            }
        }
        // SetPixel changes only the stored pixels; Apply makes them visible in the texture.
        texture.Apply();
        return texture;
    }
}
