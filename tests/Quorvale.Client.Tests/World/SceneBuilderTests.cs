/*
 * Checks the worlds built from scene data and the way a user gets through them. Some tests hand
 * small JSON texts to SceneBuilder.Parse and Build and inspect the resulting objects; others
 * register the real scenes, load one through SceneManager and look at its contents, or step the
 * loop until a portal changes the active scene. Free-fly camera tests sit alongside, as that
 * camera walks the user through the lobby. Scene loads, input and settings live in static state,
 * so a test makes its loop before it builds or loads anything, and the settings test puts its own
 * changes back.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Settings;
using Quorvale.World;

namespace Quorvale.Client.Tests.World;

public class SceneBuilderTests
{
    [Fact]
    public void Main_world_from_content_has_ground_plaza_at_the_spawn_sun_and_camera()
    {
        EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        // Capturing starts after registration and before the load, so the entries checked below
        // are those of the load itself.
        using var log = new LogCapture();
        SceneManager.LoadSceneNow(WorldScenes.MainWorld);

        // The multiplayer control announces itself at error level; the scene's content must log none.
        Assert.DoesNotContain(log.Entries, e => e.Level >= Engine.Logging.LogLevel.Error && e.Message != "Main scene Awaken 8888888888888");
        Assert.Equal(WorldScenes.MainWorld, SceneManager.GetActiveScene().name);
        // The data is loaded a second time only to read its spawn point. This builder is never
        // asked to build, so the scene under test gets no second copy.
        var data = SceneBuilder.Load(WorldScenes.MainWorld)!;
        Assert.Equal(WorldScenes.MainWorldSpawn, new SceneBuilder(data).Spawn);

        var ground = GameObject.FindWithTag("Ground")!;
        // The position is the middle of the ground shape, so half its height is added to reach the
        // surface.
        var groundTop = ground.transform.position.Y + ground.transform.lossyScale.Y / 2;
        Assert.InRange(groundTop, 8f, 10f);
        Assert.True(ground.GetComponent<MeshRenderer>()!.bounds.Contains(new Vector3(163, groundTop - 0.5f, 74)));

        var tiles = GameObject.Find("Plaza Tiles")!.transform;
        Assert.True(tiles.childCount > 50);
        // Only X and Z are compared; the height of the tiles is left out by dropping Y.
        Assert.True(Vector2.Distance(new Vector2(tiles.position.X, tiles.position.Z), new Vector2(163, 74)) < 0.01f);

        Assert.NotNull(RenderWorld.Current.SunLight);
        // Bundle avatars can load here: the manager and the queue their loads take turns in.
        Assert.NotNull(Quorvale.BundleSystem.Components.BundlesManager.Instance);
        Assert.True(global::Builder.Queue.BundlesLoadingQueue.Exists);
        var camera = Camera.main!;
        Assert.NotNull(camera.GetComponent<FreeFlyCamera>());
        // The start camera looks at the plaza.
        var spawnOnScreen = camera.WorldToViewportPoint(new Vector3(163, 9.3f, 74));
        // Viewport coordinates run from 0 to 1 across the screen, so the spawn must lie at least a
        // tenth in from each edge. Z is checked as well because a point behind the camera can also
        // project into that range.
        Assert.InRange(spawnOnScreen.X, 0.1f, 0.9f);
        Assert.InRange(spawnOnScreen.Y, 0.1f, 0.9f);
        Assert.True(spawnOnScreen.Z > 0);
        Assert.True(RenderWorld.Current.Renderers.Count > 300);

        // Something solid holds the player up just below the spawn point.
        Assert.True(Physics.Raycast(new Ray(WorldScenes.MainWorldSpawn + Vector3.UnitY * 2, -Vector3.UnitY), out var hit, 5f));
        Assert.InRange(hit.point.Y, 9f, 10f);
        // ...and a teleport ray may land there.
        Assert.NotNull(hit.collider.GetComponent<Quorvale.Engine.XR.TeleportationArea>());
        // Shifted by 4.5 on both axes, so this ray meets one of the surrounding tiles rather than
        // what lies under the spawn itself.
        Assert.True(Physics.Raycast(new Ray(WorldScenes.MainWorldSpawn + new Vector3(4.5f, 2, 4.5f), -Vector3.UnitY), out var tileHit, 5f));
        Assert.StartsWith("Tile", tileHit.collider.name, StringComparison.Ordinal);
        Assert.NotNull(tileHit.collider.GetComponent<Quorvale.Engine.XR.TeleportationArea>());
    }

    /// <summary>A solid shape is as solid as it is drawn, so the desktop camera and the body stop at what the user sees.</summary>
    [Theory]
    [InlineData("Cube", "0.9,1.4,0.9")]
    [InlineData("Cylinder", "0.9,1.4,0.9")]
    [InlineData("Sphere", "1.2,1.2,1.2")]
    [InlineData("Capsule", "0.9,1.4,0.9")]
    public void A_solid_shapes_collider_covers_what_is_drawn(string shape, string scale)
    {
        EngineLoop.CreateHeadless();
        // The scale is passed as text and put straight into the JSON array, so the shape goes
        // through the same parsing as real scene data.
        var json = "{\"Name\":\"Shapes\",\"Objects\":[{\"Name\":\"Prop\",\"Shape\":\"" + shape + "\",\"Position\":[2,3,4],\"Scale\":[" + scale + "]}]}";
        new SceneBuilder(SceneBuilder.Parse(json, "shapes")!).Build();
        var prop = GameObject.Find("Prop")!;
        var drawn = prop.GetComponent<MeshRenderer>()!.bounds;
        var solid = prop.GetComponent<Collider>()!.bounds;
        // Bottom, top and width are compared to two decimals. Comparing both ends of the height,
        // not just its size, also catches a collider of the right size that sits too high or too
        // low.
        Assert.Equal(drawn.min.Y, solid.Min.Y, 2);
        Assert.Equal(drawn.max.Y, solid.Max.Y, 2);
        Assert.Equal(drawn.max.X - drawn.min.X, solid.Max.X - solid.Min.X, 2);
    }

    [Fact]
    public void The_fountain_column_stops_a_ray_along_its_whole_height()
    {
        EngineLoop.CreateHeadless();
        // Builds the grounds directly, without registering or loading a scene, as the test needs
        // no more than the column's mesh and collider.
        WorldScenes.BuildMainWorldGrounds();
        var column = GameObject.Find("Fountain Column")!;
        var drawn = column.GetComponent<MeshRenderer>()!.bounds;
        // Just under the bowl: the part a desktop camera behind a player looks across.
        var height = drawn.max.Y - 0.2f;
        // The ray runs from Z 83 to Z 93 and has to meet the column first. A collider shorter than
        // the drawn column would let it pass at this height.
        Assert.True(Physics.Raycast(new Vector3(163f, height, 83f), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(column, hit.collider.gameObject);
    }

    /// <summary>
    /// Each row holds an entry, the log text it must cause and how many objects it still yields. An
    /// unknown shape or prefab yields none, while a bad colour, vector or layer only loses that
    /// property and the object is still made.
    /// </summary>
    public static TheoryData<string, string, int> BadEntries => new()
    {
        { """{ "Shape": "Teapot" }""", "unknown shape \"Teapot\"", 0 },
        { """{ "Prefab": "Nope" }""", "unknown prefab \"Nope\"", 0 },
        { """{ "Shape": "Cube", "Color": "red" }""", "Scene colour malformed", 1 },
        { """{ "Shape": "Cube", "Position": [1, 2] }""", "Scene vector malformed", 1 },
        { """{ "Shape": "Cube", "Layer": 40 }""", "Scene layer out of range", 1 },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void Bad_entry_is_logged_and_the_rest_still_builds(string entry, string expectedLog, int partsFromEntry)
    {
        EngineLoop.CreateHeadless();
        using var log = new LogCapture();
        // With two dollar signs only the double braces are filled in; single braces stay part of
        // the JSON. The good sphere comes after the bad entry, so it shows that building went on.
        var json = $$"""{ "Name": "T", "Objects": [ {{entry}}, { "Shape": "Sphere", "Name": "Good" } ] }""";
        var data = SceneBuilder.Parse(json, "test")!;

        var root = new SceneBuilder(data).Build();

        Assert.True(log.Contains(expectedLog), string.Join(" | ", log.Messages));
        // The added one is the good sphere: the teapot row expects 0 + 1 = 1 child, the malformed
        // colour row 1 + 1 = 2.
        Assert.Equal(partsFromEntry + 1, root.transform.childCount);
        Assert.NotNull(root.transform.Find("Good"));
    }

    [Fact]
    public void Ring_copies_face_the_centre_and_checker_alternates_colours()
    {
        EngineLoop.CreateHeadless();
        var json = """
            {
              "Objects": [
                { "Name": "Post", "Shape": "Cube", "Position": [10, 0, 10], "Ring": { "Count": 4, "Radius": 5, "FaceCentre": true } },
                { "Name": "Floor", "Position": [0, 0, 0], "Checker": { "Columns": 2, "Rows": 2, "TileSize": 2, "Colors": ["#FF0000", "#0000FF"] } }
              ]
            }
            """;
        var root = new SceneBuilder(SceneBuilder.Parse(json, "test")!).Build();

        var posts = root.transform.Children.Where(t => t.name == "Post").ToArray();
        Assert.Equal(4, posts.Length);
        foreach (var post in posts)
        {
            Assert.Equal(5f, Vector3.Distance(post.position, new Vector3(10, 0, 10)), 3);
            var towardsCentre = Vector3.Normalize(new Vector3(10, 0, 10) - post.position);
            // Both vectors have length one, so the dot product is the cosine of the angle between
            // them; 0.999 allows about 2.6 degrees.
            Assert.True(Vector3.Dot(post.forward, towardsCentre) > 0.999f);
        }
        var tiles = root.transform.Find("Floor")!.Children.Select(t => t.GetComponent<MeshRenderer>()!.sharedMaterial!.color).ToArray();
        // Neighbouring tiles differ: (0,0) is red, (0,1) and (1,0) are blue, (1,1) is red again.
        // For a 2 by 2 board this sequence is the same whether tiles are made by row or by column.
        Assert.Equal([Color.red, Color.blue, Color.blue, Color.red], tiles);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    public void Malformed_scene_data_answers_null_with_a_log_line(string json)
    {
        using var log = new LogCapture();
        Assert.Null(SceneBuilder.Parse(json, "broken.json"));
        // The second argument of Parse is the name that turns up in the log, which tells the
        // reader which data was broken.
        Assert.True(log.Contains("broken.json"));
    }

    [Fact]
    public void Missing_scene_data_still_gives_a_camera()
    {
        EngineLoop.CreateHeadless();
        // The null check sits in the scene's build callback, so it runs during LoadSceneNow below,
        // with the new scene being set up.
        SceneManager.Register("Nowhere", 7, _ => Assert.Null(SceneBuilder.Load("Nowhere")));
        using var log = new LogCapture();
        SceneManager.LoadSceneNow("Nowhere");
        Assert.True(log.Contains("Scene data missing"));
    }

    [Fact]
    public void The_settings_store_is_made_once_for_the_run_and_outlives_scene_loads()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qv-settings-run-" + Guid.NewGuid().ToString("N"));
        DataFolders.Configure(dir);
        try
        {
            var loop = EngineLoop.CreateHeadless();
            WorldScenes.RegisterAll();
            WorldScenes.EnsureSettingsStore();
            // Called twice on purpose: the second call must find the existing store and not add
            // another.
            WorldScenes.EnsureSettingsStore();
            SceneManager.LoadSceneNow(WorldScenes.LobbyIndex);
            SceneManager.LoadSceneNow(WorldScenes.MainWorldIndex);
            loop.Step();

            // Inactive objects are searched too, so a switched-off duplicate would be found. A
            // single hit after two scene loads shows that the store was neither destroyed nor made
            // again.
            Assert.Single(EngineObject.FindObjectsOfType<SettingsControl>(true));
            Assert.True(File.Exists(Path.Combine(dir, SettingsControl.SETTINGS_FILE)));
            Assert.True(SettingsControl.GetSetting(SettingType.GRAPHICS_QUALITY).IsHaveValue());
            SettingsControl.ChangeSetting(new SettingValueData(SettingType.GRAPHICS_QUALITY, 1));
            // No frame is run after ChangeSetting, so both the quality level and the file have to
            // be up to date when it returns.
            Assert.Equal(1, QualitySettings.GetQualityLevel());
            var stored = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(Path.Combine(dir, SettingsControl.SETTINGS_FILE)));
            // The two dots search at any depth, so the check does not depend on how the file nests
            // its settings.
            Assert.Equal(1, (int?)stored.SelectToken("$..GRAPHICS_QUALITY"));
        }
        finally
        {
            // Settings, quality level and data folder are static and would reach later tests, so
            // they are put back even when an assertion fails. The folder goes last, and may not
            // exist if the test failed early.
            SettingsControl.Reset();
            QualitySettings.SetQualityLevel(2);
            DataFolders.Configure(null);
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void Start_scene_moves_on_to_the_lobby_and_its_portal_goes_to_the_world()
    {
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        ScriptedInputSource.Install();
        SceneManager.LoadSceneNow(WorldScenes.StartIndex);
        Assert.NotNull(EngineObject.FindObjectOfType<Quorvale.Android.Lobby.UI.SplashScreenController>());

        // Nothing is pressed here: the start scene has to move on by itself within 120 frames.
        Assert.True(loop.RunUntil(() => SceneManager.GetActiveScene().name == WorldScenes.Lobby, maxFrames: 120));
        Assert.NotNull(GameObject.Find("Sign"));
        // The portal opens on login; walking the camera (the head) into it leaves for the world.
        var portal = EngineObject.FindObjectsOfType<BOGUSPortalSecondAnimation>(true).Single();
        portal.gameObject.SetActive(true);
        Camera.main!.transform.position = portal.transform.position;
        Assert.True(loop.RunUntil(() => SceneManager.GetActiveScene().name == WorldScenes.MainWorld, maxFrames: 30));
    }

    [Fact]
    public void The_lobbys_avatar_preview_shows_the_picked_avatar_turning_slowly()
    {
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.LobbyIndex);
        var picker = EngineObject.FindObjectsOfType<Android.Lobby.UI.LobbyAvatarManager>(true).Single();
        picker.SetSelectedAvatar(Quorvale.Common.SerialiseHelper.Serialise("0|3|"));
        var preview = picker.avatarManagerForDummies!.transform;
        Assert.True(preview.gameObject.activeInHierarchy);
        var before = preview.eulerAngles.Y;
        loop.RunFrames(60);
        // Wrapping keeps the difference right when the turn passes 360: from 358 to 4 gives -354,
        // which becomes 6. A turn the other way would come out near 350 and fail the range.
        var turned = MathX.Wrap360(preview.eulerAngles.Y - before);
        Assert.InRange(turned, 3f, 12f);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.13f)]
    [InlineData(0.2f)]
    public void In_the_lobby_holding_W_from_the_start_walks_into_the_open_portal(float frameSeconds)
    {
        // Slow frames move the head far in one step; it must still land inside the portal, not skip it.
        var loop = EngineLoop.CreateHeadless();
        WorldScenes.RegisterAll();
        var input = ScriptedInputSource.Install();
        SceneManager.LoadSceneNow(WorldScenes.LobbyIndex);
        // The camera needs a frame without W first, because a key already held when it appears is
        // ignored until pressed afresh.
        loop.Step();
        // The lobby camera looks down at the panel; the walk must keep its height all the same.
        Assert.True(Camera.main!.transform.forward.Y < -0.05f);
        EngineObject.FindObjectsOfType<BOGUSPortalSecondAnimation>(true).Single().gameObject.SetActive(true);

        input.Press(KeyCode.W);
        // One step at 0.2 seconds covers twelve times the distance of one at 1/60, which is the
        // case where the head could jump over the portal.
        Assert.True(loop.RunUntil(() => SceneManager.GetActiveScene().name == WorldScenes.MainWorld, maxFrames: 300, deltaSeconds: frameSeconds));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Free_fly_camera_looking_down_sinks_on_W_unless_it_walks_level(bool level)
    {
        var loop = EngineLoop.CreateHeadless();
        var input = ScriptedInputSource.Install();
        var go = new GameObject("Cam");
        go.transform.rotation = MathX.Euler(30f, 0f, 0f);
        var fly = go.AddComponent<FreeFlyCamera>();
        fly.Level = level;
        loop.Step();

        input.Press(KeyCode.W);
        loop.RunFrames(60);
        // Compares two truths, so both cases are checked: a level camera must keep its height, and
        // a free one must have left it.
        Assert.Equal(level, MathF.Abs(go.transform.position.Y) < 1e-3f);
        // At 30 degrees down the free camera spends part of its speed on sinking and keeps cos 30,
        // about 0.87, for moving ahead. The bound is 80 percent of what each mode should cover.
        Assert.True(go.transform.position.Z > fly.Speed * 0.8f * (level ? 1f : MathF.Cos(MathF.PI / 6f)));
    }

    [Fact]
    public void Free_fly_camera_moves_with_keys_and_turns_with_the_right_mouse_button()
    {
        var loop = EngineLoop.CreateHeadless();
        var input = ScriptedInputSource.Install();
        var go = new GameObject("Cam");
        var fly = go.AddComponent<FreeFlyCamera>();
        loop.Step();

        input.Press(KeyCode.W);
        loop.RunFrames(60);
        // Sixty frames bring the camera about Speed units ahead, so they amount to roughly one
        // second; ten percent either way covers the start of the movement.
        Assert.InRange(go.transform.position.Z, fly.Speed * 0.9f, fly.Speed * 1.1f);
        input.Release(KeyCode.W).Press(KeyCode.E).Press(KeyCode.LeftShift);
        loop.RunFrames(30);
        // Thirty frames are half that time, so the rise is about half of Speed times
        // FastMultiplier, which shows that Shift speeds up vertical movement too.
        Assert.InRange(go.transform.position.Y, fly.Speed * fly.FastMultiplier * 0.45f, fly.Speed * fly.FastMultiplier * 0.55f);
        input.Release(KeyCode.E).Release(KeyCode.LeftShift);

        // Moving the mouse with no button down must not turn the view.
        input.MoveMouseBy(new Vector2(100, 0));
        loop.Step();
        Assert.Equal(0f, fly.Yaw, 3);
        input.PressMouse(1);
        // The button gets a frame of its own before the mouse moves, so the whole 100 pixels count
        // as a drag.
        loop.Step();
        input.MoveMouseBy(new Vector2(100, 0));
        loop.Step();
        Assert.Equal(100 * fly.LookDegreesPerPixel, fly.Yaw, 2);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        Assert.True(go.transform.forward.X > 0.3f);
    }
}
