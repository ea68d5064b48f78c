/*
 * Builds single pieces of the shooting game in a headless engine loop and checks them directly,
 * with no room and no second user. The loop and the launch arguments are reached through static
 * state, so the constructor puts a new loop and empty arguments in place before each test, and
 * Dispose clears the arguments again. Tests that spawn bullets register the prefab templates
 * first. Where behaviour depends on frames or physics, the test steps the loop by hand.
 */
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Game.VexmarkVR;
using Quorvale.Game.VexmarkVR.Display;
using Quorvale.Game.VexmarkVR.Gun;
using Quorvale.Net;
using Quorvale.Startup;
using Quorvale.World;

namespace Quorvale.Client.Tests.Games;

/// <summary>The shooting game's parts on their own: the gun's lives, bullets and their marks, the panels, the streamed values.</summary>
public sealed class ShootingPartsTests : IDisposable
{
    public ShootingPartsTests()
    {
        EngineLoop.CreateHeadless();
        ArgumentsContainer.Clear();
    }

    /// <summary>
    /// Builds a status with five lit lives. The list is filled before Initialize, and the health
    /// then starts at 5: six hits of 1 bring it to -1.
    /// </summary>
    private static GunStatusDisplay Lives()
    {
        var status = new GameObject("Status").AddComponent<GunStatusDisplay>();
        for (var i = 0; i < 5; i++)
        {
            status.HPRef.Add(new GameObject("Life " + i));
        }
        status.Initialize();
        return status;
    }

    private static bool[] Shown(GunStatusDisplay status) => status.HPRef.Select(l => l!.activeSelf).ToArray();

    [Fact]
    public void Hits_take_the_lives_from_the_last_and_a_sixth_hit_leaves_them_as_they_are()
    {
        var status = Lives();
        status.ReduceHealth(1f);
        Assert.Equal([true, true, true, true, false], Shown(status));
        for (var i = 0; i < 4; i++)
        {
            status.ReduceHealth(1f);
        }
        Assert.All(Shown(status), Assert.False);
        // Health is 0 here and every life is dark. Lighting the first one by hand makes a stray
        // write visible: the sixth hit lowers the number to -1 but must leave this object lit.
        status.HPRef[0]!.SetActive(true);
        status.ReduceHealth(1f);
        Assert.Equal(-1f, status.Health);
        Assert.True(status.HPRef[0]!.activeSelf);

        // Another user's gun shows the health that user streams.
        status.ShowHealth(3);
        Assert.Equal([true, true, true, false, false], Shown(status));
    }

    [Fact]
    public void A_bullet_striking_two_colliders_in_one_step_leaves_one_mark_and_goes_once()
    {
        ShootingPrefabs.RegisterTemplates();
        // The front faces stand at x = 0.975 and x = 1.075. At 30 units a second and 0.02 s a step
        // the bullet moves 0.6 at a time, from 0.6 to 1.2 in its second step, so it crosses both
        // boxes in one step and only the nearer may get a mark.
        var near = Primitives.Create(PrimitiveType.Cube, Color.white, "near");
        near.transform.position = new Vector3(1f, 1f, 0f);
        near.transform.localScale = new Vector3(0.05f, 2f, 2f);
        near.AddComponent<BoxCollider>();
        var far = Primitives.Create(PrimitiveType.Cube, Color.white, "far");
        far.transform.position = new Vector3(1.1f, 1f, 0f);
        far.transform.localScale = new Vector3(0.05f, 2f, 2f);
        far.AddComponent<BoxCollider>();
        var bullet = Templates.Get(ShootingPrefabs.BulletTemplate).Instantiate(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        bullet.GetComponent<RigidBody>()!.velocity = new Vector3(30f, 0f, 0f);
        for (var i = 0; i < 10; i++)
        {
            EngineLoop.Current.Step(0.02f);
        }
        // A destroyed engine object converts to false, so this checks that the bullet is gone.
        Assert.False(bullet);
        var marks = EngineObject.FindObjectsOfType<Lifetime>().Where(l => l.Group == ShootingPrefabs.DecalGroup).ToArray();
        var mark = Assert.Single(marks);
        Assert.Same(near.transform, mark.transform.parent);
        Assert.Equal(0.975f, mark.transform.position.X, 2);
        Assert.Equal(0, EngineLoop.Current.Service<LifetimeGroups>().Count(ShootingPrefabs.BulletGroup));
    }

    [Fact]
    public void A_mark_is_three_quarters_to_one_and_a_fifth_of_the_guns_scale()
    {
        ShootingPrefabs.RegisterTemplates();
        var factors = Enumerable.Range(0, 2000).Select(_ => BulletObject.ScaleFactor()).ToArray();
        Assert.All(factors, f => Assert.InRange(f, 0.75f, 1.2f));
        // The allowed range is 0.45 wide. A spread above 0.4 means the samples come close to both
        // ends, which a constant factor could not do.
        Assert.True(factors.Max() - factors.Min() > 0.4f);

        var gun = new GameObject("Gun").AddComponent<VexmarkGunControl>();
        gun.ChangeScale(2f);
        var bullet = Templates.Get(ShootingPrefabs.BulletTemplate).Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<BulletObject>()!;
        bullet.GunRef = gun;
        var mark = bullet.CreateAndBuildDecal(new Vector3(0f, 0f, 5f), -Vector3.UnitZ, null)!;
        // With a gun scale of 2 the limits are 2 × 0.75 = 1.5 and 2 × 1.2 = 2.4; the 1e-4 absorbs
        // float rounding.
        Assert.InRange(mark.transform.localScale.X, 1.5f - 1e-4f, 2.4f + 1e-4f);
        // Without the gun's factor, and with no shooter, the bullet names nobody.
        bullet.GunRef = null;
        Assert.Equal(-1, bullet.GetLongUserId());
    }

    [Theory]
    [InlineData(LaunchModeType.MODE_VR, true)]
    [InlineData(LaunchModeType.MODE_2D, false)]
    public void A_panel_is_played_only_in_the_headset_mode(LaunchModeType mode, bool playable)
    {
        // The mode has to be set before the panel is built and stepped, because it decides which
        // of the two views shows and whether the events get a display.
        ArgumentsContainer.SetArguments(new VRClientArgumentObjects { ModeType = mode });
        var panel = ShootingArenaScene.BuildPanel(new GameObject("Arena").transform, "Panel", Vector3.Zero, 0f, 3);
        EngineLoop.Current.Step(0.02f);
        Assert.Equal(playable, panel.StartGamePanel!.activeSelf);
        Assert.Equal(!playable, panel.EnterToVRModeMessage!.activeSelf);
        Assert.All(panel.Events, e => Assert.Equal(playable, e.Display is not null));
    }

    /// <summary>
    /// Writes the values in order, each with its own runtime type, so a row can put an int where
    /// the reader expects a bool.
    /// </summary>
    private static byte[] Payload(params object?[] values)
    {
        var stream = NetStream.ForWriting();
        foreach (var value in values)
        {
            stream.SendNext(value);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Each row breaks one rule of the six-value layout: a value missing at the end, a float that
    /// is not a number, an int in place of the bool, and a negative fifth value.
    /// </summary>
    public static TheoryData<object?[]> BadValues => new()
    {
        new object?[] { 0.5f, 2, true, 7L, 4 },
        new object?[] { float.NaN, 2, true, 7L, 4, 1 },
        new object?[] { 0.5f, 2, 1, 7L, 4, 1 },
        new object?[] { 0.5f, 2, true, 7L, -1, 1 },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_copy_keeps_its_last_good_shooting_values_when_a_stream_is_malformed(object?[] values)
    {
        var gun = new GameObject("Gun Control").AddComponent<GunControl>();
        // A good payload first gives the gun a known state. The bad rows carry other values, such
        // as 2 for 1 and true for false, so a reader that stored fields before checking them all
        // would fail the comparison below.
        gun.OnNetSerialize(new NetStream(Payload(0.25f, 1, false, 0L, 5, 2)), default);
        Assert.Throws<StreamFormatException>(() => gun.OnNetSerialize(new NetStream(Payload(values)), default));
        Assert.Equal(new Quorvale.Game.VexmarkVR.ShootingState(0.25f, 1, false, 0, 5, 2), gun.State);
    }

    [Fact]
    public void The_main_world_has_the_arena_with_its_panels_and_board()
    {
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        var game = VexmarkVRGameControl.Instance!;
        Assert.Equal(2, game.GameDisplays.Count);
        var board = Assert.Single(game.BoardsView);
        Assert.Equal(10, board.AllPlaces.Count);
        // No leaderboard has arrived yet, so every row holds its placeholders and the user's own
        // place is 0.
        Assert.All(board.AllPlaces, row => Assert.Equal(("-", "-----", "-----"), (row.Place, row.Name, row.Score)));
        Assert.Equal("1_0_0", game.GetKeyProp);
        Assert.Equal(0, game.GetMyPlaceInLeaderboard);
        // South-east of the plaza, its entrance towards the plaza.
        var arena = game.transform.position;
        Assert.True(arena.X > 170f && arena.Z < 40f, "at " + arena);
    }

    public void Dispose() => ArgumentsContainer.Clear();
}
