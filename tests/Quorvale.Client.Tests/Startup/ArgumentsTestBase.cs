/*
 * Isolates tests that use the static ArgumentsContainer and ArgumentsHelper. The constructor
 * empties the container and replaces the command line and the preference writer; Dispose empties
 * it again and puts the process command line back. This state is shared by the whole process, so
 * tests that use it must not run side by side.
 */
using Quorvale.Common;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Startup;

/// <summary>Gives each test an empty arguments container, a scripted command line and a recorded preference mirror.</summary>
public abstract class ArgumentsTestBase : IDisposable
{
    protected readonly List<(string Key, string Value)> Mirrors = new();

    protected ArgumentsTestBase()
    {
        ArgumentsContainer.Clear();
        ArgumentsHelper.CommandLine = () => ["Quorvale"];
        // Records each write in order, so a test can count the writes and nothing reaches real
        // preferences.
        ArgumentsContainer.PreferenceWriter = (key, value) => Mirrors.Add((key, value));
    }

    protected static void SetCommandLine(params string[] arguments) => ArgumentsHelper.CommandLine = () => arguments;

    /// <summary>
    /// Packs the object with Encode, the form GetArgumentsObject reads; Serialise gives a different
    /// one that it rejects.
    /// </summary>
    protected static string LaunchArgument(object arguments) =>
        "-args:" + SerialiseHelper.Encode(Newtonsoft.Json.JsonConvert.SerializeObject(arguments));

    /// <summary>
    /// Builds new records on each call, so a test may change them freely. The user has no last
    /// position, which some tests rely on to get the default.
    /// </summary>
    protected static VRClientArgumentObjects SampleArguments() => new()
    {
        SignType = SignInType.QUORVALE_USER,
        ModeType = LaunchModeType.MODE_2D,
        API = new APIConfig
        {
            IdentityBaseURL = "http://id.test/",
            ParcelsBaseURL = "http://parcels.test/",
            BundlesBaseURL = "http://bundles.test/",
            OpenSeaAPI = "http://market.test/api/v1/",
            BlockchainAvatarsAPI = "blockchainAvatars/api/",
            IdentityAPI = "Identity/api/",
            ParcelsAPI = "parcels/api/",
            BundlesAPI = "avatars/api/",
            BuilderAPI = "builder/api/",
        },
        UserDTO = new QuorvaleUserDTO { Id = "u-1", LongId = 42, NickName = "Nick", Token = "secret-token", OpenSeaWallet = "0xabc" },
        UserAchievements = new AchievementsDTO(),
        VRConfig = new ClientVRConfig().GetDefault(),
    };

    public virtual void Dispose()
    {
        ArgumentsContainer.Clear();
        ArgumentsHelper.CommandLine = Environment.GetCommandLineArgs;
        // From here on writes are dropped, so late calls do not reach the list of a finished test.
        ArgumentsContainer.PreferenceWriter = (_, _) => { };
    }
}
