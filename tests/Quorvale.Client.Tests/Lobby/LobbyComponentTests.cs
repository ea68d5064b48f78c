/*
 * Tests small lobby pieces without a backend: avatar selection texts, the on-screen keyboard, the
 * developer panels, the lobby's windows, fade and portal, and the launch presets. Tests that need
 * components create a headless EngineLoop first, build objects in it, set by hand the fields the
 * components rely on, then advance frames and read the state. Two tests replace process-wide
 * state, the portal's LoadWorld delegate and the host root in LobbySettings, and put a value back
 * in a finally block.
 */
using System.Numerics;
using Quorvale.Android.Keyboard;
using Quorvale.Android.Lobby.UI;
using Quorvale.Arguments;
using Quorvale.Avatars;
using Quorvale.Dev;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Lobby;

public class AvatarInfoObjectTests
{
    /// <summary>
    /// An empty or null text gives the default avatar with id 4, while a text that fails to parse
    /// keeps the default type but has an empty id. In the plain form the number before the bar is
    /// the type, so "2|15" is BLOCKCHAIN with id 15, and "7|" shows that a number is not checked
    /// against the named types. The encoded rows give CUSTOM with an id and an owner, as far as
    /// these could be read.
    /// </summary>
    [Theory]
    [InlineData("", AvatarType.QUORVALE, "4", "")]
    [InlineData(null, AvatarType.QUORVALE, "4", "")]
    [InlineData("2|15", AvatarType.BLOCKCHAIN, "15", "")]
    [InlineData("MnwxNXw3Nw==", AvatarType.CUSTOM, "15", "77")]
    [InlineData("MXw5fDE=", AvatarType.CUSTOM, "9", "1")]
    [InlineData("7|", (AvatarType)7, "", "")]
    [InlineData("abc", AvatarType.QUORVALE, "", "")]
    [InlineData("7", AvatarType.QUORVALE, "", "")]
    [InlineData("Mnw0MHwxMDAx", AvatarType.CUSTOM, "40", "1001")]
    [InlineData("MXwxMnw=", AvatarType.CUSTOM, "12", "")]
    // Ids that are not decimal digits never reach a bundle query: what was read before them stays.
    [InlineData("MXwxMnw3NyZ0eXBlPXg=", AvatarType.CUSTOM, "12", "")]
    [InlineData("MXwxIDJ8Nzc=", AvatarType.CUSTOM, "", "")]
    [InlineData("MXwtNXw3Nw==", AvatarType.CUSTOM, "", "")]
    [InlineData("MXwxMg==", AvatarType.CUSTOM, "12", "")]
    // The backend's account ids are GUIDs.
    [InlineData("MXwxfDQ3NDc1NDM3LTc4NGQtNGJlZi05NzRjLThkZmVlMTI4NWI4Mg==", AvatarType.CUSTOM, "1", "47475437-784d-4bef-974c-8dfee1285b82")]
    [InlineData("!!!", AvatarType.QUORVALE, "", "")]
    public void SelectionTextsParse(string? text, AvatarType type, string id, string owner)
    {
        var info = new AvatarInfoObject(text);
        Assert.Equal(type, info.Type);
        Assert.Equal(id, info.Id);
        Assert.Equal(owner, info.UserId);
    }

    [Fact]
    public void BadTextIsLoggedWithItsMessage()
    {
        using var log = new LogCapture();
        // The constructor does not throw on bad text. It logs the text in brackets and leaves an
        // object whose properties can still be read.
        _ = new AvatarInfoObject("abc");
        Assert.True(log.Contains("Can`t serialise AvatarInfoObject [abc] Message\n"));
        _ = new AvatarInfoObject("MXwxMnw3NyZ0eXBlPXg=");
        Assert.True(log.Contains("Can`t serialise AvatarInfoObject [MXwxMnw3NyZ0eXBlPXg=] Message\n"));
    }

    [Fact]
    public void DefaultRecordPrintsAsBase64()
    {
        // ToString returns the encoded form, so it has to be decoded before it can be compared
        // with readable text.
        var text = Quorvale.Common.SerialiseHelper.Deserialise(new AvatarInfoObject(string.Empty).ToString());
        Assert.Equal("Avatar Info Object [Type : QUORVALE ID : 4 UserId : ]", text);
        // An object made without a text has bundle id 0, while "2|15" gives its id part as a
        // number, 15.
        Assert.Equal(0, new AvatarInfoObject().GetBundleId());
        Assert.Equal(15, new AvatarInfoObject("2|15").GetBundleId());
    }

    /// <summary>
    /// The expected number is an index into avatarsAll, and -1 means that no figure is shown. The
    /// plain text "0|4" takes that path and is logged instead.
    /// </summary>
    [Theory]
    [InlineData("MHwwfA==", 7)]
    [InlineData("MHw2fA==", 0)]
    [InlineData("MHw0fA==", 11)]
    [InlineData("0|4", -1)]
    public void LobbyPreviewShowsTheListedFigure(string selection, int expected)
    {
        EngineLoop.CreateHeadless();
        using var log = new LogCapture();
        var manager = new GameObject("Preview").AddComponent<AvatarManager>();
        // Twelve figures are needed because the highest expected index is 11.
        manager.avatarsAll = Enumerable.Range(0, 12).Select(i => new GameObject("A" + i)).ToArray();
        manager.ParseNongenderedAvatar(selection);
        // Collects the index of every active figure, so the test also fails when a second figure
        // is left on beside the expected one.
        var shown = manager.avatarsAll.Select((a, i) => (a, i)).Where(p => p.a.activeSelf).Select(p => p.i).ToArray();
        Assert.Equal(expected < 0 ? [] : [expected], shown);
        Assert.Equal(expected < 0, log.Contains("Avatar not defined as an URL"));
    }
}

public class KeyboardTests
{
    /// <summary>
    /// The box is made the active one before any key is fed, so the tests can follow the keyboard's
    /// buffer and the visible field together.
    /// </summary>
    private static (EngineLoop Loop, KeyBoardManager Keyboard, InputField Box) Build()
    {
        var loop = EngineLoop.CreateHeadless();
        var canvas = UiFactory.CreateCanvas("Canvas", new Vector2(400, 300));
        var keyboard = canvas.gameObject.AddComponent<KeyBoardManager>();
        var box = UiFactory.CreateInputField("Box", canvas.transform, string.Empty, new Vector2(200, 40));
        keyboard.SetActiveInputTextBox(box);
        return (loop, keyboard, box);
    }

    /// <summary>
    /// BACKSPACE on an empty buffer is harmless, RETURN empties the buffer, and TAB and LEFT add no
    /// characters.
    /// </summary>
    [Theory]
    [InlineData(new[] { "SHIFT", "a", "b" }, "Ab")]
    [InlineData(new[] { "BACKSPACE" }, "")]
    [InlineData(new[] { "x", "BACKSPACE", "y" }, "y")]
    [InlineData(new[] { "a", "b", "RETURN" }, "")]
    [InlineData(new[] { "a", "SPACE", "TAB", "LEFT", "b" }, "a b")]
    public void LabelsEditTheBuffer(string[] keys, string expected)
    {
        var (_, keyboard, box) = Build();
        foreach (var key in keys)
        {
            // The test plays the part of the key caps and sends the upper-case label while capsOn
            // is set. For SHIFT, a, b the first letter goes in as A; the shift is used up by then,
            // so b stays small and the result is "Ab".
            var k = keyboard.capsOn && key.Length == 1 ? key.ToUpperInvariant() : key;
            keyboard.FeedKeyboardReel(k);
        }
        Assert.Equal(expected, keyboard.outputText);
        Assert.Equal(expected, box.text);
        Assert.False(keyboard.shiftOn);
    }

    [Fact]
    public void HiddenPasswordShowsOneStarPerCharacter()
    {
        var (_, keyboard, box) = Build();
        // The password box has to be the same box that receives the keys, otherwise hiding would
        // act on a field the test never types into.
        keyboard.passwordTextBox = box;
        keyboard.TogglePasswordVisibility();
        keyboard.FeedKeyboardReel("p");
        keyboard.FeedKeyboardReel("CAPS");
        keyboard.FeedKeyboardReel("W");
        keyboard.FeedKeyboardReel("BACKSPACE");
        // Typing p and W and then deleting one character leaves "p". The field keeps the real
        // text, and only its text component shows the star.
        Assert.Equal("p", box.text);
        Assert.Equal("*", box.textComponent!.text);
        keyboard.TogglePasswordToVisible();
        Assert.Equal("p", box.textComponent.text);
    }

    [Fact]
    public void AFingerClicksOneKeyPerTouchAndAKeyMustReturnFirst()
    {
        var (loop, keyboard, _) = Build();
        // Builds a key with what the finger and the handler need: the key tag, both label texts
        // and a trigger collider. The keys are 40 wide and centred at -20 and 20, so their edges
        // meet at 0 and a finger halfway between them reaches both.
        GameObject Key(string label, float x)
        {
            var go = UiFactory.CreateNode("Key " + label, keyboard.transform, new Vector2(40, 40), new Vector2(x, 0)).gameObject;
            go.tag = FingerTip.KeyTag;
            var handler = go.AddComponent<KeyHandler>();
            handler.text2 = UiFactory.CreateText("lower", go.transform, label, 10);
            handler.text1 = UiFactory.CreateText("upper", go.transform, label.ToUpperInvariant(), 10);
            var collider = go.AddComponent<BoxCollider>();
            collider.size = new Vector3(40, 40, 10);
            collider.isTrigger = true;
            return go;
        }
        var a = Key("a", -20);
        var b = Key("b", 20);
        var finger = new GameObject("Finger") { };
        finger.AddComponent<SphereCollider>().radius = 5f;
        finger.GetComponent<SphereCollider>()!.isTrigger = true;
        finger.AddComponent<RigidBody>().isKinematic = true;
        var tip = finger.AddComponent<FingerTip>();
        // The finger waits far above the keys during the first frames, so no contact exists before
        // the test makes one.
        finger.transform.position = new Vector3(0, 500, 0);
        loop.RunFrames(3);

        finger.transform.position = a.transform.position;
        loop.RunFrames(3);
        Assert.Equal("a", keyboard.outputText);
        // Sliding from one key into the next clicks nothing until the finger has left a key.
        finger.transform.position = (a.transform.position + b.transform.position) / 2;
        loop.RunFrames(2);
        finger.transform.position = b.transform.position;
        loop.RunFrames(3);
        // The finger went from a to b without a gap, so b is not clicked even after three frames
        // on it.
        Assert.Equal("a", keyboard.outputText);
        finger.transform.position = new Vector3(0, 500, 0);
        loop.RunFrames(12);
        // Once the finger has been clear of the keys, the flag is true again and the next contact
        // may click.
        Assert.True(tip.leaveBeforeContact);

        // A key pointed at twice before it returned clicks once.
        var handler = a.GetComponent<KeyHandler>()!;
        handler.OnPointerClick(new PointerEventData(EventSystem.current));
        loop.Step();
        Assert.False(handler.keyAvailableForHit);
        handler.OnPointerClick(new PointerEventData(EventSystem.current));
        // The first "a" came from the finger. The first pointer click added the second, and the
        // click made while keyAvailableForHit was false added nothing.
        Assert.Equal("aa", keyboard.outputText);
        loop.RunFrames(12);
        Assert.True(handler.keyAvailableForHit);
    }
}

public class DevPanelTests
{
    [Fact]
    public void StatsShowTheAverageFrameRate()
    {
        EngineLoop.CreateHeadless();
        var stats = new GameObject("Stats").AddComponent<Stats>();
        stats.PropertiesUpdateTime = 1f;
        stats.FPSOutput = new GameObject("Out").AddComponent<Text>();
        // 200 ticks of 1/72 second make about 2.8 seconds, enough to pass the one-second update
        // interval more than once. Tick is called directly, so the result does not depend on how
        // fast the test runs.
        for (var i = 0; i < 200; i++)
        {
            stats.Tick(1f / 72f);
        }
        Assert.Equal("FPS: 72", stats.FPSOutput.text);
    }

    [Fact]
    public void LogPanelShowsMessagesButNotWarnings()
    {
        var loop = EngineLoop.CreateHeadless();
        var text = new GameObject("Text").AddComponent<Text>();
        var go = new GameObject("Debugger");
        // The object stays inactive while the component is added, so the text field is set before
        // the debugger is enabled.
        go.SetActive(false);
        var debugger = go.AddComponent<INGDebugger>();
        debugger._textMeshProUGUI = text;
        go.SetActive(true);
        Log.Info("plain <b>message</b>");
        Log.Warning("a warning");
        Log.Error("an error");
        // Deactivating the object has to stop the panel from listening, which the next message
        // checks.
        go.SetActive(false);
        Log.Info("after disable");
        // Stripping removes the panel's own markup. The tags inside the message survive it only if
        // the panel escaped them, so a logged text cannot style the panel.
        var shown = TextLayout.StripTags(text.text);
        Assert.Contains("plain <b>message</b>", shown);
        Assert.Contains("an error", shown);
        Assert.DoesNotContain("a warning", shown);
        Assert.DoesNotContain("after disable", shown);
        debugger.ClearDebugger();
        Assert.Equal(string.Empty, text.text);
        _ = loop;
    }
}

public class LobbyUiTests
{
    /// <summary>
    /// A backslash is not a separator here and becomes %5C, while a forward slash is kept and a
    /// space becomes %20. A path with a "." or ".." segment gives null instead of an address.
    /// </summary>
    [Theory]
    [InlineData("Users\\7\\me.png", "http://h/Identity/api/Download/Users%5C7%5Cme.png")]
    [InlineData("a b/c.png", "http://h/Identity/api/Download/a%20b/c.png")]
    [InlineData("../secret", null)]
    [InlineData("a/./b", null)]
    public void ProfileImageAddressStaysUnderDownload(string path, string? expected)
    {
        Assert.Equal(expected, LobbyUIController.ProfileImageAddress("http://h/Identity/api/", path));
    }

    [Fact]
    public void FadeOutClearsThenFadeInCovers()
    {
        var loop = EngineLoop.CreateHeadless();
        var fade = BlackFadeManager.Create();
        loop.Step(0.02f);
        Assert.True(fade.Alpha > 0.99f);
        // 340 frames of 0.02 seconds are 6.8 seconds, by which time the fade must have reached
        // exactly 0 and switched its quad off.
        loop.RunFrames(340, 0.02f);
        Assert.Equal(0f, fade.Alpha);
        Assert.False(fade.quad!.activeSelf);
        fade.BlackFadeTransition();
        // Covering again gets 2.8 seconds, and the quad has to be active again to be seen.
        loop.RunFrames(140, 0.02f);
        Assert.Equal(1f, fade.Alpha);
        Assert.True(fade.quad.activeSelf);
        // A second fade in the same scene removes itself.
        var second = BlackFadeManager.Create();
        loop.Step();
        // The engine object converts to false once it has been destroyed, so this checks that the
        // second fade is gone after one step.
        Assert.False(second);
        Assert.Same(fade, BlackFadeManager.instance);
    }

    [Fact]
    public void OnlyTheHeadOpensThePortal()
    {
        var loop = EngineLoop.CreateHeadless();
        var loaded = new List<string>();
        var previous = BOGUSPortalSecondAnimation.LoadWorld;
        // The delegate is static, so the recorder put in here would stay for later tests unless
        // the finally block restores the previous one.
        BOGUSPortalSecondAnimation.LoadWorld = loaded.Add;
        try
        {
            var portal = new GameObject("Portal");
            var box = portal.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2, 2, 2);
            var anim = portal.AddComponent<BOGUSPortalSecondAnimation>();
            // The portal starts at a height of 0.4, below the 0.5 expected at the end, so the
            // final check proves that the animation moved it.
            portal.transform.localScale = new Vector3(1, 0.4f, 1);
            // Visitors differ only by tag. Each starts 50 units above the portal, so that entering
            // it is a separate step made by the test.
            GameObject Visitor(string tag)
            {
                var go = new GameObject(tag) { tag = tag };
                go.transform.position = new Vector3(0, 50, 0);
                go.AddComponent<SphereCollider>().radius = 0.2f;
                go.AddComponent<RigidBody>().isKinematic = true;
                return go;
            }
            var hand = Visitor("Hand");
            var head = Visitor(BOGUSPortalSecondAnimation.HeadTag);
            loop.RunFrames(2, 0.02f);
            hand.transform.position = Vector3.Zero;
            loop.RunFrames(3, 0.02f);
            Assert.Empty(loaded);
            head.transform.position = Vector3.Zero;
            loop.RunFrames(3, 0.02f);
            // The head stays inside for several frames, yet the world may be loaded only once.
            Assert.Equal([BOGUSPortalSecondAnimation.WorldSceneName], loaded);
            loop.RunFrames(200, 0.02f);
            // After 200 further frames of 0.02 seconds, four seconds in all, the height must have
            // settled at 0.5 to four decimals.
            Assert.Equal(0.5f, portal.transform.localScale.Y, 4);
            Assert.True(anim.StarGrowing);
        }
        finally
        {
            BOGUSPortalSecondAnimation.LoadWorld = previous;
        }
    }

    [Fact]
    public void LoginAndLogoutSwitchTheListsAndThePortal()
    {
        EngineLoop.CreateHeadless();
        var ui = new GameObject("UI").AddComponent<LobbyUIController>();
        var on = new GameObject("On");
        on.SetActive(false);
        var off = new GameObject("Off");
        var portal = new GameObject("Portal");
        portal.SetActive(false);
        var picture = new GameObject("Pic").AddComponent<RawImage>();
        // The picture gets its texture before the login, so the last check can tell that logging
        // out leaves this same texture in place.
        var kept = Texture2D.Solid(Color.red);
        picture.texture = kept;
        ui.EnableOnLoginList = [on];
        ui.DisableOnLoginList = [off];
        ui.portalRef = portal;
        ui.profilePic = picture;
        ui._usernameText = new GameObject("Name").AddComponent<Text>();
        ui.StartLoginProcedure(new QuorvaleUserDTO { UserName = "<color=red>x</color>" });
        Assert.True(on.activeSelf && portal.activeSelf && !off.activeSelf);
        // Stripping tags returns the whole name only if the controller escaped it, so a user name
        // cannot bring its own markup into the label.
        Assert.Equal("<color=red>x</color>", TextLayout.StripTags(ui._usernameText.text));
        ui.LogOut();
        Assert.True(!on.activeSelf && !portal.activeSelf && off.activeSelf);
        Assert.Equal(string.Empty, ui._usernameText.text);
        Assert.Same(kept, picture.texture);
    }

    [Fact]
    public void FadingInTheCurrentPanelAgainDoesNothing()
    {
        var loop = EngineLoop.CreateHeadless();
        var controller = new GameObject("Windows").AddComponent<WindowSettingsController>();
        var a = new GameObject("A");
        var b = new GameObject("B");
        controller.StartFadeIn(a);
        loop.RunFrames(60);
        // 60 frames are enough for the panel to reach its place and full opacity. The panels were
        // made without a CanvasGroup, so the controller has to add one.
        Assert.Equal(WindowSettingsController.ShownPosition, a.transform.localPosition);
        Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.alpha);
        controller.StartFadeIn(a);
        // The repeated call keeps a as the current panel. Only when b is faded in below does a
        // move to the hidden position and turn transparent.
        Assert.Same(a, controller._currentContext);
        controller.StartFadeIn(b);
        loop.RunFrames(60);
        Assert.Equal(WindowSettingsController.HiddenPosition, a.transform.localPosition);
        Assert.Equal(0f, a.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(1f, b.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void CarriedWindowFindsTheNearestFreeSnapPoint()
    {
        var loop = EngineLoop.CreateHeadless();
        var container = new GameObject("Container").AddComponent<LobbyContainer>();
        var near = new GameObject("Near");
        near.transform.position = new Vector3(1, 0, 0);
        var far = new GameObject("Far");
        far.transform.position = new Vector3(5, 0, 0);
        // The farther point comes first in the array, so taking simply the first free entry would
        // fail the test.
        container.lobbySnapPointArray = [far, near];
        var window = new GameObject("Window").AddComponent<WindowWallSnapController>();
        // The step lets the new components start before the window is asked for a snap point.
        loop.Step();
        Assert.Same(near, window.ClosestFreeSnapPoint());
        // A snap point counts as taken once it has a child, so parenting any object to it is
        // enough. With both taken there is no answer, and the method returns null.
        new GameObject("Taken").transform.SetParent(near.transform);
        Assert.Same(far, window.ClosestFreeSnapPoint());
        new GameObject("Taken").transform.SetParent(far.transform);
        Assert.Null(window.ClosestFreeSnapPoint());
    }
}

public class DevPresetTests
{
    [Fact]
    public void SelectionPastTheEndIsClampedAndStored()
    {
        var asset = new ArgsConfigAsset { LaunchPresets = [new Arguments.LaunchArgumentsPreset { Alias = "a" }, new Arguments.LaunchArgumentsPreset { Alias = "b" }], SelectedPreset = 5 };
        // Reading the preset also corrects the index: with two presets, 5 becomes 1 and is written
        // back. The next check therefore depends on this call having been made first.
        Assert.Equal("b", asset.GetSelectedPreset()!.Alias);
        Assert.Equal(1, asset.SelectedPreset);
        Assert.Equal(["a", "b"], asset.GetPresetsAlias());
        Assert.Null(new ArgsConfigAsset().GetSelectedPreset());
    }

    [Theory]
    [InlineData(8.0, false)]
    [InlineData(7.0, true)]
    public void TokensOlderThanAWeekFail(double daysAgo, bool valid)
    {
        // Validate takes the current time as an argument, so a fixed moment keeps the ages exact.
        // A login exactly 7 days old is still valid; one 8 days old is not.
        var now = new DateTime(2026, 5, 3, 12, 0, 0, DateTimeKind.Utc);
        // The addresses and the user are all filled in, so the age of the login is the only thing
        // that differs between the rows.
        var preset = new Arguments.LaunchArgumentsPreset
        {
            API = new APIConfig { IdentityBaseURL = "http://h/", ParcelsBaseURL = "http://h/", BundlesBaseURL = "http://h/", IdentityAPI = "i/", ParcelsAPI = "p/", BundlesAPI = "b/", BuilderAPI = "u/", BlockchainAvatarsAPI = "c/", OpenSeaAPI = "http://o/" },
            UserDTO = new QuorvaleUserDTO { UserName = "u" },
            LastLoginDate = now.AddDays(-daysAgo),
        };
        using var log = new LogCapture();
        Assert.Equal(valid, preset.Validate(now));
        Assert.Equal(!valid, log.Contains("Can`t run Editor! Your Token has expired."));
    }

    [Fact]
    public void RoomIsCheckedBeforeThePreset()
    {
        // Both the room and the blank preset are unacceptable. Only the room's message may be
        // logged, which shows that the check stops before it reaches the preset.
        var asset = new ArgsConfigAsset
        {
            LaunchPresets = [new Arguments.LaunchArgumentsPreset()],
            VRConfig = new ClientVRConfig(new VoiceConfig(), new PUNConfig(new RoomConfig("r", "2.0", true, 9), "eu", ConnectionProtocolType.Udp)),
        };
        using var log = new LogCapture();
        Assert.False(asset.ValidateRoom());
        Assert.True(log.Contains(RoomConfig.TooFewPlayers));
        Assert.False(log.Contains(Arguments.LaunchArgumentsPreset.FillPresetMessage));
    }

    [Fact]
    public void RuntimeConfigUsesTheHostRoots()
    {
        // The runtime configuration appends "parcels/api/" to this root, which gives the address
        // expected below.
        LobbySettings.Install(l => l with { ParcelsHostRoot = "http://127.0.0.1:9/" });
        try
        {
            var arguments = DevConfigHelper.CreateRuntimeConfig().GetSelectedArguments();
            Assert.Equal("http://127.0.0.1:9/parcels/api/", arguments.API!.ParcelsBaseURL);
            Assert.Equal(LaunchModeType.MODE_VR, arguments.ModeType);
            Assert.Equal(SignInType.QUORVALE_USER, arguments.SignType);
            Assert.Equal("Quorvale_PUN_v1", DevConfigHelper.CreateRuntimeConfig().RoomOption!.RoomName);
        }
        finally
        {
            // The settings outlive the test, so the root is set to an empty text again even when a
            // check has failed.
            LobbySettings.Install(l => l with { ParcelsHostRoot = string.Empty });
        }
    }
}
