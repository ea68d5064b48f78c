using System.Numerics;
using Quorvale.Client.Tests.Movement;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Tablet.Tab.Map;
using Quorvale.World;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>The map's "Go to the plaza" button in the main world the program builds.</summary>
public sealed class PlazaButtonInTheWorldTests : IDisposable
{
    private readonly HeadsetFixture f = new(PlayerTemplates.PlayerVR, beforeSpawn: () => WorldScenes.BuildMainWorldGrounds());

    public void Dispose() => f.Dispose();

    [Fact]
    public void TheButtonPutsTheUserOnThePlazasGroundWithoutAFallThroughTheWorld()
    {
        f.Floor.gameObject.SetActive(false);
        var feet = f.Player.GetBodyRef!.GetTransformPoint()!;
        feet.position = WorldScenes.MainWorldSpawn + new Vector3(-60f, 0f, 12f);
        f.Run(0.5f);
        // X opens the tablet at the hand; the button is on its map page.
        f.Rig.Left.primaryButton = true;
        f.Frame();
        f.Rig.Left.primaryButton = false;
        f.Frame();
        var tablet = (Quorvale.Tablet.TabletControl)f.Player.GetTabletRef!.Tablet!;
        tablet.OpenTab(Quorvale.Tablet.Tab.TabType.MAP);
        f.Run(0.3f);
        var plaza = tablet.GetComponentInChildren<TeleportToPlazaBtn>()!;
        plaza.TeleportUserToPlaza();

        var lowest = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            f.Frame();
            lowest = MathF.Min(lowest, feet.position.Y);
        }
        // The plaza's stones lie a little below the spawn point.
        Assert.InRange(feet.position.Y, WorldScenes.MainWorldSpawn.Y - 1f, WorldScenes.MainWorldSpawn.Y);
        Assert.True(lowest > WorldScenes.MainWorldSpawn.Y - 1f, $"fell to {lowest} on the way");
        Assert.True(new Vector2(feet.position.X - plaza.PlazaPoint.X, feet.position.Z - plaza.PlazaPoint.Z).Length() < 0.5f, $"landed at {feet.position}");
    }
}
