/*
 * Checks how PlayerDTO turns into a PropertyTable and back, and what becomes of absent, malformed
 * or undefined values on the way. The record tests work on plain objects, most of them built by
 * Sample(). The rig tests run a real sign-in over InMemoryRig first, because the local record and
 * the container's look-ups depend on who is signed in.
 */
using Newtonsoft.Json;
using Quorvale.Net;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Multiplayer;

public sealed class PlayerRecordTests
{
    /// <summary>
    /// Sets six members, and the first test expects six keys. The literals reappear in the
    /// assertions on the table and the log, so change both together.
    /// </summary>
    private static PlayerDTO Sample() => new()
    {
        NickName = "Alice",
        DataBaseId = "1001",
        ModelAvatarUrl = "QUORVALE|4",
        DataBaseUserId = "u-1",
        ProfileImageUrl = "http://x/p.png",
        UserAchievements = new AchievementsDTO { UserAchievements = new() { [AchievementType.ADMIN] = 1 } },
    };

    [Fact]
    public void The_record_is_published_in_its_key_order_and_read_back()
    {
        var table = Sample().ToHash();
        // Compares as a sequence: the same six keys in another order would fail, so the order in
        // which ToHash adds them is pinned.
        Assert.Equal(["3", "5", "1", "4", "2", "7"], table.Keys);
        // Achievements travel as JSON text inside the table, keyed by the enum's name and not its
        // number.
        Assert.Equal("{\"UserAchievements\":{\"ADMIN\":1}}", table["7"]);
        var back = new PlayerDTO(table);
        Assert.Equal("Alice", back.NickName);
        Assert.Equal("1001", back.DataBaseId);
        Assert.Equal(1, back.UserAchievements!.UserAchievements![AchievementType.ADMIN]);
    }

    [Fact]
    public void Keys_a_change_lacks_read_as_empty_texts_and_bad_achievements_as_none()
    {
        // Key 7 holds text that cannot be parsed. The constructor has to absorb that and leave the
        // achievements null, or one bad peer value would throw here.
        var dto = new PlayerDTO(new PropertyTable { ["1"] = "QUORVALE|7", ["7"] = "{not json" });
        Assert.Equal("QUORVALE|7", dto.ModelAvatarUrl);
        Assert.Equal(string.Empty, dto.NickName);
        Assert.Equal(string.Empty, dto.DataBaseId);
        Assert.Null(dto.UserAchievements);
        Assert.Null(new PlayerDTO(new PropertyTable { ["7"] = string.Empty }).UserAchievements);
    }

    /// <summary>
    /// Missing achievements serialise to the JSON text "null", while a plain field gives an empty
    /// text. The cast 42 shows that an undefined type also yields an empty text and does not throw.
    /// </summary>
    [Theory]
    [InlineData(PlayerPropertiesType.KARMA, "")]
    [InlineData(PlayerPropertiesType.USER_ACHIEVEMENTS, "null")]
    [InlineData((PlayerPropertiesType)42, "")]
    public void Fields_without_a_value_give_their_documented_text(PlayerPropertiesType type, string expected)
    {
        Assert.Equal(expected, new PlayerDTO().GetPropByType(type).Value);
    }

    [Fact]
    public void The_log_text_is_scrambled_and_tables_log_their_pairs()
    {
        var log = Sample().GetLog();
        Assert.DoesNotContain("Alice", log);
        Assert.StartsWith("Profile Image Url [http://x/p.png]\nNick Name [Alice]", Quorvale.Common.SerialiseHelper.Decode(log));
        // The text for an empty table is compared as it is, while the filled table's text has to
        // go through Decode first.
        Assert.Equal("Hash is Empty", new PropertyTable().GetLog());
        Assert.Equal("Key [3] Value [Alice]\nKey [5] Value [1001]", Quorvale.Common.SerialiseHelper.Decode(new PropertyTable { ["3"] = "Alice", ["5"] = "1001" }.GetLog()));
    }

    [Theory]
    [InlineData("", "ADMIN")]
    [InlineData("{\"CAR\":2}", "ADMIN")]
    public void The_two_admin_ids_always_publish_the_admin_badge(string achievementsJson, string expected)
    {
        using var rig = new InMemoryRig();
        foreach (var id in new[] { 419L, 7L })
        {
            rig.SignIn(longId: id);
            // An empty argument stands for a record whose dictionary is null; the other case holds
            // only CAR. ADMIN must come out as 1 in both.
            ArgumentsContainer.SetAchievements(new AchievementsDTO
            {
                UserAchievements = achievementsJson.Length == 0 ? null : JsonConvert.DeserializeObject<Dictionary<AchievementType, int>>(achievementsJson),
            });
            var control = rig.EnterWorld();
            var dto = control.GetPlayerDTO();
            Assert.Equal(1, dto.UserAchievements!.UserAchievements![Enum.Parse<AchievementType>(expected)]);
        }

        // Without an achievements record nothing is published for them.
        rig.SignIn(longId: 419);
        Assert.Null(PhotonMultiplayerControl.Instance!.GetPlayerDTO().UserAchievements);
    }

    [Fact]
    public void A_peer_whose_id_is_not_a_number_matches_nobody_and_the_visit_goes_on()
    {
        using var rig = new InMemoryRig();
        rig.Log.Expect("published a database id that is not a number");
        var odd = rig.NewPeer();
        // Set before connecting, so the unusable id is already in the peer's record when the local
        // user arrives.
        odd.Client.SetLocalPlayerProperties(new PropertyTable { ["5"] = "not-a-number" });
        Assert.True(odd.Client.Connect(rig.Host, rig.Port));
        rig.WaitUntil(() => odd.Client.State == ClientState.ConnectedToMaster, "the peer");
        odd.Client.JoinRoom(MultiplayerRig.MainRoom);
        rig.WaitUntil(() => odd.Client.InRoom, "the peer in the room");

        rig.SignIn();
        rig.EnterWorldAndSpawn();
        var container = rig.Container!;
        Assert.Null(rig.ShownMessage);
        // The peer stays listed as an actor although its id matches nobody, and the look-up of
        // 1001 has to get past it to the local player.
        Assert.Contains(container.PUNPlayersOthers, p => p.ActorNumber == odd.Actor);
        Assert.Same(rig.EngineClient.LocalPlayer, container.GetPUNPlayerById(1001));
    }
}
