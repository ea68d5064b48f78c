/*
 * Checks the parcel's cars and microphone area, partly in the fully loaded main world and partly
 * on single components built by hand. The main world test loads the scene and steps the loop once
 * before it looks at anything. The others make a fresh headless loop or a headset fixture and call
 * the car components directly, so no server reply is needed. The wallet test also changes
 * process-wide startup arguments, which it has to put back.
 */
using System.Numerics;
using Builder;
using Builder.Controllers;
using Builder.Managers;
using Quorvale.Client.Tests.Movement;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.World;

namespace Quorvale.Client.Tests.Builder;

/// <summary>The parcel items of the main world as the program builds it, and the car registry's rules.</summary>
public sealed class ParcelItemsTests
{
    [Fact]
    public void TheMainWorldHasACarsManagerWithParkedCars_SeatsAndAMicrophoneArea()
    {
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);
        loop.Step();

        var manager = CarsManager.Instance;
        Assert.NotNull(manager);
        Assert.True(manager!.StaticCars.Length >= 2);
        Assert.Equal(CarsManager.DefaultCarInstantiator, manager._carInstantiator);
        // The two names differ only by a suffix and must still resolve to different ids: 0 for the
        // first, a higher one for the second.
        Assert.Equal(0, manager.CarsPool.GetPrefabIDByName("Tarnquill"));
        Assert.True(manager.CarsPool.GetPrefabIDByName("Tarnquill Others") > 0);
        Assert.True(Templates.TryGet("CarInstantiator", out _));
        // Every parked car shows its model, and the ids are the indexes.
        for (var i = 0; i < manager.StaticCars.Length; i++)
        {
            var item = manager.StaticCars[i].CarItemController!;
            Assert.True(item.CarModel!.activeInHierarchy);
            // The id is the index as invariant text, so the third car carries "2".
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), item.CarData!.OpenseaId);
            Assert.True(item.IsCarStatic);
        }
        Assert.NotEmpty(EngineObject.FindObjectsOfType<SitController>());
        Assert.NotEmpty(EngineObject.FindObjectsOfType<MicrophoneController>());
        // Nothing else of the world stands on the parcel.
        var parcels = GameObject.Find("Parcels")!.transform;
        // Colliders below the Parcels object are filtered out, so a name left in this list belongs
        // to something else, and a failing assert shows which.
        var intruders = Physics.OverlapBox(new Vector3(108f, 10.6f, 86f), new Vector3(11f, 1.5f, 7f), Quaternion.Identity)
            .Where(c => !c.transform.IsChildOf(parcels)).Select(c => c.name).ToList();
        Assert.Empty(intruders);
        // The parked cars stand on the ground, not in it.
        var car = manager.StaticCars[0].transform.position;
        // The ray starts three units to the side of the car and three above it, to meet the ground
        // beside the car and not the car itself.
        Assert.True(Physics.Raycast(car + new Vector3(-3f, 3f, 0f), MathX.Down, out var hit, 10f));
        Assert.InRange(car.Y, hit.point.Y - 0.1f, hit.point.Y + 0.1f);
    }

    [Fact]
    public void TheSpawnedListKeepsDuplicates_RemovesOneAtATime_AndIgnoresUnknownIds()
    {
        EngineLoop.CreateHeadless();
        var manager = new GameObject("Cars Manager").AddComponent<CarsManager>();
        var created = new List<string>();
        var destroyed = new List<string>();
        manager.OnCarCreated += created.Add;
        manager.OnCarDestroyed += destroyed.Add;
        manager.AddCarToSpawnedList("5");
        manager.AddCarToSpawnedList("5");
        // After two adds and one removal a single "5" is left, so the lookup still succeeds. The
        // events follow the same count: created twice, destroyed once, and nothing for the unknown
        // id.
        manager.RemoveCarFromSpawnedList("5");
        Assert.True(manager.CheckIfItemInSpawnedList("5"));
        manager.RemoveCarFromSpawnedList("nope");
        Assert.Equal(["5", "5"], created);
        Assert.Equal(["5"], destroyed);
        Assert.Same(manager, CarsManager.Instance);
        // The immediate form destroys the object within this call, so the static Instance can be
        // checked on the next line without stepping a frame.
        EngineObject.DestroyImmediate(manager.gameObject);
        Assert.Null(CarsManager.Instance);
    }

    /// <summary>
    /// The wallets are compared with regard to case: "0xabc" does not own what belongs to "0xAbC",
    /// although the letters are the same.
    /// </summary>
    [Theory]
    [InlineData("0xAbC", "0xAbC", true)]
    [InlineData("0xabc", "0xAbC", false)]
    public void AMarketplaceCarGoesOnlyToItsOwnersWalletExactly(string wallet, string owner, bool spawns)
    {
        EngineLoop.CreateHeadless();
        // The writer is static. It is kept here and replaced by one that does nothing, so that
        // setting arguments in this test stores no preferences.
        var writer = Quorvale.Startup.ArgumentsContainer.PreferenceWriter;
        Quorvale.Startup.ArgumentsContainer.PreferenceWriter = (_, _) => { };
        try
        {
            Quorvale.Startup.ArgumentsContainer.SetArguments(new Quorvale.Startup.VRClientArgumentObjects { UserDTO = new Quorvale.Startup.QuorvaleUserDTO { OpenSeaWallet = wallet } });
            new GameObject("Cars Manager").AddComponent<CarsManager>();
            var item = new GameObject("Car").AddComponent<CarItemController>();
            item.CarModel = new GameObject("Model");
            item.GetCarInfoByOpenseaIdSuccessResponce("{\"Id\": 3, \"OpenseaId\": \"77\", \"OwnerWallet\": \"" + owner + "\", \"IsPlaced\": true}");
            // The reply alone must leave the model visible; otherwise the hidden model after the
            // click would prove nothing.
            Assert.True(item.CarModel.activeSelf);
            item.PointerDown();
            // Spawning needs a room; without one the attempt is logged and the model stays hidden.
            Assert.Equal(spawns, !item.CarModel.activeSelf);
        }
        finally
        {
            // The run's arguments are the other tests' too.
            Quorvale.Startup.ArgumentsContainer.Clear();
            // Put back only after Clear, so whatever clearing might write still goes to the writer
            // that does nothing.
            Quorvale.Startup.ArgumentsContainer.PreferenceWriter = writer;
        }
    }

    [Fact]
    public void ABrokenCarInfoReplyIsLoggedAndChangesNothing()
    {
        EngineLoop.CreateHeadless();
        using var logs = new LogCapture();
        var item = new GameObject("Car").AddComponent<CarItemController>();
        item.CarModel = new GameObject("Model");
        // Hidden beforehand, so that a reply handler which showed the model in spite of the broken
        // text would be noticed.
        item.CarModel.SetActive(false);
        item.GetCarInfoByOpenseaIdSuccessResponce("{not json");
        Assert.Null(item.CarData);
        Assert.False(item.CarModel.activeSelf);
        Assert.NotEmpty(logs.Entries);
    }

    [Fact]
    public void AMicrophoneAreaGivesAPlayerInsideItsRangeAndTakesItBackOnLeaving()
    {
        using var f = new HeadsetFixture(PlayerTemplates.PlayerVR, withAvatar: false);
        // The area reaches from Z 2.5 to 5.5. From the origin, the first walk of 1.5 seconds has
        // to end between those two and the second one beyond them, so a change of walking speed
        // can break this test.
        var area = ParcelContent.MicrophoneArea(new GameObject("Parcel").transform, new Vector3(0f, 0f, 4f), new MicrophoneAreaData { Radius = 1.5f, Range = 200f });
        var voice = f.Player.GetVoiceRef!;
        var output = voice.SpeakerRef!.GetComponentInChildren<AudioSource>(true)!;
        // Read before the player moves, because leaving the area must restore exactly this value
        // and not some fixed default.
        var before = output.maxDistance;

        f.Rig.Left.stick = new Vector2(0f, 1f);
        f.Run(1.5f);
        f.Rig.Left.stick = Vector2.Zero;
        // The short run without input lets the player come to rest before the range is read.
        f.Run(0.2f);
        Assert.Equal(200f, output.maxDistance);

        f.Rig.Left.stick = new Vector2(0f, 1f);
        f.Run(1.5f);
        f.Rig.Left.stick = Vector2.Zero;
        f.Run(0.2f);
        Assert.Equal(before, output.maxDistance);
        _ = area;
    }
}
