/*
 * Tests the last stretch of loading a bundle: unpacking bytes into a template, building components
 * from the template's JSON, the response handed to consumers, and the progress view shown
 * meanwhile. The unpacker tests go through the Unpack helper, which steps the loop until the
 * callback arrives. The component test skips the unpacker and calls BundleTemplateFactory on an
 * AssetBundle directly. The progress view is animated by frames, so its test counts them to check
 * when it is open or folded.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleSystem.BFile;
using Quorvale.BundleSystem.Cache;
using Quorvale.BundleSystem.Components;
using Quorvale.BundleTool;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.BundleSystem;

public class UnpackerAndProgressTests
{
    /// <summary>
    /// Steps up to 2000 frames with a millisecond of sleep between them, which gives background
    /// work time to finish. A separate flag marks completion because null is a valid result. The
    /// unpacker is handed out undisposed, so the caller can look at its assets and dispose it.
    /// </summary>
    private static object? Unpack(EngineLoop loop, byte[] bytes, UnpackerMethodType method, out BundleUnpacker unpacker)
    {
        var done = false;
        object? result = null;
        unpacker = new BundleUnpacker();
        unpacker.LoadAssetFromMemory(bytes, r =>
        {
            result = r;
            done = true;
        }, method);
        for (var i = 0; i < 2000 && !done; i++)
        {
            loop.Step();
            if (!done)
            {
                Thread.Sleep(1);
            }
        }
        Assert.True(done, "the unpacker never completed");
        return result;
    }

    [Fact]
    public void A_template_bundle_yields_its_first_prefab_not_its_first_asset_and_keeps_its_other_assets()
    {
        var loop = EngineLoop.CreateHeadless();
        var files = BundlePacker.Sample(BundleType.AVATAR, "Figure")[BundleFiles.MainBundleEntry];
        var prefab = JObject.Parse(System.Text.Encoding.UTF8.GetString(files.Single(f => f.Key == "avatar.prefab").Value));
        prefab["Name"] = "Ship";
        // The order of entries is the point here: a.mat comes first, then the remaining sample
        // files, x/ship.prefab and y/later.prefab. The original prefab is taken out and returns
        // under two names, so the result has to be Ship, the first prefab, and neither the first
        // entry nor the last prefab.
        var bytes = BundlePacker.Zip(files.Where(f => f.Key != "avatar.prefab")
            .Prepend(KeyValuePair.Create("a.mat", new byte[] { 1 }))
            .Append(KeyValuePair.Create("x/ship.prefab", System.Text.Encoding.UTF8.GetBytes(prefab.ToString())))
            .Append(KeyValuePair.Create("y/later.prefab", files.Single(f => f.Key == "avatar.prefab").Value)));

        var result = Unpack(loop, bytes, UnpackerMethodType.PREFAB, out var unpacker);

        var template = Assert.IsType<Template>(result);
        Assert.Equal("Ship", template.Instantiate().name);
        Assert.Same(template, unpacker.LoadedAsset);
        // Every asset the bundle holds (the model, the two templates) came along; the unknown one did not.
        Assert.Contains(unpacker.LoadedAssets, a => a is ModelData);
        Assert.Equal(2, unpacker.LoadedAssets.OfType<PrefabDefinition>().Count());
        Assert.True(unpacker.IsDoneLoadBundle && unpacker.IsDoneLoadAsset);

        // Disposing empties both the loaded asset and the list, so whatever a caller needs from
        // them has to be read before.
        unpacker.Dispose();
        Assert.Null(unpacker.LoadedAsset);
        Assert.Empty(unpacker.LoadedAssets);
    }

    /// <summary>
    /// Values outside their range are pulled to the nearest limit: a spot angle of 400 becomes 179
    /// and a spatial blend of 7 becomes 1. The line point holding "x" is dropped, which leaves 2 of
    /// 3. The lower-case "name" on the trail is not a field it reads, so the object is still called
    /// Figure.
    /// </summary>
    [Fact]
    public void A_template_may_carry_lights_particles_sounds_lines_and_trails_read_from_their_own_fields()
    {
        EngineLoop.CreateHeadless();
        var files = BundlePacker.Sample(BundleType.AVATAR, "Figure")[BundleFiles.MainBundleEntry];
        var prefab = JObject.Parse(System.Text.Encoding.UTF8.GetString(files.Single(f => f.Key == "avatar.prefab").Value));
        ((JArray)prefab["Components"]!).Add(JObject.Parse("""{ "Type": "Light", "LightType": "Directional", "Range": 50, "SpotAngle": 400, "Color": "#FF8000" }"""));
        ((JArray)prefab["Components"]!).Add(JObject.Parse("""{ "Type": "ParticleSystem", "MaxParticles": 5000, "Collision": true }"""));
        ((JArray)prefab["Components"]!).Add(JObject.Parse("""{ "Type": "AudioSource", "MaxDistance": 100, "SpatialBlend": 7 }"""));
        ((JArray)prefab["Components"]!).Add(JObject.Parse("""{ "Type": "LineRenderer", "Positions": [[0, 1, 0], [0, 2, "x"], [1, 1, 1]], "Width": 0.02 }"""));
        ((JArray)prefab["Components"]!).Add(JObject.Parse("""{ "Type": "TrailRenderer", "Time": 2, "name": "renamed" }"""));
        // Packs the sample again with just the prefab entry replaced, so the model it refers to is
        // still in the bundle.
        var bundle = AssetBundle.LoadFromMemory(BundlePacker.Zip(files.Select(f => f.Key == "avatar.prefab"
            ? KeyValuePair.Create(f.Key, System.Text.Encoding.UTF8.GetBytes(prefab.ToString())) : f)));

        var go = BundleTemplateFactory.Create(bundle.LoadAsset<PrefabDefinition>("avatar.prefab")!, bundle, "fx").Instantiate();

        var light = go.GetComponent<Light>()!;
        Assert.Equal((LightType.Directional, 50f, 179f), (light.type, light.range, light.spotAngle));
        Assert.Equal((5000, true), (go.GetComponent<ParticleSystem>()!.maxParticles, go.GetComponent<ParticleSystem>()!.collision.enabled));
        Assert.Equal((100f, 1f), (go.GetComponent<AudioSource>()!.maxDistance, go.GetComponent<AudioSource>()!.spatialBlend));
        Assert.Equal(2, go.GetComponent<LineRenderer>()!.positions.Length);
        Assert.Equal(2f, go.GetComponent<TrailRenderer>()!.time);
        Assert.Equal("Figure", go.name);
    }

    /// <summary>
    /// Three stray bytes must be reported in the log, while the null case is passed on as an empty
    /// array and checked for its null result alone. Either way the callback has to come, or a
    /// waiting consumer would hang.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "Failed to load AssetBundle")]
    [InlineData(null, null)]
    public void Bytes_that_hold_no_template_complete_with_nothing(byte[]? bytes, string? logged)
    {
        var loop = EngineLoop.CreateHeadless();
        using var log = new LogCapture();
        Assert.Null(Unpack(loop, bytes ?? [], UnpackerMethodType.PREFAB, out _));
        if (logged is not null)
        {
            Assert.True(log.Contains(logged));
        }
    }

    public static TheoryData<int, long, bool, int, bool> Responses => new()
    {
        // descriptor type (0: none), its player id, with a loaded object, expected bundle id, IsPlayerId(5)
        { 0, 0, false, -4, false },
        { (int)BundleType.AVATAR, 5, false, 9, false },
        { (int)BundleType.AVATAR, 5, true, 9, true },
        { (int)BundleType.AVATAR, 6, true, 9, false },
    };

    /// <summary>
    /// All rows ask about player 5. A response without a descriptor reports bundle id -4. With one
    /// it reports 9 even if loading failed, but it matches the player just when an object was
    /// loaded and the ids agree, so player 6 gets false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Responses))]
    public void A_response_answers_its_bundle_and_player_only_when_it_holds_something(int type, long playerId, bool loaded, int bundleId, bool isPlayer)
    {
        var descriptor = type == 0 ? null : new BundleInfoBase(9, type, "7", playerId, false);
        var response = descriptor is null
            ? new BundleLoadedResponse()
            : new BundleLoadedResponse(loaded ? new Template("T", _ => { }) : null, descriptor, null!);

        Assert.Equal(bundleId, response.GetBundleId);
        Assert.Equal(isPlayer, response.IsPlayerId(5));
        // Emptiness depends on the loaded object alone: a response with a descriptor but no object
        // is still empty.
        Assert.Equal(!loaded, response.IsEmpty());
    }

    [Fact]
    public void The_progress_view_grows_open_fills_only_while_shown_and_folds_away()
    {
        var loop = EngineLoop.CreateHeadless();
        var view = BundleLoadProgress.Build(new GameObject("Head").transform, Vector3.Zero);
        var scale = view.ScaleRef!;
        Assert.False(scale.gameObject.activeSelf);
        // Folded means a height of zero at full width and depth, so the view opens upwards instead
        // of growing from a point.
        Assert.Equal(new Vector3(1, 0, 1), scale.localScale);

        // Hidden, the bar and title keep what they had.
        view.ChangeProgressValue(50);
        view.ChangeProgressTitle("DOWNLOADING");
        Assert.Equal(0f, view.ProgressValueRef!.fillAmount);
        Assert.Equal(string.Empty, view.ProgressTitleRef!.text);

        // Counts the calls, so a callback that is missing or repeated is noticed. After 6 frames
        // the view is still opening; after 16 it is at full size and the callback has come once.
        var shown = 0;
        view.Show(() => shown++);
        Assert.True(scale.gameObject.activeSelf);
        loop.RunFrames(6);
        Assert.Equal(0, shown);
        loop.RunFrames(10);
        Assert.Equal(1, shown);
        Assert.Equal(Vector3.One, scale.localScale);
        view.ChangeProgressValue(50);
        view.ChangeProgressTitle("DOWNLOADING");
        // Percent in, fraction out: 50 fills half the bar.
        Assert.Equal(0.5f, view.ProgressValueRef.fillAmount);
        Assert.Equal("DOWNLOADING", view.ProgressTitleRef.text);

        view.Hide();
        loop.RunFrames(16);
        // The object is switched off once the folding has ended. The height is compared to 4
        // decimals because an animated value may stop a rounding error short of zero.
        Assert.False(scale.gameObject.activeSelf);
        Assert.Equal(0f, scale.localScale.Y, 4);

        // The callback is optional.
        view.Show(null);
        loop.RunFrames(16);
        // Resetting takes effect without a frame and restores the exact folded state, so the view
        // can be used again straight away.
        view.ResetView();
        Assert.False(scale.gameObject.activeSelf);
        Assert.Equal(new Vector3(1, 0, 1), scale.localScale);
    }
}
