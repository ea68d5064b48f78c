/*
 * Checks the builder's disk cache, the SDK's version and world-size parsing, its configuration
 * components and its stored user record. xUnit builds a new instance per test, so each test starts
 * with an empty temporary folder that Dispose removes. CacheHelper.CacheDirectory and
 * DataController.StorePath are static, so the tests share them and must set them before use. Cache
 * saves report through callbacks or finish in the background; Save turns the callback into a task,
 * and WaitFor polls where there is none.
 */
using System.Security.Cryptography;
using Builder.Utilities;
using Quorvale.Engine;
using Quorvale.SDK;
using Quorvale.SDK.BundleObject;
using Quorvale.SDK.BundleObject.BuildingInteraction;
using Quorvale.SDK.Controllers;
using Quorvale.SDK.DTO;

namespace Quorvale.Client.Tests.BundleSystem;

public sealed class BuilderCacheAndSdkTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvale-builder-cache-" + Guid.NewGuid().ToString("N"));

    public BuilderCacheAndSdkTests()
    {
        Directory.CreateDirectory(folder);
        CacheHelper.CacheDirectory = folder;
    }

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public async Task Hash_text_is_upper_case_sha256_of_utf8_and_md5_uses_ascii()
    {
        // The hash names the cache files, as the dateFile path below shows, so a change in letter
        // case or encoding would orphan files already on disk.
        Assert.Equal("E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855", await CacheHelper.GetHashString(""));
        Assert.Equal(Convert.ToHexString(SHA256.HashData("é"u8)), await CacheHelper.GetHashString("é"));
        // ASCII encoding turns a character it can't represent into a question mark, so both texts
        // give the same bytes and the same MD5.
        Assert.Equal(CacheHelper.CreateMD5("?"), CacheHelper.CreateMD5("é"));
    }

    [Fact]
    public async Task Parcel_list_round_trips_distinct_and_a_shorter_list_replaces_a_longer_one()
    {
        // The second 5 is dropped and first-seen order is kept: 5, 3, 5, 9, 11, 12 reads back as
        // 5, 3, 9, 11, 12.
        CacheHelper.SetParcelsList([5, 3, 5, 9, 11, 12]);
        await Save();
        Assert.Equal(new[] { 5, 3, 9, 11, 12 }, await CacheHelper.GetParcelsFromCache());
        // Going from five entries to one shows that no bytes of the longer list survive in the
        // file to upset the next read.
        CacheHelper.SetParcelsList([1]);
        await Save();
        Assert.Equal(new[] { 1 }, await CacheHelper.GetParcelsFromCache());

        var added = new TaskCompletionSource();
        CacheHelper.AddParcelToCache(1, added.SetResult); // already there: called back at once
        Assert.True(added.Task.IsCompleted);
    }

    [Fact]
    public async Task A_cache_file_of_another_record_type_reads_as_empty()
    {
        CacheHelper.SaveUpdateDateToCache(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        var dateFile = Path.Combine(folder, await CacheHelper.GetHashString(CacheHelper.GLOBAL_SAVE_DATE) + ".quorvale");
        // This save takes no callback, so the test has to poll for the file before reading it.
        Assert.True(await WaitFor(() => File.Exists(dateFile)));
        Assert.Equal(new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc), await CacheHelper.GetUpdateDateFromCache());

        var listFile = Path.Combine(folder, await CacheHelper.GetHashString(CacheHelper.SAVED_PARCELS_LIST) + ".quorvale");
        // The copied file is a valid record under the list's name, so only its content type is
        // wrong. The reader must answer with an empty list and not throw.
        File.Copy(dateFile, listFile, true);
        Assert.Empty(await CacheHelper.GetParcelsFromCache());
        // Three bytes can't hold a date record; the reader falls back to DateTime.MinValue.
        File.WriteAllBytes(dateFile, [0, 1, 2]);
        Assert.Equal(DateTime.MinValue, await CacheHelper.GetUpdateDateFromCache());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(33)]
    public void Cache_cipher_round_trip_gives_the_data_back_exactly(int length)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var salt = CacheHelper.CreateMD5Hash("TEXTURE");
        var encrypted = CacheHelper.Encrypt(data, "TEXTURE", salt);
        // Padding adds 1 to 16 bytes, so a full last block gains a whole extra one: lengths 0 and
        // 15 give 16, 16 gives 32 and 33 gives 48.
        Assert.Equal((length / 16 + 1) * 16, encrypted.Length);
        Assert.Equal(data, CacheHelper.Decrypt(encrypted, "TEXTURE", salt));
        // Dropping one byte leaves a length that isn't a multiple of 16, which must raise an error
        // and not return shortened data.
        Assert.ThrowsAny<CryptographicException>(() => CacheHelper.Decrypt(encrypted[..^1], "TEXTURE", salt));
    }

    [Theory]
    [InlineData("1.2.3", 1, 2, 3, false)]
    [InlineData("1.2", 1, 2, 0, true)]
    [InlineData("1", 0, 0, 0, false)]
    [InlineData("1.x.3", 1, 0, 0, true)]
    [InlineData("1.2.3.4", 1, 2, 3, false)]
    public void Version_text_parses_part_by_part(string text, int major, int minor, int patch, bool logs)
    {
        // The capture has to be open before the constructor runs, because parsing logs from there.
        using var log = new LogCapture();
        var version = new VersionSDK(text);
        // Parsing stops at the first bad or missing part and leaves the rest at 0: "1.x.3" keeps
        // major 1 but loses the 3. A text with no dot gives 0.0.0 without a log line, and a fourth
        // part is ignored.
        Assert.Equal((major, minor, patch), (version.Major, version.Minor, version.Patch));
        Assert.Equal(logs, log.Messages.Contains("Can`t parce version SDK from [" + text + "]"));
    }

    [Fact]
    public void Bundles_without_configuration_count_as_the_oldest_supported_version()
    {
        // Together the two checks place the default version at 0.4.9 or later but below 0.5.0.
        Assert.True(DataController.CurrentVersionSDK.IsOlderThan(new VersionSDK("0.5.0")));
        Assert.False(DataController.CurrentVersionSDK.IsOlderThan(new VersionSDK("0.4.9")));
    }

    [Theory]
    [InlineData(BlockchainType.Ethereum, "125", BaseWorldType.S_FE)]
    [InlineData(BlockchainType.Solana, "100", BaseWorldType.S_FE)]
    [InlineData(BlockchainType.FTX, "250", BaseWorldType.M_FE)]
    [InlineData(BlockchainType.Ethereum, "750", BaseWorldType.XL_FE)]
    [InlineData(BlockchainType.Solana, "1", BaseWorldType.NONE)]
    [InlineData(BlockchainType.Ethereum, "big", BaseWorldType.NONE)]
    public void World_token_size_text_maps_to_the_common_world_type(BlockchainType chain, string size, BaseWorldType expected) =>
        Assert.Equal(expected, new WorldAsset(chain, size).WorldType);

    [Fact]
    public void Configuration_components_make_their_upload_records_and_doors_rotate_only_when_configured()
    {
        EngineLoop.CreateHeadless();
        var go = new GameObject("Item");
        var avatar = go.AddComponent<AvatarConfig>();
        avatar.BundleType = BundleObjectType.AVATAR;
        avatar.Gender = GenderType.FEMALE;
        var dto = avatar.GetAssetBundleDTO();
        Assert.Equal(("FEMALE", 2), (dto.Gender, dto.ContentType));
        // Unset fields are still written, and the enum goes out as a number, so this exact text
        // fixes both field order and format.
        Assert.Equal("{\"WorldSize\":0,\"Length\":0,\"BlockchainType\":0}", go.AddComponent<WorldConfig>().GetAssetBundleDTO().Data);

        var door = go.AddComponent<DoorInteractionConfig>();
        var leaf = new GameObject("Leaf");
        door.DoorTransform = leaf.transform;
        door.StartDoorRotation = new System.Numerics.Vector3(0, 30, 0);
        // No opening type is set yet, so the start rotation of 30 must not reach the leaf.
        door.UpdateRotationValue();
        Assert.Equal(System.Numerics.Quaternion.Identity, leaf.transform.localRotation);
        Assert.Equal((false, "Door config is not setup completely."), door.Validate());
        door.DoorOpeningType = DoorOpeningType.ROTATION;
        door.IsDoorOpened2DMode = true;
        door.Angle = 60;
        door.UpdateRotationValue();
        // The start rotation of 30 plus the angle of 60 gives 90, compared to two decimals because
        // the value comes back out of a quaternion.
        Assert.Equal(90f, leaf.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Stored_sdk_user_lives_in_an_owner_only_file()
    {
        DataController.StorePath = Path.Combine(folder, "sdk-user.json");
        try
        {
            // No file exists yet, and the getter must answer with an empty string and not fail.
            Assert.Equal(string.Empty, DataController.GetToken);
            DataController.SaveUserInfo(new UserInfoDTO { Token = "t", NickName = "Nick", OpenSeaWallet = "w" });
            Assert.Equal(("t", "Nick", "w"), (DataController.GetToken, DataController.GetAutor, DataController.GetWallet));
            // Unix file modes can't be read on Windows, where the call throws.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DataController.StorePath));
            }
        }
        finally
        {
            // The path is static, so it is reset even after a failed assertion; otherwise later
            // tests would use a path in a deleted folder.
            DataController.StorePath = string.Empty;
        }
    }

    [Fact]
    public async Task A_save_completion_that_throws_is_logged_and_the_process_goes_on()
    {
        using var log = new LogCapture();
        var thrown = new TaskCompletionSource();
        CacheHelper.SaveParcelsListToCache(() =>
        {
            thrown.SetResult();
            throw new InvalidOperationException("completion broke");
        });
        // The log line can only follow the throw, so the test first waits for the callback to run
        // and then polls the log.
        await thrown.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(await WaitFor(() => log.Contains("completion failed")));
    }

    private static Task Save()
    {
        var done = new TaskCompletionSource();
        CacheHelper.SaveParcelsListToCache(done.SetResult);
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Polls up to 2000 times with at least a millisecond between checks, then checks once more, so
    /// a condition met during the last delay still counts.
    /// </summary>
    private static async Task<bool> WaitFor(Func<bool> condition)
    {
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            await Task.Yield();
            await Task.Delay(1);
        }
        return condition();
    }
}
