/*
 * Tests the tablet's avatars page from several sides. One class runs it against a real backend on
 * a temporary folder, seeded once and shared by its tests; another swaps the HTTP handler for
 * scripted replies; a third clicks its widgets with a ray. A test flips a toggle or presses a
 * button, steps engine frames until the awaited state appears, then reads the page, the pedestal,
 * the player or the other client. The bundle cache, launch arguments and loading queue are reached
 * through statics, so set-up fills them before the player appears and Dispose empties what would
 * reach the next test.
 */
using System.Net;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Quorvale.Avatars;
using Quorvale.Backend;
using Quorvale.Backend.Bundles;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Cache;
using Quorvale.BundleTool;
using Quorvale.AndroidPlayer;
using Quorvale.Client.Tests.Movement;
using Quorvale.Client.Tests.Multiplayer;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.XR;
using Quorvale.ServerSide.Player;
using Quorvale.Settings;
using Quorvale.Startup;
using Quorvale.Tablet;
using Quorvale.Tablet.Tab;
using Quorvale.Tablet.Tab.Avatars;
using Quorvale.Testing;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>
/// The real backend with two users' avatars: demo1 uploaded one as the creator tool does and was given another,
/// demo2 owns one custom and one public blockchain avatar, and demo1 one blockchain avatar of their own.
/// </summary>
public sealed class AvatarsBackendFixture : IAsyncLifetime
{
    /// <summary>
    /// The random suffix gives each fixture a folder of its own, so two runs on one machine never
    /// meet in the same data.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quorvale-avatars-backend-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null until InitializeAsync has run. The test framework awaits that before it builds the
    /// first test class, so tests may read this and the logins without a check.
    /// </summary>
    public BackendHost Host { get; private set; } = null!;

    public BundleSeeder.Login Demo1 { get; private set; } = null!;

    public BundleSeeder.Login Demo2 { get; private set; } = null!;

    /// <summary>
    /// The id the backend gave the upload. Tests build the expected avatar reference from it
    /// instead of assuming a number.
    /// </summary>
    public int Uploaded { get; private set; }

    public int Given { get; private set; }

    public int ChainOfDemo2 { get; private set; }

    /// <summary>
    /// The order matters: the host must listen before the seeder can log in, and the logins must be
    /// done before packing, because each bundle is packed with its owner's user id.
    /// </summary>
    public async Task InitializeAsync()
    {
        // The host gets the same salt that Pack uses. The two must stay equal for the backend and
        // the packed bundles to agree.
        Host = await BackendHost.StartAsync(new BackendOptions
        {
            DataDir = dataDir,
            PasswordHashIterations = 1000,
            BundleSalt = BundleSystemSettings.Salt,
            LoggerFactory = NullLoggerFactory.Instance,
        });
        using var http = new HttpClient();
        var seeder = new BundleSeeder(http, Host.HttpBaseUri);
        Demo1 = await seeder.LoginAsync("demo1", "quorvale1");
        Demo2 = await seeder.LoginAsync("demo2", "quorvale2");
        // This avatar goes through the upload requests with demo1's login, while the ones below
        // are put straight into the host by Seed.
        Uploaded = (await seeder.UploadAsync(Demo1, Pack(Demo1.UserId), BundleType.AVATAR, "Box figure", "Uploaded by me", "FEMALE", false)).Id;
        // The gender is left empty on purpose of the list test, which expects such an avatar to
        // read as OTHER.
        Given = Seed("demo1", Demo1.UserId, "Tall figure", "", "CUSTOM", false);
        // A private custom avatar of the other user. It must stay out of demo1's custom list,
        // which is why that list is expected to hold two items and not three.
        Seed("demo2", Demo2.UserId, "Someone else's", "MALE", "CUSTOM", false);
        // Public, so it turns up in demo1's blockchain list although demo2 owns it; its id is kept
        // to check what the pedestal loaded.
        ChainOfDemo2 = Seed("demo2", Demo2.UserId, "Chain figure", "MALE", "BLOCKCHAIN", true);
        Seed("demo1", Demo1.UserId, "Own chain", "FEMALE", "BLOCKCHAIN", false);
    }

    /// <summary>
    /// Stores a bundle without any request and returns its id. The preview is a 2 by 2 picture,
    /// four pixels of four bytes each, hence the 16 bytes.
    /// </summary>
    private int Seed(string owner, string ownerId, string name, string gender, string kind, bool isPublic) =>
        Host.SeedBundle(new BundleSeed
        {
            OwnerUserName = owner, Name = name, Description = name + " of " + owner, Gender = gender, AvatarTypeInfo = kind, IsPublic = isPublic,
            File = Pack(ownerId), Preview = Quorvale.BundleSystem.Assets.PngWriter.Encode(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()),
        }).Id;

    private static byte[] Pack(string ownerId) =>
        BundlePacker.PackBundle(BundlePacker.SampleEntries(BundleType.AVATAR, "Figure"), ownerId, (int)BundleType.AVATAR, BundleSystemSettings.Salt);

    public async Task DisposeAsync()
    {
        // The host is stopped before its folder is deleted, since it may still hold files there. A
        // file that remains locked raises IOException, which is swallowed so that cleaning up
        // cannot fail the run.
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What the backend answers demo1's next login with as their avatar.</summary>
    public async Task<string> StoredAvatarOfDemo1()
    {
        // A fresh login over a separate client reads the value back from the backend, so nothing
        // the game client remembers can make the check pass. A reply without the field gives an
        // empty string.
        using var http = new HttpClient();
        using var body = new StringContent("""{"Login":"demo1","Password":"quorvale1"}""", System.Text.Encoding.UTF8, "application/json");
        var reply = Newtonsoft.Json.Linq.JObject.Parse(await (await http.PostAsync(new Uri(Host.HttpBaseUri, BundleSeeder.LoginPath), body)).Content.ReadAsStringAsync());
        return reply.Value<string>("ModelAvatarUrl") ?? string.Empty;
    }
}

/// <summary>
/// demo1 signed in against the real backend enters the main room as a headset user, with another client in the
/// room; the world scene's multiplayer, the avatar containers, the bundle system and the real tablet; the avatars
/// page opened as the user opens it.
/// </summary>
public sealed class AvatarsTabTests : IClassFixture<AvatarsBackendFixture>, IDisposable
{
    /// <summary>
    /// Shared by all tests of the class, so what one test stores for demo1 is still there for the
    /// next. SignIn therefore states the starting avatar itself instead of taking it from a login.
    /// </summary>
    private readonly AvatarsBackendFixture backend;
    private readonly InMemoryRig rig = new();
    private readonly TestDataFolder data = new("avatars-tab");
    /// <summary>
    /// The second client, in the room before demo1 enters. Its copy of the room shows what really
    /// travelled over the network.
    /// </summary>
    private readonly Peer peer;

    /// <summary>
    /// Runs anew for every test. Signing in comes before entering the world because the launch
    /// arguments carry the user, the room and the backend addresses; the last line holds the test
    /// back until the player and tablet exist, which the properties below rely on.
    /// </summary>
    public AvatarsTabTests(AvatarsBackendFixture backend)
    {
        this.backend = backend;
        rig.Log.Expect("Unknown bundle gender");
        // Ties demo1's real token to player number 1001, the same number SignIn puts in LongId.
        // Change one and the other must follow.
        rig.Tokens.Add(backend.Demo1.Token, 1001);
        peer = rig.PeerInRoom(1002);
        SignIn();
        rig.EnterWorld();
        SettingsControl.Reset();
        new GameObject("Settings").AddComponent<SettingsControl>();
        AvatarScene.AddTo();
        // The cache lives in this test's own folder, so a bundle downloaded by an earlier test
        // cannot stand in for a download here.
        BundleCacheControl.Instance = new BundleCacheControl(new BundleCacheHelper(Path.Combine(data.Path, "cache")));
        // The second m uses the engine object's own truth value, which is false once the object is
        // destroyed; the null pattern alone would let a destroyed manager through.
        rig.WaitUntil(() => rig.Container?.LocalPlayerManager is { } m && m && m.GetTabletRef?.Tablet is not null, "the local player with the tablet");
    }

    private PlayerManager Player => rig.Container!.LocalPlayerManager!;

    private XrRig Xr => rig.Loop.Service<XrRig>();

    public void Dispose()
    {
        // Loads still running end before the next test's loop starts.
        Steps.Until(() => !(Player.GetBundleRef?.IsLoading ?? false) && !(Tab.PreviewPedestal?.IsLoadingBundle ?? false), Pump, TimeSpan.FromSeconds(10));
        if (global::Builder.Queue.BundlesLoadingQueue.Exists)
        {
            global::Builder.Queue.BundlesLoadingQueue.Instance.Clear();
        }
        // The world goes first, then the cache it used, then the folder under that cache.
        rig.Dispose();
        BundleCacheControl.Instance = null;
        data.Dispose();
    }

    /// <summary>
    /// Sets the launch arguments as a VR start would. One host serves identity, parcels, bundles
    /// and blockchain data, so all base addresses are the same root and only the routes differ.
    /// </summary>
    private void SignIn()
    {
        var root = backend.Host.HttpBaseUri.ToString();
        var config = new ClientVRConfig().GetDefault();
        // The room name is set to the rig's main room so that demo1 and the waiting peer end up
        // together.
        config.PUNOptions!.RoomOptions!.RoomName = MultiplayerRig.MainRoom;
        ArgumentsContainer.SetArguments(new VRClientArgumentObjects
        {
            ModeType = LaunchModeType.MODE_VR,
            VRConfig = config,
            API = new APIConfig
            {
                IdentityBaseURL = root, ParcelsBaseURL = root, BundlesBaseURL = root, OpenSeaAPI = root,
                IdentityAPI = Contracts.Routes.Identity, ParcelsAPI = Contracts.Routes.Parcels, BundlesAPI = Contracts.Routes.Bundles,
                BlockchainAvatarsAPI = Contracts.Routes.BlockchainAvatars, BuilderAPI = Contracts.Routes.Builder,
            },
            UserDTO = new QuorvaleUserDTO { Id = backend.Demo1.UserId, LongId = 1001, Token = backend.Demo1.Token, NickName = "demo1", ModelAvatarUrl = "QUORVALE|4" },
        });
    }

    private void Frame() => rig.Step();

    /// <summary>
    /// Counts frames rather than reading a clock: one step for each sixtieth of a second, so 0.3
    /// gives about eighteen steps.
    /// </summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1f / 60f)
        {
            rig.Step();
        }
    }

    private TabletControl Tablet => (TabletControl)Player.GetTabletRef!.Tablet!;

    private AvatarsTab Tab => Tablet.GetTabByType<AvatarsTab>(TabType.AVATARS)!;

    private AvatarsContainer Avatars => Tab.AvatarsContainerRef!;

    /// <summary>
    /// Filters hide an item by switching its object off and leave it in the list, so the visible
    /// ones are found by activeSelf. Destroyed items are sorted out first, before their gameObject
    /// is touched.
    /// </summary>
    private List<AvatarItemView> Shown => Avatars._avatarsContainer.Where(i => i && i.gameObject.activeSelf).ToList();

    /// <summary>
    /// Steps one frame and, if no work is queued for the main thread, waits up to 2 ms for some.
    /// Replies come from other threads in real time, so without the pause a wait would burn through
    /// frames while the backend is still answering.
    /// </summary>
    private void Pump()
    {
        rig.Step();
        if (MainThreadQueue.Count == 0)
        {
            SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, 2);
        }
    }

    private void WaitFor(Func<bool> condition, string what) => Steps.WaitUntil(condition, Pump, what, TimeSpan.FromSeconds(30));

    /// <summary>
    /// A press is one frame with the button down and one with it up. The tab is then opened by a
    /// direct call, and the 0.3 seconds let the opening settle before the assertion.
    /// </summary>
    private void OpenAvatarsPage()
    {
        Xr.Left.primaryButton = true;
        Frame();
        Xr.Left.primaryButton = false;
        Frame();
        Tablet.OpenTab(TabType.AVATARS);
        Run(0.3f);
        Assert.True(Tab.IsOpen);
    }

    /// <summary>
    /// Passing true includes inactive buttons, so the toggle is found even when its part of the
    /// page is hidden. Single fails the test if the button is missing or there are two.
    /// </summary>
    private Toggle KindToggle(AvatarType kind) => Tablet.GetComponentsInChildren<AvatarTypeSortButton>(true).Single(b => b.Type == kind).GetComponent<Toggle>()!;

    private Toggle GenderToggle(GenderType gender) => Tablet.GetComponentsInChildren<GenderTypeSortButton>(true).Single(b => b.Type == gender).GetComponent<Toggle>()!;

    /// <summary>
    /// Waits for both the count and the loader. The count alone is not enough: going from two
    /// custom to two blockchain avatars, it could match the old list, while the loader, shown as
    /// soon as the kind is switched, tells that the reply is still due.
    /// </summary>
    private void ShowKind(AvatarType kind, int items)
    {
        KindToggle(kind).isOn = true;
        WaitFor(() => Avatars._avatarsContainer.Count(i => i) == items && !Avatars.Loader!.activeSelf, items + " " + kind + " avatars");
    }

    private AvatarItemView Item(string name) => Avatars._avatarsContainer.Single(i => i && i.GetName == name);

    /// <summary>
    /// Looks demo1 up by actor number in the peer's copy of the room, so the value changes only
    /// when the update has reached the other client.
    /// </summary>
    private string SeenByTheOtherClient() =>
        peer.Client.CurrentRoom!.GetPlayer(rig.EngineClient.LocalPlayer.ActorNumber)!.GetModelAvatarUrl();

    /// <summary>
    /// Leaving the page must empty the list and switch off the stage, and coming back must build
    /// new items instead of reviving the old ones.
    /// </summary>
    [Fact]
    public void The_page_opens_on_the_built_in_avatars_and_every_opening_rebuilds_them()
    {
        OpenAvatarsPage();
        Assert.True(KindToggle(AvatarType.QUORVALE).isOn);
        var first = Avatars._avatarsContainer.ToList();
        Assert.Equal(12, first.Count);
        // Pins the display order, which is not the id order: 6 to 11 come first, then 5, then 0 to
        // 4.
        Assert.Equal([6, 7, 8, 9, 10, 11, 5, 0, 1, 2, 3, 4], first.Select(i => i.GetId));
        Assert.All(first, i => Assert.Equal(("Quorvale Avatar", "QUORVALE"), (i.BundleInfo!.Name, i.BundleInfo.AvatarTypeInfo)));
        Assert.All(first, i => Assert.NotNull(i.GetPreview));
        Assert.True(Tab.PreviewPedestal!.Stage!.activeSelf);
        Assert.True(Tab.PreviewPedestal.AvatarDammy!.activeSelf);

        Tablet.OpenTab(TabType.HOME);
        Run(0.3f);
        Assert.Empty(Avatars._avatarsContainer);
        Assert.False(Tab.PreviewPedestal.Stage.activeSelf);
        Tablet.OpenTab(TabType.AVATARS);
        Run(0.3f);
        Assert.Equal(12, Avatars._avatarsContainer.Count);
        // The list kept from the first opening now holds destroyed objects, which read as false; a
        // reused item would still read as true.
        Assert.All(first, i => Assert.False(i));
    }

    /// <summary>
    /// The built-in avatars are six female and six male, so choosing both genders shows as many as
    /// choosing none, and OTHER matches nothing and leaves the page empty.
    /// </summary>
    [Theory]
    [InlineData(new GenderType[0], 12)]
    [InlineData(new[] { GenderType.FEMALE }, 6)]
    [InlineData(new[] { GenderType.MALE }, 6)]
    [InlineData(new[] { GenderType.FEMALE, GenderType.MALE }, 12)]
    [InlineData(new[] { GenderType.OTHER }, 0)]
    public void Gender_filters_show_the_avatars_whose_gender_is_chosen(GenderType[] chosen, int shown)
    {
        OpenAvatarsPage();
        foreach (var gender in chosen)
        {
            // Each toggle adds its gender to the choice instead of replacing it, which the FEMALE
            // and MALE case with 12 items proves.
            GenderToggle(gender).isOn = true;
        }
        Assert.Equal(shown, Shown.Count);
        Assert.All(Shown, i => Assert.True(chosen.Length == 0 || chosen.Contains(i.GetGenderType)));
        foreach (var gender in chosen)
        {
            GenderToggle(gender).isOn = false;
        }
        // Switching the same toggles off again must bring the mask back to exactly 0, the value
        // that means no filter.
        Assert.Equal(0, Tab._currentGender);
        Assert.Equal(12, Shown.Count);
    }

    /// <summary>
    /// Taking a gender out of an empty mask must leave 0. If the bit were subtracted without a
    /// check, the mask would turn negative instead.
    /// </summary>
    [Fact]
    public void A_gender_switched_off_that_was_never_on_sets_no_filter()
    {
        OpenAvatarsPage();
        Tab.SortByGender((int)GenderType.FEMALE, false);
        Assert.Equal(0, Tab._currentGender);
        Assert.Equal(12, Shown.Count);
    }

    /// <summary>
    /// Genders are bit masks, and 0 or an empty artist means no filter. Chosen 6 is 2 plus 4: an
    /// item with 8 shares no bit and is hidden, one with 2 is shown. The artist counts only for
    /// blockchain items, so the custom item of b stays visible although a is chosen.
    /// </summary>
    [Theory]
    // kind, chosen genders, chosen artist, the item's gender, the item's artist, shown
    [InlineData(AvatarType.QUORVALE, 0, "", 8, "", true)]
    [InlineData(AvatarType.QUORVALE, 6, "", 8, "", false)]
    [InlineData(AvatarType.QUORVALE, 6, "", 2, "", true)]
    [InlineData(AvatarType.CUSTOM, 2, "a", 2, "b", true)]
    [InlineData(AvatarType.BLOCKCHAIN, 0, "a", 4, "b", false)]
    [InlineData(AvatarType.BLOCKCHAIN, 0, "a", 4, "a", true)]
    [InlineData(AvatarType.BLOCKCHAIN, 4, "", 2, "a", false)]
    [InlineData(AvatarType.BLOCKCHAIN, 14, "", 8, "b", true)]
    public void An_item_is_shown_when_every_bit_of_its_gender_is_chosen_and_a_blockchain_item_is_the_chosen_artists(
        AvatarType kind, int genders, string artist, int gender, string owner, bool shown) =>
        Assert.Equal(shown, AvatarsContainer.IsShown(kind, genders, artist, gender, owner));

    /// <summary>
    /// Covers which records each list holds, how the artist filter joins with the gender filter,
    /// and that pictures and profiles arrive later than the items themselves.
    /// </summary>
    [Fact]
    public void Custom_lists_the_callers_own_avatars_uploaded_ones_included_and_blockchain_lists_them_with_their_artists()
    {
        OpenAvatarsPage();
        ShowKind(AvatarType.CUSTOM, 2);
        Assert.Equal(["Box figure", "Tall figure"], Avatars._avatarsContainer.Select(i => i.GetName).Order());
        Assert.Equal(GenderType.OTHER, Item("Tall figure").GetGenderType);
        Assert.False(Tab.ArtistsView!.activeSelf);
        WaitFor(() => Avatars._avatarsContainer.All(i => i.GetPreview is not null), "the bundles' pictures");

        // Two items from two owners: demo2's because it is public, and demo1's own although it is
        // not.
        ShowKind(AvatarType.BLOCKCHAIN, 2);
        Assert.Equal(["Chain figure", "Own chain"], Avatars._avatarsContainer.Select(i => i.GetName).Order());
        Assert.True(Tab.ArtistsView.activeSelf);
        var artists = Tab.ArtistsContainerRef!._artistsContainer;
        Assert.Equal([backend.Demo2.UserId, backend.Demo1.UserId], artists.Select(a => a.ArtistId));
        // Names and pictures are filled in after the artist rows exist, so the names may be read
        // only once every row has both.
        WaitFor(() => artists.All(a => a.UserViewInfo is not null && a.GetComponentInChildren<Image>(true) is not null && a.Preview!.sprite is not null), "the artists' profiles and pictures");
        Assert.Equal(["demo2", "demo1"], artists.Select(a => a.Name!.text));

        // Both filters must agree. The artist leaves only the Chain figure, which is MALE, so
        // adding FEMALE leaves nothing, and clearing both brings the two items back.
        artists[0].ToggleRef!.isOn = true;
        Assert.Equal(["Chain figure"], Shown.Select(i => i.GetName));
        GenderToggle(GenderType.FEMALE).isOn = true;
        Assert.Empty(Shown);
        GenderToggle(GenderType.FEMALE).isOn = false;
        artists[0].ToggleRef!.isOn = false;
        Assert.Equal(2, Shown.Count);
    }

    /// <summary>
    /// Follows one choice through the pedestal, the other client, the local player, the stored user
    /// record and the backend, and ends with the case where nothing needs sending.
    /// </summary>
    [Fact]
    public async Task Using_a_built_in_avatar_stores_it_republishes_the_player_and_the_other_client_sees_it()
    {
        OpenAvatarsPage();
        var item = Avatars._avatarsContainer.Single(i => i.GetId == 7);
        item.ToggleRef!.isOn = true;
        var pedestal = Tab.PreviewPedestal!;
        // No frame is stepped between the pick and this check: a built-in figure stands on the
        // pedestal at once, unlike a bundle, which has to load.
        Assert.Equal("Pedestal Avatar 7", pedestal.GetAvatarObj!.name);
        Assert.False(pedestal.AvatarDammy!.activeSelf);
        Assert.True(pedestal.UseButton!.activeSelf);
        Assert.Same(item.GetPreview, Tab.SelectedAvatarPreview!.sprite);
        Assert.Equal("Quorvale Avatar", Tab.SelectedAvatarName!.text);

        pedestal.UseButton.GetComponent<Button>()!.onClick.Invoke();
        // The expected form of the choice after use. The same string must be found in every place
        // checked below.
        const string worn = "MHw3fA==";
        // This wait has to come first, because using an avatar sends a request. Once the peer sees
        // the value, the local player, user record and backend are read without waiting.
        WaitFor(() => SeenByTheOtherClient() == worn, "the other client to see the new avatar");
        Assert.Equal(worn, Player.GetModelAvatarUrl);
        Assert.Equal(worn, ArgumentsContainer.GetUserDTO()!.ModelAvatarUrl);
        Assert.Equal(worn, await backend.StoredAvatarOfDemo1());
        WaitFor(() => Player.GetAvatarRef!.GetAvatar?.Info is { Type: AvatarType.QUORVALE, Id: "7" }, "the player to wear avatar 7");

        // The same avatar again is not sent.
        Assert.True(Tab._isCanSendRequestUseAvatar);
        // Sending a use request turns the flag false until the reply is in, so a flag that is
        // still true straight after the call means that no request was started.
        Tab.UseAvatar();
        Assert.True(Tab._isCanSendRequestUseAvatar);
    }

    /// <summary>
    /// Follows a bundle avatar from the pick to the worn figure, then repeats the pick with a
    /// bundle that belongs to somebody else.
    /// </summary>
    [Fact]
    public void A_custom_avatar_loads_on_the_pedestal_while_the_lists_wait_and_using_it_dresses_the_player_for_everyone()
    {
        OpenAvatarsPage();
        ShowKind(AvatarType.CUSTOM, 2);
        var pedestal = Tab.PreviewPedestal!;
        Item("Box figure").ToggleRef!.isOn = true;
        // While the bundle loads the lists cannot be pressed and there is nothing to use yet, so a
        // second pick cannot overlap the first.
        Assert.False(pedestal.AvatarsContent!.interactable);
        Assert.False(pedestal.UseButton!.activeSelf);
        WaitFor(() => pedestal.GetAvatarObj is not null && pedestal.AvatarsContent.interactable, "the figure on the pedestal");
        Assert.True(pedestal.UseButton.activeSelf);
        // The bundle's skinned shapes are bound, so the figure is drawn, and it stands the stage's height.
        Assert.Contains(pedestal.GetAvatarObj!.GetComponentsInChildren<MeshRenderer>(), r => r.gameObject.name.Contains(" Skinned ", StringComparison.Ordinal));
        // Heights are measured in the space of the pedestal's parent point, so they do not depend
        // on where the stage stands in the world. With a figure height of 1, the lowest point must
        // lie between -0.001 and 0.1 and the highest between 0.8 and 1.001.
        var bones = pedestal.GetAvatarObj.GetComponentsInChildren<Transform>().Select(t => pedestal.ParentPoint!.InverseTransformPoint(t.position).Y).ToList();
        Assert.InRange(bones.Min(), -0.001f, AvatarsPage.FigureHeight * 0.1f);
        Assert.InRange(bones.Max(), AvatarsPage.FigureHeight * 0.8f, AvatarsPage.FigureHeight * 1.001f);
        Assert.Equal("Uploaded by me", Tab.SelectedAvatarDescription!.text);

        Tab.UseAvatar();
        // The reference is built from the kind, the bundle id and the owner's id, and the peer
        // must receive exactly that text.
        var worn = BundleAvatarReference.Of(AvatarType.CUSTOM, backend.Uploaded, backend.Demo1.UserId);
        WaitFor(() => SeenByTheOtherClient() == worn, "the other client to see the custom avatar");
        var slot = Player.GetAvatarRef!;
        // Waited for separately: the peer learns the reference from the room, while the player
        // still has to load the figure.
        WaitFor(() => slot.GetCustomAvatar is not null && slot.IsAvatarLoaded, "the player to wear the custom avatar");
        Assert.Equal(backend.Uploaded.ToString(System.Globalization.CultureInfo.InvariantCulture), slot.GetSelectedAvatarInfo.Id);

        // Another artist's blockchain avatar is asked for by its owner and shows too.
        ShowKind(AvatarType.BLOCKCHAIN, 2);
        Item("Chain figure").ToggleRef!.isOn = true;
        WaitFor(() => pedestal.GetAvatarObj is { activeSelf: true } && pedestal.AvatarsContent.interactable, "another artist's figure on the pedestal");
        // A figure already stood on the pedestal before this pick, so the bundle id is what tells
        // the new one from the old.
        Assert.Equal(backend.ChainOfDemo2, pedestal.GetBundleId());
    }
}

/// <summary>Wrong answers from the backend: each is logged as the page says, and the page stays usable.</summary>
public sealed class AvatarsTabBadRepliesTests : IDisposable
{
    /// <summary>
    /// Only a prefix for building addresses; the scripted handler answers the requests, so no such
    /// host has to exist.
    /// </summary>
    private const string Root = "http://backend.test/";
    private readonly HeadsetFixture fixture;
    private readonly ScriptedBackend replies = new();
    /// <summary>
    /// Created inside the set-up callback and not in a field initialiser, hence nullable and
    /// disposed with a null check.
    /// </summary>
    private TestDataFolder? data;

    /// <summary>
    /// The callback puts arguments, scene, cache and handler in place before the player spawns, so
    /// the first request already meets the scripted replies. After that the page is opened with the
    /// hands alone, as a user would.
    /// </summary>
    public AvatarsTabBadRepliesTests()
    {
        fixture = new HeadsetFixture(withAvatar: false, beforeSpawn: () =>
        {
            data = new TestDataFolder("avatars-bad");
            new GameObject("Settings").AddComponent<SettingsControl>();
            // An empty writer is installed before the arguments are set, so a test run leaves no
            // preferences behind.
            ArgumentsContainer.PreferenceWriter = (_, _) => { };
            ArgumentsContainer.SetArguments(new VRClientArgumentObjects
            {
                API = new APIConfig
                {
                    IdentityBaseURL = Root, BundlesBaseURL = Root, ParcelsBaseURL = Root, IdentityAPI = Contracts.Routes.Identity,
                    BundlesAPI = Contracts.Routes.Bundles, BlockchainAvatarsAPI = Contracts.Routes.BlockchainAvatars,
                },
                UserDTO = new QuorvaleUserDTO { Id = "me", LongId = 1001, Token = "token-1" },
            });
            AvatarScene.AddTo();
            BundleCacheControl.Instance = new BundleCacheControl(new BundleCacheHelper(Path.Combine(data.Path, "cache")));
            BackendClient.Current.UseHandler(replies);
        });
        fixture.Rig.Left.primaryButton = true;
        fixture.Frame();
        fixture.Rig.Left.primaryButton = false;
        fixture.Run(0.1f);
        ClickWithTheRightHand(Tab.SwitchBtn!.GetComponent<RectTransform>()!);
        fixture.Run(0.3f);
    }

    /// <summary>Turns the right hand to point at the widget and pulls the trigger, as the user picks a tab.</summary>
    private void ClickWithTheRightHand(RectTransform widget)
    {
        var pointer = fixture.Player.GetComponentInChildren<XRUIPointer>()!;
        var target = widget.transform.TransformPoint(new Vector3(widget.rect.center, 0f));
        // Turning the hand also moves the pointer, which changes the direction to the widget.
        // Aiming again from the new position three times brings the ray onto the target.
        for (var i = 0; i < 3; i++)
        {
            // The hand's rotation is given relative to the tracking origin, so the world direction
            // is first turned back by the origin's rotation.
            var local = Vector3.Transform(target - pointer.transform.position, Quaternion.Inverse(fixture.Origin.rotation));
            fixture.Rig.Right.rotation = MathX.LookRotation(local);
            fixture.Frame();
        }
        // One frame with the trigger down and one with it up make a single click.
        fixture.Rig.Right.trigger = 1f;
        fixture.Frame();
        fixture.Rig.Right.trigger = 0f;
        fixture.Frame();
    }

    /// <summary>
    /// The constructor has already done the work; this test only confirms that the simulated click
    /// reached the tab, on which the other tests here depend.
    /// </summary>
    [Fact]
    public void The_right_hand_ray_opened_the_page_from_the_tab_bar_on_the_built_in_avatars()
    {
        Assert.Equal(TabType.AVATARS, Tablet.ControlTabs!.CurrentTab);
        Assert.True(Tab.IsOpen);
        Assert.True(Tab.QuorvaleAvatarsToggle!.isOn);
        Assert.Equal(12, Tab.AvatarsContainerRef!._avatarsContainer.Count);
    }

    public void Dispose()
    {
        if (global::Builder.Queue.BundlesLoadingQueue.Exists)
        {
            global::Builder.Queue.BundlesLoadingQueue.Instance.Clear();
        }
        fixture.Dispose();
        BundleCacheControl.Instance = null;
        ArgumentsContainer.Clear();
        data?.Dispose();
    }

    private TabletControl Tablet => (TabletControl)fixture.Player.GetTabletRef!.Tablet!;

    private AvatarsTab Tab => Tablet.GetTabByType<AvatarsTab>(TabType.AVATARS)!;

    private void Pump()
    {
        fixture.World.Pump();
        if (MainThreadQueue.Count == 0)
        {
            SpinWait.SpinUntil(() => MainThreadQueue.Count > 0, 2);
        }
    }

    private void WaitFor(Func<bool> condition, string what) => Steps.WaitUntil(condition, Pump, what, TimeSpan.FromSeconds(20));

    /// <summary>
    /// Returns while the list request is still under way, as the visible loader confirms. Set the
    /// scripted answer before calling this.
    /// </summary>
    private void ShowCustom()
    {
        Tablet.GetComponentsInChildren<AvatarTypeSortButton>(true).Single(b => b.Type == AvatarType.CUSTOM).GetComponent<Toggle>()!.isOn = true;
        Assert.True(Tab.AvatarsContainerRef!.Loader!.activeSelf);
    }

    /// <summary>
    /// Builds one list entry as JSON. Content type 2 is the one the page takes as an avatar; a test
    /// passes 1 to have the record left out.
    /// </summary>
    private static string Record(int id, string kind, string gender = "MALE", int contentType = 2) =>
        "{\"Id\":" + id + ",\"Name\":\"A" + id + "\",\"Gender\":\"" + gender + "\",\"ContentType\":" + contentType + ",\"UserId\":\"me\",\"AvatarTypeInfo\":\"" + kind + "\"}";

    /// <summary>
    /// A server error, an empty body, text that is no JSON, an object in place of an array, and an
    /// array whose entries are no records. The messages are compared as they are spelled in the
    /// client, so correcting a word there breaks these cases.
    /// </summary>
    [Theory]
    [InlineData(500, "", "Error dowonload Bundles info.")]
    [InlineData(200, "", "Error dowonload Bundles info because result ftom server is null!!")]
    [InlineData(200, "<html>oops</html>", "Error dowonload Bundles info.")]
    [InlineData(200, "{\"Id\":3}", "Error dowonload Bundles info.")]
    [InlineData(200, "[1, \"two\"]", "Avatar record skipped: not a bundle record")]
    public void A_bad_list_reply_is_logged_the_loader_goes_and_the_built_in_list_still_opens(int status, string body, string logged)
    {
        using var log = new LogCapture();
        replies.Answer = _ => (status, body);
        ShowCustom();
        WaitFor(() => !Tab.AvatarsContainerRef!.Loader!.activeSelf, "the loader to go");
        Assert.True(log.Contains(logged), string.Join("\n", log.Messages));
        Assert.Empty(Tab.AvatarsContainerRef!._avatarsContainer);

        // The built-in list needs no reply, so it is complete right after the toggle, even though
        // the backend has just failed.
        Tab.QuorvaleAvatarsToggle!.isOn = true;
        Assert.Equal(12, Tab.AvatarsContainerRef._avatarsContainer.Count);
    }

    [Fact]
    public void Records_of_unknown_kinds_are_left_out_unknown_genders_read_as_other_and_other_content_types_are_not_avatars()
    {
        using var log = new LogCapture();
        // Of the four records, 1 stays with its unknown gender read as OTHER, 2 goes because
        // DRAGON is no kind, 3 stays because the kind is matched without regard to case, and 4
        // goes for its content type.
        replies.Answer = _ => (200, "[" + Record(1, "CUSTOM", "ROBOT") + "," + Record(2, "DRAGON") + "," + Record(3, "custom") + "," + Record(4, "CUSTOM", "FEMALE", 1) + "]");
        ShowCustom();
        WaitFor(() => Tab.AvatarsContainerRef!._avatarsContainer.Count == 2, "the two avatars");
        var items = Tab.AvatarsContainerRef!._avatarsContainer;
        Assert.Equal([1, 3], items.Select(i => i.GetId));
        Assert.Equal(GenderType.OTHER, items[0].GetGenderType);
        Assert.True(log.Contains("skipped: unknown avatar type [DRAGON]"));
        Assert.True(log.Contains("Unknown bundle gender [ROBOT]"));
    }

    [Fact]
    public void A_list_for_a_kind_no_longer_shown_is_dropped()
    {
        // The gate holds both list requests, so the kind changes while the custom list is still on
        // its way. That list must not land in the blockchain view.
        var release = new TaskCompletionSource();
        replies.Gate = release.Task;
        replies.Answer = request => (200, request.RequestUri!.AbsolutePath.Contains("Avatars/", StringComparison.Ordinal)
            ? "[" + Record(8, "BLOCKCHAIN") + "]"
            : "[" + Record(7, "CUSTOM") + "]");
        ShowCustom();
        Tablet.GetComponentsInChildren<AvatarTypeSortButton>(true).Single(b => b.Type == AvatarType.BLOCKCHAIN).GetComponent<Toggle>()!.isOn = true;
        release.SetResult();
        // The count rises only when a reply has been made, so two means that both lists were
        // answered. The extra frames afterwards give a wrongly accepted custom list time to show
        // itself.
        WaitFor(() => replies.Count >= 2 && !Tab.AvatarsContainerRef!.Loader!.activeSelf, "both replies");
        fixture.Run(0.2f);
        Assert.Equal([8], Tab.AvatarsContainerRef!._avatarsContainer.Select(i => i.GetId));
    }

    [Fact]
    public void A_failed_use_is_logged_changes_nothing_and_a_second_press_while_it_runs_sends_nothing()
    {
        using var log = new LogCapture();
        var release = new TaskCompletionSource();
        // Holding the reply keeps the first request running while the button is pressed again;
        // without the gate the second press might come after the first had ended.
        replies.Gate = release.Task;
        replies.Answer = _ => (500, string.Empty);
        Tab.AvatarsContainerRef!._avatarsContainer.Single(i => i.GetId == 9).ToggleRef!.isOn = true;
        var before = fixture.Player.GetModelAvatarUrl;
        Tab.UseAvatar();
        Tab.UseAvatar();
        Assert.False(Tab._isCanSendRequestUseAvatar);
        release.SetResult();
        WaitFor(() => Tab._isCanSendRequestUseAvatar, "the use request to end");
        Assert.Equal(1, replies.Count);
        // The equals signs of the value must be escaped in the query, where each becomes %3D.
        Assert.Contains("ModelAvatarUrl=MHw5fA%3D%3D", replies.Paths.Single(), StringComparison.Ordinal);
        Assert.True(log.Contains("Error change ModelAvatarUrl."));
        Assert.Equal(before, fixture.Player.GetModelAvatarUrl);
    }

    [Fact]
    public void A_bundle_that_does_not_load_opens_the_lists_again_with_the_placeholder()
    {
        using var log = new LogCapture();
        // Only the list request succeeds. Every other address gets 404, so the item appears but
        // its bundle cannot be fetched.
        replies.Answer = request => request.RequestUri!.AbsolutePath.Contains("GetBundleInfoListByContentType", StringComparison.Ordinal)
            ? (200, "[" + Record(5, "CUSTOM") + "]")
            : (404, string.Empty);
        ShowCustom();
        WaitFor(() => Tab.AvatarsContainerRef!._avatarsContainer.Count == 1, "the avatar");
        Tab.AvatarsContainerRef!._avatarsContainer[0].ToggleRef!.isOn = true;
        var pedestal = Tab.PreviewPedestal!;
        Assert.False(pedestal.AvatarsContent!.interactable);
        // The lock taken for loading must be released on failure too, or the user could never pick
        // another avatar.
        WaitFor(() => pedestal.AvatarsContent.interactable, "the lists to open again");
        Assert.Null(pedestal.GetAvatarObj);
        Assert.True(pedestal.AvatarDammy!.activeSelf);
        Assert.False(pedestal.UseButton!.activeSelf);
        Assert.True(log.Contains("The avatar could not be shown on the pedestal"));
    }

    [Fact]
    public void A_picture_that_arrives_after_the_pick_becomes_the_large_preview()
    {
        var release = new TaskCompletionSource();
        // The record holds a single closing brace, so replacing it adds the picture path as a last
        // field.
        replies.Answer = request => request.RequestUri!.AbsolutePath.EndsWith(".png", StringComparison.Ordinal)
            ? (200, string.Empty)
            : (200, "[" + Record(6, "CUSTOM").Replace("}", ",\"PreviewContent\":\"assetBundles/6.png\"}") + "]");
        replies.Picture = Quorvale.BundleSystem.Assets.PngWriter.Encode(2, 2, Enumerable.Repeat((byte)90, 16).ToArray());
        // Holds back pictures only, so the list arrives and the item can be picked while its
        // picture is still missing.
        replies.PictureGate = release.Task;
        ShowCustom();
        WaitFor(() => Tab.AvatarsContainerRef!._avatarsContainer.Count == 1, "the avatar");
        var item = Tab.AvatarsContainerRef!._avatarsContainer[0];
        item.ToggleRef!.isOn = true;
        // Picked before its picture came: the large preview has none yet.
        Assert.Null(Tab.SelectedAvatarPreview!.sprite);
        release.SetResult();
        WaitFor(() => item.GetPreview is not null, "the picture");
        Assert.Same(item.GetPreview, Tab.SelectedAvatarPreview.sprite);
        Assert.False(item.ItemLoader!.activeSelf);
    }

    /// <summary>
    /// A figure is shown first, so the test proves that picking an avatar without a prefab removes
    /// the previous figure instead of leaving it on the pedestal.
    /// </summary>
    [Fact]
    public void A_built_in_avatar_without_a_figure_empties_the_pedestal()
    {
        var items = Tab.AvatarsContainerRef!._avatarsContainer;
        items.Single(i => i.GetId == 3).ToggleRef!.isOn = true;
        Assert.NotNull(Tab.PreviewPedestal!.GetAvatarObj);
        Tab.AvatarsContainerRef.GetQuorvaleAvatar(5)!.Prefab = null;
        items.Single(i => i.GetId == 5).ToggleRef!.isOn = true;
        Assert.Null(Tab.PreviewPedestal.GetAvatarObj);
        Assert.True(Tab.PreviewPedestal.AvatarDammy!.activeSelf);
        Assert.False(Tab.PreviewPedestal.UseButton!.activeSelf);
    }

    /// <summary>
    /// Plus, slash and equals have meanings of their own in a query; an unescaped plus is commonly
    /// read as a space and would ask for another user.
    /// </summary>
    [Theory]
    [InlineData("a+b/c=", "GetUserVrDTO?userId=a%2Bb%2Fc%3D")]
    [InlineData("7f3e-11", "GetUserVrDTO?userId=7f3e-11")]
    public void An_artist_id_is_escaped_in_the_profile_address(string id, string tail) =>
        Assert.EndsWith(tail, AvatarsBackend.ArtistProfileAddress(id), StringComparison.Ordinal);

    /// <summary>
    /// Paths that climb with dot segments give no address at all. A backslash or a hash is escaped,
    /// so it stays part of the file name and neither splits the path nor starts a fragment.
    /// </summary>
    [Theory]
    [InlineData("Profiles\\1001.png", "Download/Profiles%5C1001.png")]
    [InlineData("../../Account?x=1", null)]
    [InlineData("a/../../b.png", null)]
    [InlineData("pic#frag.png", "Download/pic%23frag.png")]
    public void A_profile_picture_path_stays_under_the_download_folder(string path, string? tail)
    {
        var address = AvatarsBackend.PictureAddress(path);
        if (tail is null)
        {
            Assert.Null(address);
        }
        else
        {
            Assert.EndsWith(tail, address, StringComparison.Ordinal);
        }
    }

    /// <summary>Answers every request with what the test says, optionally held until a gate opens; counts them.</summary>
    private sealed class ScriptedBackend : HttpMessageHandler
    {
        private int count;

        public Func<HttpRequestMessage, (int Status, string Body)> Answer { get; set; } = _ => (404, string.Empty);

        /// <summary>
        /// Null lets requests through at once. It holds every request except the pictures, which
        /// have a gate of their own.
        /// </summary>
        public Task? Gate { get; set; }

        /// <summary>The bytes a picture request gets, once <see cref="PictureGate"/> opens.</summary>
        public byte[]? Picture { get; set; }

        public Task? PictureGate { get; set; }

        /// <summary>
        /// Requests can arrive on other threads than the test's, hence a concurrent queue here and
        /// atomic access to the counter.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Paths { get; } = new();

        public int Count => Volatile.Read(ref count);

        /// <summary>
        /// The path is noted on arrival, before any gate, and the count goes up only after the
        /// answer is made. A held request is therefore in Paths but not yet in Count, and a served
        /// picture is never counted.
        /// </summary>
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Paths.Enqueue(request.RequestUri!.PathAndQuery);
            if (Picture is { } picture && request.RequestUri.AbsolutePath.EndsWith(".png", StringComparison.Ordinal))
            {
                if (PictureGate is { } held)
                {
                    // The wait ends with the request's cancellation too, so a gate that never
                    // opens cannot keep a cancelled request alive.
                    await held.WaitAsync(cancellationToken);
                }
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(picture) };
            }
            if (Gate is { } gate)
            {
                await gate.WaitAsync(cancellationToken);
            }
            // Asked after the gate, so the answer is the one in force when the request is let
            // through.
            var (status, body) = Answer(request);
            Interlocked.Increment(ref count);
            return new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body) };
        }
    }
}

/// <summary>The page's controls answer the ray as the user presses them.</summary>
public sealed class AvatarsPageClickTests : IDisposable
{
    private readonly TabletFixture f = new();

    /// <summary>
    /// The tablet is switched on directly and given a frame before the click, so its widgets are
    /// there for the ray to hit.
    /// </summary>
    public AvatarsPageClickTests()
    {
        f.Tablet.gameObject.SetActive(true);
        f.Frame();
        f.Click(Tab.SwitchBtn!.GetComponent<RectTransform>()!);
        f.Run(0.3f);
    }

    public void Dispose() => f.Dispose();

    private AvatarsTab Tab => f.Tablet.GetTabByType<AvatarsTab>(TabType.AVATARS)!;

    [Fact]
    public void Pressing_a_kind_a_gender_and_an_avatar_with_the_ray_works_them()
    {
        Assert.True(Tab.IsOpen);
        f.Click(f.Find<RectTransform>("Gender FEMALE"));
        Assert.Equal((int)GenderType.FEMALE, Tab._currentGender);
        // Taken after the gender filter, because the first item in the list may be hidden and the
        // ray can only press what is shown.
        var item = Tab.AvatarsContainerRef!._avatarsContainer.First(i => i.gameObject.activeSelf);
        f.Click(item.GetComponent<RectTransform>()!);
        Assert.Same(item.BundleInfo, Tab._selectedBundleInfo);
        f.Click(f.Find<RectTransform>("Kind CUSTOM"));
        Assert.Equal(AvatarType.CUSTOM, Tab._currentAvatarType);
    }
}
