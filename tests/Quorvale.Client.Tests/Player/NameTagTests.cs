/*
 * Checks the texts, rules and behaviour of name tags and profile cards at two levels. NameTagTests
 * calls the text and rule functions directly, or steps a single tag with a bare transform as its
 * camera in a headless loop. NameTagRoomTests signs a client in, spawns its player and lets peers
 * join, then looks at the tag and card that each peer's copy received. Settings, arguments and the
 * current loop are reached through static members, so tests set them up before use.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.AndroidPlayer.UIView.Achievements;
using Quorvale.AndroidPlayer.UIView.InfoDisplay;
using Quorvale.Client.Tests.Multiplayer;
using Quorvale.Engine;
using Quorvale.Settings;
using Quorvale.Startup;
using Quorvale.World;

namespace Quorvale.Client.Tests.Player;

/// <summary>Name tags and profile cards: the texts and rules they show, and the tags other players get in a room.</summary>
public class NameTagTests
{
    /// <summary>
    /// Below 12 months the count is shown in months; from 12 on it is in whole years, with a plus
    /// when months are left over, so 25 gives +2 and 12 gives a plain 1. Places 1 to 3 have a
    /// colour and an ordinal ending, while 5 is white and has none. A null description means the
    /// type has no text of its own.
    /// </summary>
    [Theory]
    [InlineData(AchievementType.TIME_IN_QUORVALE, 11, "11<color=#99ffff>m</color>", "11 Months in Quorvale")]
    [InlineData(AchievementType.TIME_IN_QUORVALE, 1, "1<color=#99ffff>m</color>", "1 Month in Quorvale")]
    [InlineData(AchievementType.TIME_IN_QUORVALE, 25, "+2<color=#ffcc00>y</color>", "+2 Years in Quorvale")]
    [InlineData(AchievementType.TIME_IN_QUORVALE, 12, "1<color=#ffcc00>y</color>", "1 Year in Quorvale")]
    [InlineData(AchievementType.RACE_PLACE, 2, "<color=#9acccc>2</color>", "Race 2nd Place")]
    [InlineData(AchievementType.RACE_PLACE, 1, "<color=#ffcc00>1</color>", "Race 1st Place")]
    [InlineData(AchievementType.VEXMARK_PLACE, 3, "<color=#ff6600>3</color>", "Vexmark 3rd Place")]
    [InlineData(AchievementType.VEXMARK_PLACE, 5, "<color=white>5</color>", "Vexmark 5 Place")]
    [InlineData(AchievementType.PARCELS, 2, "2", null)]
    [InlineData(AchievementType.ADMIN, 1, "", null)]
    [InlineData(AchievementType.WORLDS, 0, "", null)]
    public void Badge_value_and_description_texts(AchievementType type, int value, string text, string? description)
    {
        Assert.Equal((text, description), AchievementView.Texts(type, value));
    }

    /// <summary>
    /// ADMIN counts only with the value 1, PARCELS needs more than 0, and a number that is no known
    /// type gets no badge even with the value 1.
    /// </summary>
    [Theory]
    [InlineData(AchievementType.ADMIN, 2, false)]
    [InlineData(AchievementType.ADMIN, 1, true)]
    [InlineData(AchievementType.CUBE, 1, true)]
    [InlineData(AchievementType.PARCELS, 2, true)]
    [InlineData(AchievementType.PARCELS, 0, false)]
    [InlineData(AchievementType.TIME_IN_QUORVALE, 1, true)]
    [InlineData((AchievementType)42, 1, false)]
    public void Which_achievements_get_a_badge(AchievementType type, int value, bool shown)
    {
        Assert.Equal(shown, AchievementsView.IsCanGenerateAchievement(type, value));
    }

    /// <summary>
    /// Level and percentage are parsed in that order, and the first failure ends it: 4|y keeps
    /// level 4, while x|3 loses its percentage as well. Missing text gives zeros without a log
    /// entry, but a level with no percentage is logged.
    /// </summary>
    [Theory]
    [InlineData("7|42.5", 7, 42.5f, false)]
    [InlineData("7", 7, 0f, true)]
    [InlineData("", 0, 0f, false)]
    [InlineData(null, 0, 0f, false)]
    [InlineData("x|3", 0, 0f, true)]
    [InlineData("4|y", 4, 0f, true)]
    public void Karma_from_text(string? text, int level, float percentage, bool logged)
    {
        using var log = new LogCapture();
        var karma = new KarmaValue(text);
        Assert.Equal((level, percentage), (karma.Level, karma.LevelPercentage));
        Assert.Equal(logged, log.Contains("Can`t parse karma value [" + text + "]"));
    }

    /// <summary>
    /// The path is escaped one segment at a time, so slashes stay while backslashes, blanks,
    /// question marks and hashes are encoded and cannot start a query or fragment. A path with a ..
    /// segment gives no address at all.
    /// </summary>
    [Theory]
    [InlineData("Pictures\\me.png", "http://127.0.0.1:5000/Identity/api/Download/Pictures%5Cme.png")]
    [InlineData("a/b c.png", "http://127.0.0.1:5000/Identity/api/Download/a/b%20c.png")]
    [InlineData("../../Account?userId=1", null)]
    [InlineData("a/../../x.png", null)]
    [InlineData("x.png?y#z", "http://127.0.0.1:5000/Identity/api/Download/x.png%3Fy%23z")]
    public void A_peers_picture_path_is_only_ever_asked_for_under_download(string url, string? address)
    {
        // The arguments live in static state, so they are cleared before the test and again in the
        // finally block, or they would reach other tests. The writer is replaced by one that does
        // nothing.
        ArgumentsContainer.Clear();
        ArgumentsContainer.PreferenceWriter = (_, _) => { };
        ArgumentsContainer.SetArguments(new VRClientArgumentObjects
        {
            API = new APIConfig { IdentityBaseURL = "http://127.0.0.1:5000/", IdentityAPI = "Identity/api/" },
        });
        try
        {
            Assert.Equal(address, InfoDisplayView.ProfileImageAddress(url));
        }
        finally
        {
            ArgumentsContainer.Clear();
        }
    }

    private static (InfoDisplayView Tag, Transform Camera) LoneTag()
    {
        // Creating the loop comes first, as the objects made below live in it and the tests later
        // step it through EngineLoop.Current.
        EngineLoop.CreateHeadless();
        NameTagTemplates.Register();
        var tag = Templates.Get(NameTagTemplates.NameTag).Instantiate().GetComponent<InfoDisplayView>()!;
        var camera = new GameObject("Camera").transform;
        tag.ScaleFollow = camera;
        tag.RotateFollow = camera;
        return (tag, camera);
    }

    /// <summary>
    /// The expected scales fit 0.3 for each unit of distance, held between 0.5 and 2 and multiplied
    /// by the player's scale. Distance 10 would give 3 and is cut to 2, distance 1 would give 0.3
    /// and is raised to 0.5, and 4 gives 1.2, or 1.8 for a player scaled 1.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f, 2f)]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(4f, 1f, 1.2f)]
    [InlineData(4f, 1.5f, 1.8f)]
    public void A_tag_grows_with_distance_within_its_bounds(float distance, float playerScale, float expected)
    {
        var (tag, camera) = LoneTag();
        tag.transform.position = new Vector3(0f, 0f, distance);
        tag.ChangeScale(playerScale);
        EngineLoop.Current.Step(0.02f);
        Assert.Equal(expected, tag.transform.localScale.X, 4);
        Assert.Equal(expected, tag.transform.localScale.Y, 4);
        // With distance scaling off, the tag falls back to the bare player scale at once, with no
        // loop step needed.
        tag.SetDynamicPlayerTags(false);
        Assert.Equal(playerScale, tag.transform.localScale.X, 4);
        _ = camera;
    }

    [Fact]
    public void A_tag_turns_about_the_vertical_only_to_face_the_viewer()
    {
        var (tag, camera) = LoneTag();
        // The viewer is 4 higher than the tag, so a tag that faced it fully would tilt and its
        // forward would have a Y part.
        camera.position = new Vector3(0f, 5f, 0f);
        tag.transform.position = new Vector3(3f, 1f, 3f);
        EngineLoop.Current.Step(0.02f);
        var forward = tag.transform.forward;
        Assert.Equal(0f, forward.Y, 4);
        // Its face (which looks along -forward) looks back at the viewer.
        Assert.True(Vector3.Dot(-forward, Vector3.Normalize(new Vector3(-3f, 0f, -3f))) > 0.999f);
    }

    [Fact]
    public void The_voice_level_follows_the_spectrum()
    {
        var (tag, _) = LoneTag();
        var voice = tag.VoiceViewRef!;
        voice.VoiceActivityMultiplayer = 255f;
        voice.Visualize([0.1f, 0.2f, 0.1f]);
        // With the multiplier at 255 the fill equals the sum of the samples, 0.1 + 0.2 + 0.1. An
        // empty or null spectrum leaves the last level standing.
        Assert.Equal(0.4f, voice.VoiceActivityRef!.fillAmount, 4);
        voice.Visualize([]);
        Assert.Equal(0.4f, voice.VoiceActivityRef.fillAmount, 4);
        voice.Visualize(null);
        Assert.Equal(0.4f, voice.VoiceActivityRef.fillAmount, 4);
    }

    [Fact]
    public void Badges_follow_the_achievements_record()
    {
        var (tag, _) = LoneTag();
        var row = tag.AchievementsViewRef!;
        // ADMIN with the value 2 earns no badge, so two of the three entries appear. The second
        // record has to remove the parcels badge, now at 0, and rewrite the text of the race
        // badge.
        row.Init(new AchievementsDTO { UserAchievements = new() { [AchievementType.PARCELS] = 2, [AchievementType.ADMIN] = 2, [AchievementType.RACE_PLACE] = 1 } });
        Assert.Equal([AchievementType.PARCELS, AchievementType.RACE_PLACE], row.Badges.Keys.Order());
        Assert.Equal("2", row.Badges[AchievementType.PARCELS].Value!.text);
        row.Init(new AchievementsDTO { UserAchievements = new() { [AchievementType.PARCELS] = 0, [AchievementType.RACE_PLACE] = 3 } });
        Assert.Equal([AchievementType.RACE_PLACE], row.Badges.Keys);
        Assert.Equal("<color=#ff6600>3</color>", row.Badges[AchievementType.RACE_PLACE].Value!.text);
    }
}

/// <summary>The tags and cards the engine client gives other players in a room.</summary>
public sealed class NameTagRoomTests : IDisposable
{
    private readonly InMemoryRig rig = new();
    private readonly TestDataFolder data = new("tags");

    public NameTagRoomTests()
    {
        // The settings store has to be there before the client starts, and CopyOf relies on the
        // tokens being named token- plus the id.
        WorldScenes.EnsureSettingsStore();
        rig.Tokens.Add("token-282", 282);
        rig.Tokens.Add("token-283", 283);
        rig.SignIn();
        rig.EnterWorldAndSpawn();
    }

    public void Dispose()
    {
        rig.Dispose();
        data.Dispose();
    }

    private InfoControl CopyOf(long dbId, string nick)
    {
        var peer = rig.PeerInRoom(dbId);
        // The nick is stored under property key 3 before the spawn, so it is already set when the
        // local client builds the copy and its tag.
        peer.Client.SetLocalPlayerProperties(new Net.PropertyTable { ["3"] = nick });
        peer.SpawnPlayer(dbId, "token-" + dbId);
        PlayerManager? copy = null;
        // The copy turns up only after messages have passed between the clients, so the loop runs
        // until the container lists the id, then a little longer for its components to settle.
        rig.WaitUntil(() => (copy = rig.Container!.PlayersOthers.FirstOrDefault(p => p.Id == dbId)) is not null, "the copy of " + dbId);
        rig.Settle(5);
        return copy!.GetPlayerComponent<InfoControl>()!;
    }

    [Fact]
    public void Player_282_gets_no_tag_or_card_and_283_gets_both_with_its_name_as_written()
    {
        var hidden = CopyOf(282, "hidden");
        Assert.Null(hidden.Display);
        Assert.Null(hidden.ProfileDisplay);
        var shown = CopyOf(283, "<color=red>Bob</color>");
        Assert.NotNull(shown.Display);
        Assert.NotNull(shown.ProfileDisplay);
        Assert.True(shown.Display!.gameObject.activeInHierarchy);
        Assert.Equal("<color=red>Bob</color>", shown.Display.NickName!.text);
        // Rich text is off, so markup in a peer's name is shown as plain characters and cannot
        // style the tag.
        Assert.False(shown.Display.NickName.richText);
        Assert.Equal(283, shown.Display.UserId);
        Assert.Equal("PC Mode", shown.Display.LaunchModeViewRef!.Description!.text);
        // The local player has no tag of its own.
        Assert.Null(rig.Container!.LocalPlayerManager!.GetPlayerComponent<InfoControl>()?.Display);
    }

    [Fact]
    public void Switching_the_tag_off_hides_it_and_on_restores_its_row_and_scaling_as_their_settings_say()
    {
        var info = CopyOf(283, "Bob");
        var tag = info.Display!;
        // The row is switched off before the tag, so that switching the tag on again can show
        // whether the row's own setting is respected.
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.ENABLE_ACHIEVEMENTS_VIEW, false));
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.ENABLE_PLAYERS_TAG_VIEW, false));
        Assert.False(tag.gameObject.activeSelf);
        Assert.False(tag.IsDynamicPlayerTags);
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.ENABLE_PLAYERS_TAG_VIEW, true));
        Assert.True(tag.gameObject.activeSelf);
        Assert.True(tag.IsDynamicPlayerTags);
        // The tag is back, but its achievements row stays hidden until its own setting is turned
        // on.
        Assert.False(tag.AchievementsViewRef!.ContentContainer!.gameObject.activeSelf);
        SettingsControl.ChangeSetting(new SettingValueData(SettingType.ENABLE_ACHIEVEMENTS_VIEW, true));
        Assert.True(tag.AchievementsViewRef.ContentContainer.gameObject.activeSelf);
    }

    [Fact]
    public void The_tag_follows_the_head_and_its_button_opens_the_card_halfway_to_the_camera()
    {
        var info = CopyOf(283, "Bob");
        var tag = info.Display!;
        rig.Settle(10);
        var head = info.GetBodyRef!.GetHeadTransformRef!;
        Assert.Equal(head.position + tag.Offset, tag.transform.position);
        Assert.NotNull(info.ManagerRef!.GetPlayerComponent<BundleControl>()?.LoadProgress);
        // The bundle control reports its loading progress to the view on this tag, so both must
        // refer to the same object.
        Assert.Same(tag.BundleLoadViewRef, info.ManagerRef!.GetPlayerComponent<BundleControl>()!.LoadProgress);

        var card = info.ProfileDisplay!;
        Assert.False(card.gameObject.activeSelf);
        tag.OpenProfileDisplay();
        Assert.True(card.gameObject.activeSelf);
        var body = info.GetBodyRef.GetTransformPoint()!.position;
        var eye = rig.Container!.LocalPlayerManager!.GetCameraRef!.CurrentPlayerCamera!.transform.position;
        // The card opens at the midpoint between the remote player's body and the local player's
        // camera, compared with a small tolerance for rounding.
        Assert.True(Vector3.Distance((body + eye) / 2f, card.transform.position) < 1e-3f);
        card.DisableDisplay();
        Assert.False(card.gameObject.activeSelf);
    }
}
