/*
 * Builds the object trees behind the name tag, profile card and badge and wires their elements
 * into the view components. Register hands three build methods to Templates, badge first, because
 * the tag's achievement row needs the badge template. Each build puts its main component on the
 * root, where InfoControl and AchievementsView look for it with GetComponent; the tag and card
 * place their elements on a canvas beneath. The views of the tag and badge test their element
 * fields for null, so a part left unset here is skipped. BadgeLabel writes a badge's short name
 * when the badge starts.
 */
using System.Numerics;
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.AndroidPlayer.UIView.Achievements;
using Quorvale.AndroidPlayer.UIView.InfoDisplay;
using Quorvale.BundleSystem;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer;

/// <summary>
/// The name tag, profile card and badge templates: small world canvases that the player's info component
/// creates for each remote player.
/// </summary>
public static class NameTagTemplates
{
    public const string NameTag = "Name Tag";
    public const string ProfileCard = "Profile Card";
    public const string Badge = "Achievement Badge";

    /// <summary>Canvas pixels per metre of the tag and the card.</summary>
    public const float PixelsPerMetre = 700f;

    private static readonly Color TagColor = new(0.08f, 0.1f, 0.14f, 0.82f);
    private static readonly Color BarBack = new(0.2f, 0.22f, 0.28f);

    /// <summary>
    /// Read in two places: BuildTag makes a solid colour icon from each entry, and BadgeLabel takes
    /// the short name. A type missing here would get a null icon and an empty label. RACE_PLACE and
    /// VEXMARK_PLACE share a colour, so the letter tells their icons apart.
    /// </summary>
    public static readonly Dictionary<AchievementType, (string Label, Color Color)> BadgeLooks = new()
    {
        [AchievementType.CUSTOM_AVATAR] = ("AV", new Color(0.55f, 0.4f, 0.85f)),
        [AchievementType.PARCELS] = ("P", new Color(0.3f, 0.7f, 0.4f)),
        [AchievementType.WORLDS] = ("W", new Color(0.25f, 0.55f, 0.9f)),
        [AchievementType.ADMIN] = ("A", new Color(0.85f, 0.3f, 0.3f)),
        [AchievementType.CAR] = ("C", new Color(0.9f, 0.6f, 0.2f)),
        [AchievementType.KAYAK] = ("K", new Color(0.2f, 0.7f, 0.75f)),
        [AchievementType.TIME_IN_QUORVALE] = ("T", new Color(0.45f, 0.45f, 0.55f)),
        [AchievementType.RACE_PLACE] = ("R", new Color(0.35f, 0.35f, 0.4f)),
        [AchievementType.VEXMARK_PLACE] = ("V", new Color(0.35f, 0.35f, 0.4f)),
        [AchievementType.SDK] = ("SDK", new Color(0.6f, 0.5f, 0.3f)),
        [AchievementType.CUBE] = ("CU", new Color(0.5f, 0.7f, 0.3f)),
    };

    /// <summary>
    /// Can be called more than once. The check looks at the name tag alone and lets it stand for
    /// all three, so the three registrations belong together.
    /// </summary>
    public static void Register()
    {
        if (Templates.Contains(NameTag))
        {
            return;
        }
        var badge = Templates.Register(Badge, BuildBadge);
        // The lambda captures the badge template, so the badge has to be registered before it.
        Templates.Register(NameTag, root => BuildTag(root, badge));
        Templates.Register(ProfileCard, BuildCard);
    }

    // The canvas sits under the root, so the root's scale (the tag's distance scaling, a player's size) never
    // touches the canvas's own pixel-to-metre scale.
    private static UiCanvas Canvas(GameObject root, Vector2 pixels)
    {
        var canvas = UiFactory.CreateCanvas("Canvas", pixels, RenderMode.WorldSpace, root.transform);
        // The width in metres follows from PixelsPerMetre: the tag's 420 pixels give 420 / 700 =
        // 0.6, and the card's 460 give about 0.66.
        canvas.SetWorldSize(pixels.X / PixelsPerMetre);
        return canvas;
    }

    private static Image Bar(Transform parent, string name, Vector2 size, Vector2 position, Color fill)
    {
        // The back is created before the fill, at the same place and size, so the unfilled part of
        // the bar shows it.
        UiFactory.CreateImage(name + " Back", parent, BarBack, size, position);
        var bar = UiFactory.CreateImage(name, parent, fill, size, position);
        // The views report a level through fillAmount, which needs a filled image to act on.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        return bar;
    }

    private static void BuildTag(GameObject root, Template badge)
    {
        var size = new Vector2(420f, 190f);
        var canvas = Canvas(root, size);
        var t = canvas.transform;
        UiFactory.CreateImage("Background", t, TagColor).rectTransform.Stretch();
        // The view goes on the root rather than the canvas, so its LateUpdate moves, turns and
        // scales the whole tag and leaves the canvas scale alone.
        var view = root.AddComponent<InfoDisplayView>();

        var picture = new GameObject("Profile Image").AddComponent<RawImage>();
        picture.transform.SetParent(t, false);
        picture.rectTransform.sizeDelta = new Vector2(72f, 72f);
        picture.rectTransform.anchoredPosition = new Vector2(-160f, 40f);
        // Grey fills the space until a picture arrives; InfoDisplayView then sets the colour to
        // white.
        picture.color = new Color(0.35f, 0.38f, 0.45f);
        view.ProfileImage = picture;
        view.NickName = UiFactory.CreateText("Nick Name", t, string.Empty, 34, UiFactory.LightText, TextAnchor.MiddleLeft, new Vector2(250f, 46f), new Vector2(20f, 58f));

        var karma = UiFactory.CreateNode("Karma", t, new Vector2(120f, 40f), new Vector2(-30f, 18f)).gameObject.AddComponent<KarmaView>();
        karma.KarmaLevel = UiFactory.CreateText("Karma Level", karma.transform, "0", 20, new Color(1f, 0.85f, 0.4f), TextAnchor.MiddleLeft, new Vector2(40f, 30f), new Vector2(-40f, 0f));
        karma.KarmaPercentage = Bar(karma.transform, "Karma Bar", new Vector2(70f, 8f), new Vector2(20f, 0f), new Color(1f, 0.85f, 0.4f));
        view.KarmaViewRef = karma;

        var mode = UiFactory.CreateNode("Launch Mode", t, new Vector2(120f, 30f), new Vector2(130f, 18f)).gameObject.AddComponent<LaunchModeView>();
        mode.ViewRef = UiFactory.CreateImage("Mode Icon", mode.transform, new Color(0.4f, 0.7f, 1f), new Vector2(22f, 22f), new Vector2(-45f, 0f));
        mode.Description = UiFactory.CreateText("Mode Name", mode.transform, string.Empty, 20, UiFactory.LightText, TextAnchor.MiddleLeft, new Vector2(90f, 30f), new Vector2(15f, 0f));
        view.LaunchModeViewRef = mode;

        // This node shares the picture's x offset and width, so the voice level lies as a strip
        // just beneath the picture.
        var voice = UiFactory.CreateNode("Voice", t, new Vector2(72f, 10f), new Vector2(-160f, -8f)).gameObject.AddComponent<VoiceView>();
        voice.VoiceActivityRef = Bar(voice.transform, "Voice Level", new Vector2(72f, 10f), Vector2.Zero, new Color(0.3f, 0.95f, 0.45f));
        voice.VoiceActivityRef.fillAmount = 0f;
        // With this factor the samples have to add up to 63.75 to fill the bar, since 63.75 * 4 /
        // 255 = 1.
        voice.VoiceActivityMultiplayer = 4f;
        view.VoiceViewRef = voice;

        var health = UiFactory.CreateNode("Health", t, new Vector2(380f, 10f), new Vector2(0f, -88f)).gameObject.AddComponent<HealthView>();
        health.Visualize = UiFactory.CreateImage("Health Bar", health.transform, new Color(0.9f, 0.25f, 0.25f), new Vector2(380f, 10f), Vector2.Zero);
        health.Visualize.type = ImageType.Filled;
        // Hidden until HealthView.Enable shows it, so a tag outside the shooting game has no bar.
        health.Visualize.gameObject.SetActive(false);
        view.HealthViewRef = health;

        var achievements = UiFactory.CreateNode("Achievements", t, new Vector2(300f, 44f), new Vector2(40f, -40f)).gameObject.AddComponent<AchievementsView>();
        var container = UiFactory.CreateNode("Badges", achievements.transform, new Vector2(300f, 44f), Vector2.Zero);
        var grid = container.gameObject.AddComponent<GridLayoutGroup>();
        // Five cells with their gaps take 5 * 52 + 4 * 6 = 284 of the 300 pixels, which matches
        // MaxElementsInARow; a sixth would need 342. The cell size equals the badge's own size in
        // BuildBadge.
        grid.cellSize = new Vector2(52f, 40f);
        grid.spacing = new Vector2(6f, 4f);
        achievements.ContentLayout = grid;
        achievements.ContentContainer = container.transform;
        achievements.AchievementPrefab = badge;
        // Icons are made from BadgeLooks, so a new entry there needs no change here;
        // AchievementsView looks them up by type.
        achievements._achievemetsIcon = [.. BadgeLooks.Select(kv => new AchievemetIcon(kv.Key, Sprite.Create(Texture2D.Solid(kv.Value.Color))))];
        view.AchievementsViewRef = achievements;

        // Shown while this player's custom avatar downloads.
        var progress = UiFactory.CreateNode("Bundle Progress", t, new Vector2(380f, 34f), new Vector2(0f, 118f)).gameObject.AddComponent<BundleLoadProgress>();
        // The visible part is a child of its own, so it can be switched off while the object with
        // BundleLoadProgress stays active.
        var shown = UiFactory.CreateNode("Progress", progress.transform, new Vector2(380f, 34f), Vector2.Zero);
        UiFactory.CreateImage("Progress Background", shown, TagColor).rectTransform.Stretch();
        progress.ProgressTitleRef = UiFactory.CreateText("Progress Title", shown, string.Empty, 18, UiFactory.LightText, TextAnchor.MiddleLeft, new Vector2(150f, 30f), new Vector2(-105f, 0f));
        progress.ProgressValueRef = Bar(shown, "Progress Bar", new Vector2(200f, 10f), new Vector2(80f, 0f), new Color(0.3f, 0.6f, 1f));
        progress.ScaleRef = shown.transform;
        shown.gameObject.SetActive(false);
        view.BundleLoadViewRef = progress;

        // A click goes to InfoDisplayView.OpenProfileDisplay and on through InfoControl to the
        // card's Show; before Initialize has set _infoRef it does nothing.
        var open = UiFactory.CreateButton("Profile Button", t, "Profile", new Vector2(90f, 34f), new Vector2(160f, -40f), view.OpenProfileDisplay, 18);
        open.name = "Profile Button";
    }

    private static void BuildBadge(GameObject root)
    {
        // A badge has no canvas of its own: it is placed in the tag's grid, so its root needs a
        // RectTransform.
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(52f, 40f);
        var view = root.AddComponent<AchievementView>();
        view.Icon = UiFactory.CreateImage("Icon", root.transform, Color.white, new Vector2(52f, 40f), Vector2.Zero);
        // Left empty here, because the type is not known until AchievementView.Init; BadgeLabel
        // fills it in.
        var label = UiFactory.CreateText("Label", root.transform, string.Empty, 16, UiFactory.LightText, TextAnchor.UpperCenter, new Vector2(52f, 20f), new Vector2(0f, 9f));
        view.Value = UiFactory.CreateText("Value", root.transform, string.Empty, 16, UiFactory.LightText, TextAnchor.LowerCenter, new Vector2(52f, 20f), new Vector2(0f, -9f));
        view.ValueRect = view.Value.rectTransform;
        var bubble = UiFactory.CreateNode("Description", root.transform, new Vector2(180f, 30f), new Vector2(0f, 40f));
        UiFactory.CreateImage("Description Background", bubble, TagColor).rectTransform.Stretch();
        view.Description = UiFactory.CreateText("Description Text", bubble, string.Empty, 16, UiFactory.LightText);
        view.DescriptionRef = bubble.transform;
        // Zero scale hides the bubble; SetDiscriptionState(true) grows it to full size.
        bubble.transform.localScale = Vector3.Zero;
        root.AddComponent<BadgeLabel>().Label = label;
    }

    private static void BuildCard(GameObject root)
    {
        var size = new Vector2(460f, 300f);
        var canvas = Canvas(root, size);
        var t = canvas.transform;
        UiFactory.CreateImage("Background", t, UiFactory.PanelColor).rectTransform.Stretch();
        var card = root.AddComponent<PlayerProfileDisplay>();
        var picture = new GameObject("Profile Image").AddComponent<RawImage>();
        picture.transform.SetParent(t, false);
        picture.rectTransform.sizeDelta = new Vector2(120f, 120f);
        picture.rectTransform.anchoredPosition = new Vector2(-140f, 50f);
        picture.color = new Color(0.35f, 0.38f, 0.45f);
        card.ProfileImage = picture;
        card.NickName = UiFactory.CreateText("Nick Name", t, string.Empty, 34, UiFactory.LightText, TextAnchor.MiddleLeft, new Vector2(260f, 50f), new Vector2(80f, 80f));
        UiFactory.CreateText("Volume Label", t, "Voice volume", 22, UiFactory.LightText, TextAnchor.MiddleLeft, new Vector2(260f, 30f), new Vector2(80f, 30f));
        var volume = UiFactory.CreateNode("Volume", t, new Vector2(260f, 30f), new Vector2(80f, -10f)).gameObject.AddComponent<VolumeVisualize>();
        var slider = UiFactory.CreateSlider("Volume Slider", volume.transform, new Vector2(260f, 26f), Vector2.Zero, 0f, 1f, 0.5f);
        // The listener is added after the slider has been created, so creating it does not call
        // ChangeVolumeLevel.
        slider.onValueChanged.AddListener(volume.ChangeVolumeLevel);
        card.VolumeRef = volume;
        UiFactory.CreateButton("Close", t, "Close", new Vector2(160f, 50f), new Vector2(0f, -100f), card.DisableDisplay);
        // The card starts hidden and waits for Show, which InfoControl.EnableProfileDisplay calls.
        root.SetActive(false);
    }
}

/// <summary>Shows a badge's short name beside its icon; a badge is given its type before it starts and keeps it.</summary>
public sealed class BadgeLabel : Behaviour
{
    public Text? Label;

    protected override void Start()
    {
        if (GetComponent<AchievementView>() is { } view && Label is not null)
        {
            Label.text = NameTagTemplates.BadgeLooks.TryGetValue(view.Type, out var look) ? look.Label : string.Empty;
        }
    }
}
