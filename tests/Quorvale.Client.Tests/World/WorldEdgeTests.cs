using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.World;

namespace Quorvale.Client.Tests.World;

/// <summary>What lies under the main world, so that a player who falls off its edge is noticed and brought back.</summary>
public class WorldEdgeTests
{
    [Theory]
    [InlineData(163f, 74f)]
    [InlineData(1200f, 74f)]
    [InlineData(163f, -900f)]
    public void UnderTheWholeWorldAndPastItsEdgeLiesTheRescueLayer(float x, float z)
    {
        EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        Assert.True(Physics.Raycast(new Vector3(x, -20f, z), MathX.Down, out var hit, 40f, 1 << PlayerPrefabs.UnderGroundLayer, QueryTriggerInteraction.Ignore));
        Assert.InRange(hit.point.Y, -40f, -38f);
    }
}
