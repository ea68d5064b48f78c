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
