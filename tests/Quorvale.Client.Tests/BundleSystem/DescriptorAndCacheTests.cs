/*
 * Checks the strings derived from a bundle descriptor and the disk cache that files bundles under
 * them. BundleInfoBase turns id, type, owner and player into a record address, a folder alias, a
 * file alias and a password; the cache hashes the two aliases into a path. The cache tests save
 * through BundleCacheControl, then look at the disk directly or load through callbacks. Since
 * those callbacks come on the main thread, Answer steps the loop while it waits.
 */
using System.Text;
using Builder.Utilities;
using Quorvale.Avatars;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Cache;
using Quorvale.Engine;
using Quorvale.ServerSide.API_DTO.BundleSystem;

namespace Quorvale.Client.Tests.BundleSystem;

public sealed class DescriptorAndCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tests do not see one another's cached files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvale-cache-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    // The cache answers on the main thread, so the loop runs while the test waits.
    private T Answer<T>(Task<T> task)
    {
        // Blocking on the task here would stop the loop that has to deliver the answer. Once the
        // task is complete, Result returns at once, or throws an AggregateException if the task
        // failed.
        Assert.True(loop.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)), "the cache never answered");
        return task.Result;
    }

    public void Dispose()
    {
        // Tests that just derive strings do not create the folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// A player's own bundle is addressed by id alone, another player's by owner, type name and id.
    /// The third case shows why the owner is escaped: "a&amp;id=1 b" put in raw would add a second
    /// id parameter to the query.
    /// </summary>
    [Theory]
    [InlineData(true, "u", "http://h/avatars/api/Bundle/one/7")]
    [InlineData(false, "u", "http://h/avatars/api/Bundle/byId?userId=u&type=AVATAR&id=7")]
    [InlineData(false, "a&id=1 b", "http://h/avatars/api/Bundle/byId?userId=a%26id%3D1%20b&type=AVATAR&id=7")]
    public void Record_address_follows_ownership_and_escapes_the_owner(bool isMy, string userId, string expected)
    {
        BundleSystemSettings.Install(b => b with { BundlesApi = "http://h/avatars/api/" });
        Assert.Equal(expected, new BundleInfoBase(7, 2, userId, 0, isMy).GetUlrForBundleInfo);
    }

    [Fact]
    public void Names_password_and_description_derive_from_the_four_values()
    {
        var info = new BundleInfoBase(7, 2, "u", 42, false);
        Assert.Equal("u_BUNDLES", info.GetFolderAlias());
        Assert.Equal("u_2_7", info.GetBundleAlias());
        // The password is the owner followed by the type number, so bundles of one owner and type
        // share it; the bundle id plays no part.
        Assert.Equal("u2", info.GetPass);
        var text = Encoding.UTF8.GetString(Convert.FromBase64String(info.ToString()));
        Assert.Contains("\nType [AVATAR]\n", text);
        Assert.Contains("\nPlayerId [42]\n", text);
        // Type 5 has no name in the enum, so the description shows the number instead.
        Assert.Contains("Type [5]", Encoding.UTF8.GetString(Convert.FromBase64String(new BundleInfoBase(7, 5, "u", 0, true).ToString())));
    }

    /// <summary>
    /// Names match whatever their case, and unknown ones become OTHER and CUSTOM. The kind "7" is a
    /// case of its own because Enum.TryParse accepts numeric text, so parsing alone would let an
    /// undefined value through.
    /// </summary>
    [Theory]
    [InlineData("", "", GenderType.OTHER, AvatarType.CUSTOM)]
    [InlineData("female", "blockchain", GenderType.FEMALE, AvatarType.BLOCKCHAIN)]
    [InlineData("robot", "7", GenderType.OTHER, AvatarType.CUSTOM)]
    public void Record_gender_and_kind_fall_back_instead_of_throwing(string gender, string kind, GenderType expectedGender, AvatarType expectedKind)
    {
        var dto = new BundleInfoDTO { Gender = gender, AvatarTypeInfo = kind, Id = 9, UserId = "u" };
        Assert.Equal(expectedGender, dto.GetGenderType());
        Assert.Equal(expectedKind, dto.GetAvatarType());
        Assert.Equal(((int)expectedKind) + "|9|u", Encoding.UTF8.GetString(Convert.FromBase64String(dto.GetModelAvatarUrl())));
    }

    [Fact]
    public async Task Check_creates_the_hashed_folder_and_save_then_load_round_trips()
    {
        var control = new BundleCacheControl(new BundleCacheHelper(root));
        var info = new BundleInfoBase(7, 2, "u", 0, false);
        // The check reports no file, yet the folder exists afterwards, so a save can write into
        // the returned path. Both path parts are hashes, which keeps owner ids out of file names.
        var check = await control.CacheHelper.CheckExistBundle(info.GetFolderAlias(), info.GetBundleAlias());
        Assert.False(check.Exists);
        var folderHash = await CacheHelper.GetHashString("u_BUNDLES");
        var fileHash = await CacheHelper.GetHashString("u_2_7");
        Assert.Equal(root + "/CACHE/" + folderHash, check.PathToFolder);
        Assert.Equal(root + "/CACHE/" + folderHash + "/" + fileHash + ".quorvale", check.PathToBundle);
        Assert.True(Directory.Exists(check.PathToFolder));

        var bytes = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        await control.Save(info, bytes);
        Assert.Equal(bytes, await File.ReadAllBytesAsync(check.PathToBundle));
        Assert.Empty(Directory.GetFiles(check.PathToFolder, "*.tmp"));

        var loaded = new TaskCompletionSource<byte[]>();
        // The request repeats the id, type and owner of the descriptor and must lead to the same
        // file. SetResult throws when called twice, so a doubled answer would not pass unnoticed.
        control.Load(new BundleCacheRequest { BundleId = 7, Type = 2, UserId = "u", OnComplete = loaded.SetResult, OnFailed = loaded.SetException });
        Assert.Equal(bytes, Answer(loaded.Task));
    }

    [Fact]
    public async Task Missing_file_and_leftover_temporary_file_read_as_not_cached()
    {
        var control = new BundleCacheControl(new BundleCacheHelper(root));
        var info = new BundleInfoBase(3, 2, "u", 0, false);
        var check = await control.CacheHelper.CheckExistBundle(info.GetFolderAlias(), info.GetBundleAlias());
        // A crash during a save leaves only the temporary file behind.
        await File.WriteAllBytesAsync(Path.Combine(check.PathToFolder, "." + Path.GetFileName(check.PathToBundle) + ".abc.tmp"), new byte[10]);
        var failed = new TaskCompletionSource<Exception>();
        // A wrong success is turned into an exception, so the test fails at once instead of
        // waiting for the timeout.
        control.Load(new BundleCacheRequest { BundleId = 3, Type = 2, UserId = "u", OnComplete = _ => failed.SetException(new Exception("loaded")), OnFailed = failed.SetResult });
        Assert.IsType<FileNotFoundException>(Answer(failed.Task));
    }

    /// <summary>
    /// The first save wins. One later save has the same length and one is shorter, so neither equal
    /// nor different size makes the cache replace the file. New content for an already cached
    /// owner, type and id is therefore not picked up by Save.
    /// </summary>
    [Fact]
    public async Task Second_save_of_a_cached_bundle_keeps_the_first_file()
    {
        var control = new BundleCacheControl(new BundleCacheHelper(root));
        var info = new BundleInfoBase(4, 2, "u", 0, false);
        await control.Save(info, [1, 2, 3]);
        await control.Save(info, [9, 9, 9]);
        await control.Save(info, [8]);
        var check = await control.CacheHelper.CheckExistBundle(info.GetFolderAlias(), info.GetBundleAlias());
        Assert.Equal(new byte[] { 1, 2, 3 }, await File.ReadAllBytesAsync(check.PathToBundle));
    }
}
