using System.Numerics;
using Quorvale.Engine;
using Quorvale.World;

namespace Quorvale.Client.Tests.Movement;

/// <summary>The main world's movement park: its steps and gentle slope can be walked, the steep slope cannot.</summary>
public class MovementParkTests
{
    private static EngineLoop LoadWorld()
    {
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        return loop;
    }

    private static CharacterController Walker(Vector3 feet)
    {
        var go = new GameObject("walker");
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.3f;
        cc.height = 1.8f;
        cc.center = new Vector3(0f, 0.9f, 0f);
        cc.stepOffset = 0.3f;
        return cc;
    }

    [Theory]
    [InlineData(118f, -3f, 10.22f, true)]
    [InlineData(124f, -1f, 11.02f, true)]
    [InlineData(130f, -4f, 12.02f, false)]
    public void WalkingNorthUpTheParkClimbsOnlyWhereItIsWalkable(float x, float stopZ, float topHeight, bool reachesTop)
    {
        var loop = LoadWorld();
        var cc = Walker(new Vector3(x, 9.1f, -10f));
        for (var i = 0; i < 400; i++)
        {
            loop.Step(0.02f);
            var forward = cc.transform.position.Z < stopZ ? 2f * 0.02f : 0f;
            cc.Move(new Vector3(0f, -5f * 0.02f, forward));
        }
        var y = cc.transform.position.Y;
        if (reachesTop)
        {
            Assert.InRange(y, topHeight - 0.15f, topHeight + 0.15f);
        }
        else
        {
            Assert.True(y < 9.8f, $"climbed the steep slope to {y}");
        }
    }

    [Fact]
    public void TheParkHasTeleportAreasHandlesAndAHighPlaceToGlideFrom()
    {
        LoadWorld();
        var teleportAreas = GameObject.FindGameObjectsWithTag("TeleportArea");
        Assert.True(teleportAreas.Length >= 4);
        Assert.All(teleportAreas, a => Assert.NotNull(a.GetComponent<Engine.XR.TeleportationArea>()));
        var handles = GameObject.FindGameObjectsWithTag("Climbable");
        Assert.Equal(15, handles.Length);
        Assert.All(handles, h => Assert.NotNull(h.GetComponent<AndroidPlayer.ClimbInteractable>()));
        var top = handles.Max(h => h.transform.position.Y);
        // The ladder goes on a metre past the wall's top, so a climber can step off onto the ledge.
        Assert.InRange(top, 15.8f, 16f);

        // The tower's top stands ten metres over the lawn.
        Assert.True(Physics.Raycast(new Vector3(140f, 30f, 13f), -Vector3.UnitY, out var hit, 30f));
        Assert.InRange(hit.point.Y, 18.9f, 19.1f);
    }
}

/// <summary>What leads a newcomer to the park and around it: a sign at each station, and the beams to and from the plaza.</summary>
public sealed class ParkSignsAndGatesTests : IDisposable
{
    private readonly Player.PlayerWorld world = new();

    public ParkSignsAndGatesTests()
    {
        // The world's content as the App builds it, beside this room's players.
        WorldScenes.BuildMainWorldGrounds();
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData("Park Steps Landing", "Steps")]
    [InlineData("Park Gentle Slope", "Gentle slope")]
    [InlineData("Park Steep Slope", "Steep slope")]
    [InlineData("Park Tower", "Glide tower")]
    [InlineData("Park Climbing Wall", "Climbing wall")]
    [InlineData("Park Teleport Lawn", "Teleport")]
    [InlineData("Park Gate", "movement park")]
    [InlineData("Plaza Gate", "back to the plaza")]
    public void EachStationHasASignBesideIt(string station, string says)
    {
        var box = GameObject.Find(station)!.GetComponent<Renderer>()!.bounds;
        var signs = EngineObject.FindObjectsOfType<TextMesh>().Where(t => t.text.Contains(says, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(signs);
        // Distance on the ground from the sign to the station's outline.
        float Apart(Vector3 p) => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(Math.Clamp(p.X, box.min.X, box.max.X), Math.Clamp(p.Z, box.min.Z, box.max.Z)));
        var nearest = signs.Min(t => Apart(t.transform.position));
        Assert.True(nearest < 8f, $"the nearest sign saying \"{says}\" stands {nearest:F1} m from {station}");
    }

    [Fact]
    public void APathWithSignpostsLeadsFromThePlazaToThePark()
    {
        var plazaEnd = GameObject.Find("Park Path")!.GetComponent<Renderer>()!.bounds;
        var parkEnd = GameObject.Find("Park Path West")!.GetComponent<Renderer>()!.bounds;
        // From the plaza's south kerb down to the park's northern edge.
        Assert.True(plazaEnd.max.Z > 51f, $"the path starts at {plazaEnd.max.Z}");
        Assert.True(parkEnd.min.Z < 22f && parkEnd.min.X < 145f, $"the path ends at {parkEnd.min}");
        Assert.Contains(EngineObject.FindObjectsOfType<TextMesh>(), t => t.text.Contains("follow the path south", StringComparison.Ordinal));
    }

    /// <summary>
    /// A desktop user, who cannot step up a kerb, walks off the plaza onto each of its four roads and the park
    /// path: the kerb leaves a gap where each of them begins.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.A, 146f, 74f, -1f, 0f, -137f)]
    [InlineData(KeyCode.D, 180f, 74f, 1f, 0f, 189f)]
    [InlineData(KeyCode.W, 163f, 91f, 0f, 1f, 100f)]
    [InlineData(KeyCode.S, 163f, 57f, 0f, -1f, -48f)]
    [InlineData(KeyCode.S, 155.5f, 57f, 0f, -1f, -48f)]
    public void ADesktopUserWalksOffThePlazaOntoEachRoadAndThePath(KeyCode key, float x, float z, float alongX, float alongZ, float past)
    {
        var player = Spawn(Quorvale.Multiplayer.PlayerTemplates.Player2D, new Vector3(x, 9.2f, z));
        world.Loop.RunFrames(30, 1f / 60f);
        world.Keys.Press(key);
        // How far out the player has come along the way out, at the frame rate of a busy window (at sixty frames a
        // second the body happens to slip over a kerb).
        float Along() => player.Position.X * alongX + player.Position.Z * alongZ;
        var reached = world.Loop.RunUntil(() => Along() > past, 300, 1f / 20f);
        world.Keys.ReleaseAll();
        Assert.True(reached, $"stopped at {player.Position}");
        Assert.True(player.Position.Y < 9.3f, $"walked on top of something at {player.Position}");
    }

    private PlayerManagerAt Spawn(string template, Vector3 at)
    {
        world.BothInRoom();
        var player = world.LocalPlayer(template);
        new GameObject("Placer").AddComponent<CustomTeleporters>().TeleportToSelectedPosition(at);
        return new PlayerManagerAt(player);
    }

    private sealed record PlayerManagerAt(AndroidPlayer.PlayerManager Player)
    {
        public Vector3 Position => Player.GetComponentInChildren<CharacterController>(true)!.transform.position;
    }

    [Theory]
    [InlineData(Quorvale.Multiplayer.PlayerTemplates.PlayerVR)]
    [InlineData(Quorvale.Multiplayer.PlayerTemplates.Player2D)]
    public void StepIntoThePlazasBeamToReachTheParkAndIntoTheParksBeamToGoBack(string template)
    {
        var vr = template == Quorvale.Multiplayer.PlayerTemplates.PlayerVR;
        if (vr)
        {
            DesktopXrDriver.Install().Yaw = 180f;
        }
        var player = Spawn(template, new Vector3(161f, 9.35f, 61.5f));
        var toPark = GameObject.Find("Park Gate Arrival")!.transform.position;
        var walk = vr ? KeyCode.W : KeyCode.S;

        world.Keys.Press(walk);
        Assert.True(world.Loop.RunUntil(() => Vector3.Distance(player.Position, toPark) < 1.5f, 300, 1f / 60f), $"walked to {player.Position}");
        world.Keys.ReleaseAll();

        new GameObject("Placer").AddComponent<CustomTeleporters>().TeleportToSelectedPosition(new Vector3(152f, 9.1f, 19f));
        var toPlaza = GameObject.Find("Plaza Gate Arrival")!.transform.position;
        world.Keys.Press(walk);
        Assert.True(world.Loop.RunUntil(() => Vector3.Distance(player.Position, toPlaza) < 1.5f, 300, 1f / 60f), $"walked to {player.Position}");
        world.Keys.ReleaseAll();
    }
}
