/*
 * Assembles the lobby from code: Build creates the head, fade, container, controllers and portal,
 * then the panels and keyboard, and returns the main pieces in a Parts object. Each private
 * builder makes one canvas, binds its buttons to the controllers it is given, and hands back
 * whatever Build must connect to something else. The LobbyUIController ties the result together
 * through its two login lists and its login and logout events, which AddProfileMotion and
 * AddSignHints extend after the panels exist. Layout inside a canvas is in pixels, and WorldCanvas
 * turns that into metres. TypingGate stands apart: it polls the selected object every update and
 * suspends another behaviour during text entry.
 */
using System.Numerics;
using Quorvale.Android.Keyboard;
using Quorvale.Arguments;
using Quorvale.Avatars;
using Quorvale.Avatars.BuiltIn;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Android.Lobby.UI;

/// <summary>
/// Builds the lobby's interface in code: the login panel, the profile, account and avatar panels, the in-world
/// keyboard, the log and clock panels, the black fade, the portal and the head that walks into it.
/// </summary>
public static class LobbyScene
{
    /// <summary>
    /// Default divisor in WorldCanvas: the 720-pixel login panel comes out 720 / 560, about 1.29 m
    /// wide. Raising it shrinks the panels that don't pass their own density.
    /// </summary>
    public const float PixelsPerMetre = 560f;

    /// <summary>
    /// Shared by the portal itself and by the point the profile panel flies out of, so changing it
    /// moves both together.
    /// </summary>
    public static readonly Vector3 PortalPosition = new(0f, 1.3f, 3f);

    public static readonly Color Accent = new(0f, 0.913f, 0.788f);
    public static readonly Color ErrorColor = new(1f, 0.42f, 0.42f);

    /// <summary>The lobby's parts, for the host and for tests.</summary>
    public sealed class Parts
    {
        public required RunTimeDevConfigManager Login { get; init; }
        public required LobbyUIController Ui { get; init; }
        public required UiCanvas LoginCanvas { get; init; }
        public required InputField UserNameField { get; init; }
        public required InputField PasswordField { get; init; }
        public required Button LoginButton { get; init; }
        public required Toggle RememberToggle { get; init; }
        public required UiCanvas ProfileCanvas { get; init; }
        public required GameObject Portal { get; init; }
        public required GameObject Head { get; init; }
        public required BlackFadeManager Fade { get; init; }
        public required CreateAccountController Account { get; init; }
        public required KeyBoardManager Keyboard { get; init; }

        public required WindowSettingsController Windows { get; init; }
    }

    /// <summary>Builds the lobby around a camera (the desktop head).</summary>
    public static Parts Build(Transform camera)
    {
        // The head carries the tag constant declared by the portal's own component, so the two
        // stay in step if the tag's value changes.
        var head = new GameObject("Head") { tag = BOGUSPortalSecondAnimation.HeadTag };
        // Passing false keeps the head's local pose, so it sits exactly at the camera's origin and
        // moves with it.
        head.transform.SetParent(camera, false);
        head.AddComponent<SphereCollider>().radius = 0.15f;
        head.GetComponent<SphereCollider>()!.isTrigger = true;
        head.AddComponent<RigidBody>().isKinematic = true;

        var fade = BlackFadeManager.Create();
        // The container comes before the windows because LobbyWindows.Build takes it, and it later
        // serves as the controller's walls reference.
        var container = new GameObject("Lobby Container").AddComponent<LobbyContainer>();
        container.tempCanvas = new GameObject("Carried Windows").transform;
        new GameObject("Lobby Layout").AddComponent<LobbyLayoutController>();
        var windows = LobbyWindows.Build(container, LobbyKeys.Text);

        var ui = new GameObject("Lobby UI").AddComponent<LobbyUIController>();
        ui.gameObject.AddComponent<FullscreenResAdjust>();
        var portal = BuildPortal();
        var login = new GameObject("Login").AddComponent<RunTimeDevConfigManager>();
        login.uiController = ui;

        // The login panel goes first because the keyboard needs its two input fields. The login
        // component must already exist too, since the panel's buttons bind directly to its
        // methods.
        var (loginCanvas, userField, passwordField, loginButton, remember, incorrect, createButton) = BuildLoginPanel(login);
        var (profileCanvas, userName, picture, logout) = BuildProfilePanel(login);
        var (accountCanvas, account) = BuildAccountPanel();
        var (avatarCanvas, _) = BuildAvatarPanel();
        var keyboard = BuildKeyboard(userField, passwordField);
        BuildLogPanel();

        // Starts closed; the button flips the panel's own active state, so the same click opens
        // and closes it.
        accountCanvas.gameObject.SetActive(false);
        createButton.onClick.AddListener(() => accountCanvas.gameObject.SetActive(!accountCanvas.gameObject.activeSelf));

        // These assignments replace the lists outright. AddSignHints appends to them, so it has to
        // run later or its entries would be lost.
        ui.EnableOnLoginList = [profileCanvas.gameObject, avatarCanvas.gameObject];
        ui.DisableOnLoginList = [loginCanvas.gameObject, keyboard.gameObject];
        ui.incorrectCredentialsRef = incorrect;
        ui.portalRef = portal;
        ui._usernameText = userName;
        ui.profilePic = picture;
        ui.wallsRef = container.gameObject;
        // Hidden only once everything is built and referenced, which leaves the lobby in its
        // logged-out state with the login panel and keyboard showing.
        profileCanvas.gameObject.SetActive(false);
        avatarCanvas.gameObject.SetActive(false);
        portal.SetActive(false);
        // Nothing to connect here: BuildProfilePanel has already bound this button to
        // login.LogOut.
        _ = logout;
        // Needs the finished portal, whose sign it looks up, and the profile panel still in its
        // resting pose, which it records.
        AddProfileMotion(ui, profileCanvas, portal);
        AddSignHints(ui);

        return new Parts
        {
            Login = login,
            Ui = ui,
            LoginCanvas = loginCanvas,
            UserNameField = userField,
            PasswordField = passwordField,
            LoginButton = loginButton,
            RememberToggle = remember,
            ProfileCanvas = profileCanvas,
            Portal = portal,
            Head = head,
            Fade = fade,
            Account = account,
            Keyboard = keyboard,
            Windows = windows,
        };
    }

    /// <summary>After login the profile panel flies out of the portal to its place and the portal's sign pops up.</summary>
    private static void AddProfileMotion(LobbyUIController ui, UiCanvas profile, GameObject portal)
    {
        var tweener = profile.gameObject.AddComponent<LoginScreenTweener>();
        // An empty marker that copies the panel's resting pose and scale. It must be taken before
        // any motion starts, because the tween uses it as the place to return to.
        var loggedOn = new GameObject("Profile Place").transform;
        loggedOn.SetPositionAndRotation(profile.transform.position, profile.transform.rotation);
        loggedOn.localScale = profile.transform.localScale;
        var loggedOff = new GameObject("Profile At Portal").transform;
        loggedOff.SetPositionAndRotation(PortalPosition, profile.transform.rotation);
        // At the portal the panel has a tenth of its resting scale, so it appears to grow as it
        // flies out.
        loggedOff.localScale = profile.transform.localScale * 0.1f;
        tweener.loggedOn = loggedOn;
        tweener.loggedOff = loggedOff;
        // Looks up the child by the name BuildPortalFrame gives it. If either name changes alone,
        // the lookup finds nothing and the null-conditional calls quietly skip the sign.
        tweener.enterVRButtonTransform = portal.transform.Find("Portal Sign");
        tweener.enterVRButtonTransform?.gameObject.SetActive(false);
        ui.onLoginProcedure.AddListener(() =>
        {
            // Snaps the panel to the portal before the tween begins, so every login starts from
            // the same point, even if an earlier logout motion was cut short.
            profile.transform.SetPositionAndRotation(loggedOff.position, loggedOff.rotation);
            profile.transform.localScale = loggedOff.localScale;
            tweener.MoveFromPortal();
            tweener.StartPopupEnterButton();
        });
        ui.onLogOut.AddListener(() =>
        {
            // Sends the panel back and hides the sign at once, so the next login can pop it up
            // again from hidden.
            tweener.MoveToPortal();
            tweener.enterVRButtonTransform?.gameObject.SetActive(false);
        });
    }

    public const string SignHintLoggedOut = "Log in at the panel in front of you";
    public const string SignHintLoggedIn = "Walk through the portal into the world";

    /// <summary>The sign over the lobby's far wall says what to do next: log in, then walk through the portal.</summary>
    private static void AddSignHints(LobbyUIController ui)
    {
        // The search includes inactive objects and goes by object name, so the sign must exist
        // before this runs. Without one the method leaves early, and no hints or list entries are
        // added.
        if (EngineObject.FindObjectsOfType<TextMesh>(true).FirstOrDefault(t => t.gameObject.name == "Sign Hint") is not { } before)
        {
            return;
        }
        before.text = SignHintLoggedOut;
        // The second hint is a twin of the first: same pose, font sizes, anchoring and colour,
        // different text. Both hang in the same spot, so only one may be active at a time.
        var after = new GameObject("Sign Hint Logged In");
        after.transform.SetPositionAndRotation(before.transform.position, before.transform.rotation);
        var text = after.AddComponent<TextMesh>();
        text.text = SignHintLoggedIn;
        text.characterSize = before.characterSize;
        text.fontSize = before.fontSize;
        text.anchor = before.anchor;
        text.alignment = before.alignment;
        text.color = before.color;
        after.SetActive(false);
        // Holds both signs so that the login event can swap them through LogPlayer.
        var hints = new GameObject("Sign Hints").AddComponent<BogusUIdeleteAfterConnect>();
        hints.UIlog = before.gameObject;
        hints.UIlogged = after;
        ui.onLoginProcedure.AddListener(hints.LogPlayer);
        // Logging out shows the first hint again.
        ui.EnableOnLoginList = [.. ui.EnableOnLoginList, after];
        // Builds a new list from the one Build assigned plus the first hint, keeping the earlier
        // entries.
        ui.DisableOnLoginList = [.. ui.DisableOnLoginList, before.gameObject];
    }

    /// <summary>
    /// Makes a panel standing in the world. The pixel size sets the layout space, and the width
    /// divided by pixelsPerMetre sets the physical size; yaw is in degrees about the vertical axis.
    /// Changing the pixel size alone therefore changes the panel's size in metres as well.
    /// </summary>
    private static UiCanvas WorldCanvas(string name, Vector2 pixels, Vector3 position, float yaw, Color? background = null, float pixelsPerMetre = PixelsPerMetre)
    {
        var canvas = UiFactory.CreateCanvas(name, pixels);
        canvas.SetWorldSize(pixels.X / pixelsPerMetre);
        canvas.transform.SetPositionAndRotation(position, MathX.Euler(0, yaw, 0));
        // The background is the canvas's first child and is stretched to fill it, so content added
        // afterwards is drawn over it.
        var panel = UiFactory.CreateImage("Background", canvas.transform, background ?? new Color(0.11f, 0.13f, 0.17f));
        panel.rectTransform.Stretch();
        return canvas;
    }

    /// <summary>
    /// Text helper for all the panels; position and box are in the parent's layout pixels.
    /// </summary>
    private static Text Label(Transform parent, string text, float size, Vector2 position, Vector2 box, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal)
    {
        // The object is named after its text, cut to 24 characters to keep long sentences out of
        // the hierarchy. Shorter text is used whole, because slicing it at 24 would throw, and
        // empty text gives just " Label".
        var label = UiFactory.CreateText((text.Length > 24 ? text[..24] : text) + " Label", parent, text, size, color ?? UiFactory.LightText, align, box, position);
        label.fontStyle = style;
        return label;
    }

    /// <summary>
    /// Callers unpack this tuple by position, and it holds two InputFields and two Buttons.
    /// Swapping a pair still compiles but connects the wrong control, so keep the order in step
    /// with Build.
    /// </summary>
    private static (UiCanvas, InputField, InputField, Button, Toggle, GameObject, Button) BuildLoginPanel(RunTimeDevConfigManager login)
    {
        var canvas = WorldCanvas("Login Panel", new Vector2(720, 620), new Vector3(0f, 1.74f, -7.0f), 0f);
        var root = canvas.transform;
        Label(root, "Quorvale", 56, new Vector2(0, 245), new Vector2(640, 70), Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        Label(root, "Log in to enter the world", 24, new Vector2(0, 195), new Vector2(640, 36), UiFactory.LightText, TextAnchor.MiddleCenter);

        Label(root, "User name", 22, new Vector2(0, 150), new Vector2(560, 30));
        var user = UiFactory.CreateInputField("User name", root, "Type your user name", new Vector2(560, 54), new Vector2(0, 112), 26);
        Label(root, "Password", 22, new Vector2(0, 62), new Vector2(560, 30));
        var password = UiFactory.CreateInputField("Password", root, "Type your password", new Vector2(560, 54), new Vector2(0, 24), 26);
        password.contentType = ContentType.Password;
        // Narrows the box to make room for the Show button. At 460 wide and centred on -50 it
        // spans -280 to 180; the 92-wide button centred on 234 spans 188 to 280, leaving a gap of
        // 8 and the same right edge as the user name box.
        password.rectTransform().sizeDelta = new Vector2(460, 54);
        password.rectTransform().anchoredPosition = new Vector2(-50, 24);
        var show = UiFactory.CreateButton("Show Password", root, "Show", new Vector2(92, 54), new Vector2(234, 24), fontSize: 20);
        var toggler = show.gameObject.AddComponent<PasswordToTextController>();
        toggler.inputField = password;
        var showLabel = show.GetComponentInChildren<Text>()!;
        show.onClick.AddListener(() =>
        {
            // Toggle first, then read the flag: the caption names what the next click will do, so
            // it depends on the new state.
            toggler.ToggleContentType();
            showLabel.text = toggler.isPasswordVisible ? "Hide" : "Show";
        });

        var remember = RememberSwitch(root, login);
        var loginButton = UiFactory.CreateButton("Log in", root, "Log in", new Vector2(560, 60), new Vector2(0, -104), login.ParseLoginTextAndCall, 28);
        var incorrect = Label(root, RunTimeDevConfigManager.IncorrectCredentialsText, 22, new Vector2(0, -156), new Vector2(560, 32), ErrorColor, TextAnchor.MiddleCenter).gameObject;
        // Hidden until needed; Build passes it to the controller as incorrectCredentialsRef.
        incorrect.SetActive(false);
        var create = UiFactory.CreateButton("Create account", root, "Create an account", new Vector2(270, 46), new Vector2(-145, -212), fontSize: 20);
        create.GetComponent<Image>()!.color = new Color(0.3f, 0.33f, 0.4f);
        var clock = Label(root, string.Empty, 20, new Vector2(145, -212), new Vector2(270, 46), UiFactory.PlaceholderText, TextAnchor.MiddleRight);
        clock.gameObject.AddComponent<TimeDisplay>().timeText = clock;
        if (!string.IsNullOrEmpty(LobbySettings.LoginUnavailableMessage))
        {
            // Shown only when the settings supply a message. The fixed name replaces the one Label
            // derives from the text, so the object can be found whatever the message says.
            Label(root, LobbySettings.LoginUnavailableMessage, 20, new Vector2(0, -268), new Vector2(660, 40), ErrorColor, TextAnchor.MiddleCenter).gameObject.name = "Login Unavailable";
        }
        var fps = Label(root, string.Empty, 16, new Vector2(300, 285), new Vector2(100, 24), UiFactory.PlaceholderText, TextAnchor.MiddleRight);
        fps.gameObject.AddComponent<Stats>().FPSOutput = fps;

        // Submitting the user name moves the selection on to the password, and submitting the
        // password takes the same path as the Log in button. The event system is looked up at
        // submit time, not while building.
        user.onSubmit.AddListener(_ => EventSystem.current.SetSelectedGameObject(password.gameObject));
        password.onSubmit.AddListener(_ => login.ParseLoginTextAndCall());
        login.LoginBox = user;
        login.PasswordBox = password;
        // Despite their names, these two receive the text components inside the input fields, not
        // buttons.
        login.LoginButtonBox = user.textComponent;
        login.PasswordButtonBox = password.textComponent;
        login.RememberMeToggle = remember;
        return (canvas, user, password, loginButton, remember, incorrect, create);
    }

    /// <summary>
    /// Shorthand for a component's RectTransform. The result is not checked, so use it only on UI
    /// objects; on anything else the caller would get null.
    /// </summary>
    private static RectTransform rectTransform(this Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>
    /// "Remember me" as a switch: the knob slides and the track changes colour (the tweener), and the knob lights
    /// up while on (the checkmark). Both follow a click and the remembered state the login restores.
    /// </summary>
    private static Toggle RememberSwitch(Transform parent, RunTimeDevConfigManager login)
    {
        var row = UiFactory.CreateNode("Remember me", parent, new Vector2(560, 48), new Vector2(0, -38));
        // An invisible image covering the full 560 by 48 row, so that the label and the space
        // around it have a graphic that can receive the click.
        row.gameObject.AddComponent<Image>().color = Color.clear;
        var track = UiFactory.CreateImage("Switch Track", row, new Color(0.4f, 0.4f, 0.45f), new Vector2(236, 34), new Vector2(-162, 0));
        // Starts at minus KnobX, the off end of the track, using the tweener's own constant so
        // that the built pose matches the one it slides to.
        var knob = UiFactory.CreateImage("Switch Knob", track.transform, new Color(0.7f, 0.72f, 0.76f), new Vector2(52, 28), new Vector2(-Quorvale.UI.OnOffToggleTweener.KnobX, 0));
        // Lets the pointer pass through the knob to the switch beneath.
        knob.raycastTarget = false;
        Label(row, "Remember me", 22, new Vector2(110, 0), new Vector2(320, 40));
        var toggle = row.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        var slide = row.gameObject.AddComponent<Quorvale.UI.OnOffToggleTweener>();
        slide._targetToggle = toggle;
        slide._background = track;
        slide._knob = knob.transform;
        slide._backgroundOnColor = new Color(0f, 0.6f, 0.52f);
        // The off colours here and below are read back from the images as built, so the original
        // look is what the switch returns to. Read them before anything recolours the track or
        // knob.
        slide._backgroundOffColor = track.color;
        var light = row.gameObject.AddComponent<Quorvale.UI.CheckmarkToggle>();
        light._targetToggle = toggle;
        light._targetGraphicImage = knob;
        light._onColor = Color.white;
        light._offColor = knob.color;
        // One change of the toggle reaches three listeners: the login, which remembers the choice,
        // and the two visual effects.
        toggle.onValueChanged.AddListener(login.RememberUserToggle);
        toggle.onValueChanged.AddListener(slide.triggerToggle);
        toggle.onValueChanged.AddListener(light.triggerToggle);
        // Also registered with the login, so that a state restored without a click can still
        // update both looks.
        login.RememberMeLooks.Add(slide);
        login.RememberMeLooks.Add(light);
        return toggle;
    }

    private static (UiCanvas, Text, RawImage, Button) BuildProfilePanel(RunTimeDevConfigManager login)
    {
        var canvas = WorldCanvas("Profile Panel", new Vector2(640, 560), new Vector3(-1.1f, 1.6f, -6.4f), -20f);
        var root = canvas.transform;
        Label(root, "Welcome back", 40, new Vector2(0, 225), new Vector2(580, 56), Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        var frame = UiFactory.CreateImage("Picture Frame", root, new Color(1, 1, 1, 0.15f), new Vector2(208, 208), new Vector2(0, 80));
        // The 200-pixel picture inside the 208-pixel frame leaves a border of 4 pixels on each
        // side.
        var picture = UiFactory.CreateNode("Profile Picture", frame.transform, new Vector2(200, 200)).gameObject.AddComponent<RawImage>();
        // Grey until the profile image arrives.
        picture.color = new Color(0.3f, 0.33f, 0.4f);
        // Left empty here; Build hands it to the controller as the place for the user's name.
        var name = Label(root, string.Empty, 34, new Vector2(0, -55), new Vector2(580, 48), UiFactory.LightText, TextAnchor.MiddleCenter, FontStyle.Bold);
        Label(root, "Walk through the portal ahead to enter the world.", 22, new Vector2(0, -120), new Vector2(580, 60), UiFactory.LightText, TextAnchor.MiddleCenter);
        var logout = UiFactory.CreateButton("Log out", root, "Log out", new Vector2(240, 54), new Vector2(0, -210), login.LogOut, 24);
        logout.GetComponent<Image>()!.color = new Color(0.55f, 0.25f, 0.3f);
        return (canvas, name, picture, logout);
    }

    private static (UiCanvas, CreateAccountController) BuildAccountPanel()
    {
        var canvas = WorldCanvas("Account Panel", new Vector2(640, 820), new Vector3(1.35f, 1.65f, -6.5f), 25f);
        var root = canvas.transform;
        Label(root, "Create an account", 34, new Vector2(0, 370), new Vector2(580, 48), Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        // The order matters twice: the password and e-mail rules below go by index, and the
        // controller receives the fields in this same order. Inserting or moving an entry means
        // checking both.
        string[] names = ["First name", "Last name", "E-mail", "E-mail again", "Country", "User name", "Nick name", "Password", "Password again"];
        var fields = new InputField[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // Rows are 62 pixels apart with boxes 50 high, running from y = 300 for the first to
            // 300 - 8 * 62 = -196 for the ninth, above the error line at -290. The trailing space
            // keeps these object names distinct from the login panel's "User name" and "Password".
            var field = UiFactory.CreateInputField(names[i] + " ", root, names[i], new Vector2(560, 50), new Vector2(0, 300 - i * 62), 22);
            // Indices 7 and 8 are the password and its repeat.
            if (i >= 7)
            {
                field.contentType = ContentType.Password;
            }
            if (i is 2 or 3)
            {
                field.contentType = ContentType.EmailAddress;
            }
            fields[i] = field;
        }
        var error = Label(root, string.Empty, 20, new Vector2(0, -290), new Vector2(580, 30), ErrorColor, TextAnchor.MiddleCenter);
        error.gameObject.SetActive(false);
        var account = canvas.gameObject.AddComponent<CreateAccountController>();
        account.inputFieldArray = fields;
        account.errorMessage = error;
        UiFactory.CreateButton("Create", root, "Create account", new Vector2(560, 56), new Vector2(0, -350), account.CreateAccount, 26);
        return (canvas, account);
    }

    /// <summary>The avatar panel previews the twelve built-in avatars.</summary>
    private static (UiCanvas, LobbyAvatarManager) BuildAvatarPanel()
    {
        var canvas = WorldCanvas("Avatar Panel", new Vector2(620, 560), new Vector3(1.2f, 1.6f, -6.4f), 20f);
        var root = canvas.transform;
        Label(root, "Choose your avatar", 34, new Vector2(0, 235), new Vector2(560, 48), Accent, TextAnchor.MiddleCenter, FontStyle.Bold);

        var preview = new GameObject("Avatar Preview");
        preview.transform.position = new Vector3(2.6f, 0f, -5.2f);
        var manager = preview.AddComponent<AvatarManager>();
        // The previewed avatar turns slowly, so it is seen from every side.
        preview.AddComponent<Avatars.Followers.BogusROtateAvatar>();
        // One model per avatar, in the order of BuiltInAvatars.All. The lines below index this
        // array by avatar id, so each id must equal its position in All.
        var models = BuiltInAvatars.All.Select(spec => BuiltInAvatarFactory.CreateModel(spec, preview.transform)).ToArray();
        // The three arrays hold the same model objects in different selections, not copies, so
        // switching a model on or off through one shows in the others.
        manager.avatarsAll = BuiltInAvatars.LobbyOrder.Select(id => models[id]).ToArray();
        manager.avatarsMale = BuiltInAvatars.Male.Select(a => models[a.Id]).ToArray();
        manager.avatarsFemale = BuiltInAvatars.Female.Select(a => models[a.Id]).ToArray();
        // Runs once the arrays are filled, since it is the manager that works on them.
        manager.InitializeGenderNeutralAvatarsOff();
        preview.SetActive(false);

        var avatars = canvas.gameObject.AddComponent<LobbyAvatarManager>();
        avatars.avatarManagerForDummies = manager;
        var grid = UiFactory.CreateNode("Grid", root, new Vector2(560, 300), new Vector2(0, 40));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(82, 82);
        layout.spacing = new Vector2(12, 12);
        layout.constraint = GridConstraint.FixedColumnCount;
        // Six columns of 82 with five gaps of 12 take 552 of the grid's 560 pixels, so the twelve
        // buttons fall into two rows.
        layout.constraintCount = 6;
        layout.childAlignment = TextAnchor.MiddleCenter;
        for (var i = 0; i < 12; i++)
        {
            // Declared inside the loop so that each click handler captures its own selection;
            // capturing i instead would give every button the final value. The same serialised
            // text is matched against the built-in selections to pick the colour.
            var url = SerialiseHelper.Serialise("0|" + i + "|");
            var button = UiFactory.CreateButton("Avatar " + i, grid, i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(82, 82), fontSize: 28);
            button.GetComponent<Image>()!.color = Hsv(IndexOf(url) / 12f, 0.55f, 0.75f);
            button.onClick.AddListener(() => avatars.SetSelectedAvatar(url));
        }
        UiFactory.CreateButton("Use", root, "Use this avatar", new Vector2(270, 54), new Vector2(-145, -200), avatars.UseAvatar, 22);
        var cancel = UiFactory.CreateButton("Cancel", root, "Cancel", new Vector2(270, 54), new Vector2(145, -200), avatars.CancelUseAvatar, 22);
        cancel.GetComponent<Image>()!.color = new Color(0.3f, 0.33f, 0.4f);
        return (canvas, avatars);
    }

    /// <summary>
    /// Finds the built-in selection with this exact text and returns its Index property, not its
    /// place in the array. Text that matches nothing gives 0 and so shares the first colour.
    /// </summary>
    private static int IndexOf(string url) => Array.FindIndex(AvatarManager.BuiltInSelections, s => s.Text == url) is var i and >= 0 ? AvatarManager.BuiltInSelections[i].Index : 0;

    private static KeyBoardManager BuildKeyboard(InputField user, InputField password)
    {
        // Single characters are typing keys; longer entries are command names. The length test
        // further down relies on that to choose width, caption and font size.
        string[][] rows =
        [
            ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "BACKSPACE"],
            ["q", "w", "e", "r", "t", "y", "u", "i", "o", "p"],
            ["CAPS", "a", "s", "d", "f", "g", "h", "j", "k", "l"],
            ["SHIFT", "z", "x", "c", "v", "b", "n", "m", ".", "@", "-"],
            ["SPACE", "RETURN"],
        ];
        var canvas = WorldCanvas("Keyboard", new Vector2(900, 330), new Vector3(0f, 0.86f, -7.35f), 0f, new Color(0.08f, 0.09f, 0.11f, 0.95f), 620f);
        // Replaces the upright pose from WorldCanvas with a 35 degree tilt about the X axis.
        canvas.transform.rotation = MathX.Euler(35f, 0f, 0f);
        var manager = canvas.gameObject.AddComponent<KeyBoardManager>();
        manager.passwordTextBox = password;
        canvas.gameObject.AddComponent<SoundHandler>();
        var y = 125f;
        foreach (var row in rows)
        {
            // Letters are 70 wide, SPACE 420 and other named keys 120. The top row adds up to 10 *
            // 70 + 120 + 10 * 8 = 900, exactly the canvas width, so another key there would
            // overflow.
            var widths = row.Select(k => k.Length > 1 ? (k == "SPACE" ? 420f : 120f) : 70f).ToArray();
            var total = widths.Sum() + 8 * (row.Length - 1);
            // Starts half the row's width left of centre, which centres each row whatever its
            // length: the q row totals 772 and starts at -386.
            var x = -total / 2;
            for (var i = 0; i < row.Length; i++)
            {
                var key = row[i];
                // Buttons are placed by their centre, hence the added half width, while x tracks
                // the key's left edge.
                var button = UiFactory.CreateButton("Key " + key, canvas.transform, string.Empty, new Vector2(widths[i], 56), new Vector2(x + widths[i] / 2, y), fontSize: 24);
                button.GetComponent<Image>()!.color = new Color(0.24f, 0.27f, 0.33f);
                // Fetched before the upper-case label is added, while the button has only this one
                // text child.
                var lower = button.GetComponentInChildren<Text>()!;
                lower.text = key.Length > 1 ? Caption(key) : key;
                var upper = UiFactory.CreateFillText("Upper", button.transform, key.Length > 1 ? Caption(key) : key.ToUpperInvariant(), 24, UiFactory.LightText, TextAnchor.MiddleCenter, 4);
                var handler = button.gameObject.AddComponent<KeyHandler>();
                // The handler gets both labels, upper case first, so it can switch between them;
                // swapping the two would reverse the letter case.
                handler.text1 = upper;
                handler.text2 = lower;
                button.gameObject.tag = FingerTip.KeyTag;
                // The label a key sends is its name; captions are only shown.
                if (key.Length > 1)
                {
                    lower.text = key;
                    upper.text = key;
                    // Whole words such as BACKSPACE need smaller type than the single letters to
                    // suit a 120-pixel key.
                    lower.fontSize = upper.fontSize = 16;
                }
                x += widths[i] + 8;
            }
            // Keys are 56 high, so a step of 64 leaves 8 between rows. The five rows sit at 125,
            // 61, -3, -67 and -131, all within the canvas height of 330.
            y -= 64;
        }
        // Selecting a box hands it to the keyboard.
        foreach (var field in new[] { user, password })
        {
            // Each field gets its own handler, which knows the field and the shared keyboard. The
            // select event is what makes a field the keyboard's target, whether it was reached by
            // a click or by submitting the user name.
            var box = field.gameObject.AddComponent<TextBoxHandler>();
            box.keyBoardOutput = field;
            box.keyBoardManager = manager;
            var trigger = field.gameObject.AddComponent<EventTrigger>();
            trigger.AddListener(EventTriggerType.Select, _ => box.MakeThisBoxActive());
        }
        return manager;
    }

    private static string Caption(string key) => key switch
    {
        "BACKSPACE" => "Back",
        "RETURN" => "Clear",
        "SPACE" => "Space",
        "CAPS" => "Caps",
        "SHIFT" => "Shift",
        _ => key,
    };

    // Low on the left beside the keyboard, large enough to read from where the user stands.
    private static void BuildLogPanel()
    {
        // Dividing 500 pixels by 500 / 0.85 pixels per metre makes the panel exactly 0.85 m wide.
        var canvas = WorldCanvas("Log Panel", new Vector2(500, 360), new Vector3(-1.35f, 0.95f, -7.0f), -30f, new Color(0.05f, 0.06f, 0.08f, 0.9f), 500f / 0.85f);
        Label(canvas.transform, "Log", 28, new Vector2(0, 155), new Vector2(470, 40), Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
        var scroll = UiFactory.CreateScrollView("Log Scroll", canvas.transform, new Vector2(480, 290), new Vector2(0, -25));
        var content = scroll.content!;
        // The text sits on the scroll view's content object itself, so the fitter below can grow
        // that object with the text and give the view something to scroll.
        var text = content.gameObject.AddComponent<Text>();
        text.fontSize = 24;
        text.color = new Color(0.8f, 0.85f, 0.9f);
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;
        var debugger = canvas.gameObject.AddComponent<INGDebugger>();
        debugger._textMeshProUGUI = text;
        debugger._scrollRect = scroll;
    }

    private static GameObject BuildPortal()
    {
        var portal = BuildPortalFrame("Portal", "Enter the world", PortalPosition, Quaternion.Identity);
        // The trigger sits on the portal root, beside the component added below, and is centred on
        // the ring: with a depth of 3 it covers z from 1.5 to 4.5.
        var trigger = portal.AddComponent<BoxCollider>();
        // Deep, so a head that moves far in one slow frame still lands inside it rather than passing through.
        trigger.size = new Vector3(1.8f, 2.6f, 3f);
        trigger.isTrigger = true;
        portal.AddComponent<BOGUSPortalSecondAnimation>();
        return portal;
    }

    /// <summary>The look of a portal: a glowing ring with a sign above it, its surface shown toward -forward.</summary>
    public static GameObject BuildPortalFrame(string name, string signText, Vector3 position, Quaternion rotation)
    {
        // Builds only the look, with no collider trigger or behaviour of its own, so it can also
        // serve as decoration; BuildPortal adds the working parts.
        var portal = new GameObject(name);
        portal.transform.SetPositionAndRotation(position, rotation);
        var frame = Primitives.Create(PrimitiveType.Cylinder, new Color(0.1f, 0.8f, 0.75f), "Portal Ring", portal.transform);
        // Tips the cylinder so that its round face stands upright. Scale applies before the
        // rotation, so 2.2 is the width, 2.6 the height and 0.05 the thinness along z.
        frame.transform.localRotation = MathX.Euler(90, 0, 0);
        frame.transform.localScale = new Vector3(2.2f, 0.05f, 2.6f);
        var glow = Primitives.Create(PrimitiveType.Quad, new Color(0.55f, 1f, 0.95f), "Portal Surface", portal.transform);
        glow.transform.localScale = new Vector3(1.8f, 2.2f, 1f);
        // A small step toward -z keeps the glowing quad in front of the disc; at the same depth
        // the disc would hide it.
        glow.transform.localPosition = new Vector3(0, 0, -0.06f);
        // AddProfileMotion finds the sign by this exact name.
        var sign = new GameObject("Portal Sign");
        sign.transform.SetParent(portal.transform, false);
        sign.transform.localPosition = new Vector3(0, 1.6f, 0);
        var text = sign.AddComponent<TextMesh>();
        text.text = signText;
        text.characterSize = 0.25f;
        text.color = Color.white;
        return portal;
    }

    /// <summary>
    /// Converts hue, saturation and value to RGB, with hue as a fraction of the circle from 0 to 1;
    /// a hue of 1 wraps round to red. For h = 0.5, s = 0.55, v = 0.75 the sector i is 3 and f is 0,
    /// so p = 0.3375 and q = 0.75, giving the teal (0.3375, 0.75, 0.75).
    /// </summary>
    private static Color Hsv(float h, float s, float v)
    {
        var i = (int)MathF.Floor(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        var p = v * (1 - s);
        var q = v * (1 - f * s);
        var t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}

/// <summary>Switches a behaviour off while a text box has the keyboard (so typing does not also move the camera).</summary>
public sealed class TypingGate : Behaviour
{
    /// <summary>
    /// The behaviour to suspend. It must not be this gate itself: once disabled, its Update would
    /// stop and nothing would switch it back on.
    /// </summary>
    public Behaviour? Gated { get; set; }

    protected override void Update()
    {
        // With nothing to control, or a target that no longer counts as valid by its own truth
        // test, the gate does nothing.
        if (Gated is null || !Gated)
        {
            return;
        }
        // True only when the selected object has an InputField that is focused. No selection, or a
        // selected button, counts as not typing.
        var typing = EventSystem.current.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
        // Equal values mean the state is wrong: enabled while typing, or disabled while not. This
        // writes only on a change, but it also turns the target back on at the next update if
        // other code disabled it while nobody was typing.
        if (Gated.enabled == typing)
        {
            Gated.enabled = !typing;
        }
    }
}
