/*
 * Drives the bundle manager and its loaders against a fake bundle service, all held by a
 * BundleTestRig that is new for each test. A test registers packed files with the service, adds
 * TestConsumer objects to the manager and pumps the rig until they complete. A load asks for the
 * record, downloads or reads the cached file, then decrypts, unpacks and initialises it, while
 * each consumer records the status, process, progress and completion events it receives. A shared
 * queue is locked while a load works, so many tests also check that it is released.
 */
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Cache;
using Quorvale.BundleTool;
using Quorvale.Engine;

namespace Quorvale.Client.Tests.BundleSystem;

public sealed class BundleLoaderTests : IDisposable
{
    private readonly BundleTestRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The owner string goes into the encryption, so a file packed for one owner can't be opened
    /// with another's; the "wrong owner key" case depends on this.
    /// </summary>
    private static byte[] AvatarFile(string owner) =>
        BundlePacker.PackBundle(BundlePacker.SampleEntries(BundleType.AVATAR, "Box"), owner, (int)BundleType.AVATAR, BundleSystemSettings.Salt);

    private static BundleInfoBase Avatar(int id, string owner = "owner-1", long player = 5) => new(id, (int)BundleType.AVATAR, owner, player, false);

    [Fact]
    public void Many_consumers_of_one_bundle_share_one_record_request_one_download_and_one_decrypt()
    {
        rig.Service.Add(7, "owner-1", BundleType.AVATAR, AvatarFile("owner-1"));
        // Five consumers with different ids ask for the same bundle 7.
        var consumers = Enumerable.Range(1, 5).Select(i => new TestConsumer(Avatar(7), i)).ToList();
        // AddBundle returns the loader that serves the consumer, so Distinct leaving one entry
        // proves that all five share it.
        var loaders = consumers.Select(c => rig.Manager.AddBundle(c)).Distinct().ToList();
        Assert.Single(loaders);
        Assert.True(rig.PumpUntil(() => consumers.All(c => c.Completed)));

        Assert.Equal(1, rig.Service.RecordRequests);
        Assert.Equal(1, rig.Service.FileRequests);
        Assert.Single(rig.LogLines, l => l.Contains("Decrypt file is started", StringComparison.Ordinal));
        Assert.All(rig.Service.Authorizations, a => Assert.Equal("token-1", a));
        var response = consumers[0].Responses.Single();
        // The check is for the same instance, not equal content: the result is built once and
        // handed to each consumer.
        Assert.All(consumers, c => Assert.Same(response, c.Responses.Single()));
        Assert.IsType<Template>(response.LoadedObject);
        // 5 is the default player of the Avatar helper, not a consumer id.
        Assert.True(response.IsPlayerId(5));
        // Every consumer saw the same changes in the same order, and the download passed DOWNLOADING.
        var tail = consumers[0].Events.SkipWhile(e => e != "status:DOWNLOADING").ToList();
        // Consumers join one after another and may see different early events, so the comparison
        // starts at DOWNLOADING.
        Assert.All(consumers.Skip(1), c => Assert.Equal(tail, c.Events.SkipWhile(e => e != "status:DOWNLOADING")));
        Assert.Equal(["status:DOWNLOADING", "status:DECODING", "status:UNPACKING", "status:INITIALIZATION"], consumers[0].Statuses.Distinct().SkipWhile(s => s != "status:DOWNLOADING"));
        AssertProcessOrder(consumers[0]);
        Assert.Contains(100, consumers[0].Progress);
        Assert.False(rig.Queue.IsLocked);
    }

    [Fact]
    public void A_repeat_consumer_is_ignored_and_a_late_one_gets_the_stored_result_at_once()
    {
        rig.Service.Add(8, "owner-1", BundleType.AVATAR, AvatarFile("owner-1"));
        var first = new TestConsumer(Avatar(8), 1);
        rig.Manager.AddBundle(first);
        // The second add uses the same consumer id and bundle, and must not lead to a second
        // response.
        rig.Manager.AddBundle(first);
        Assert.True(rig.PumpUntil(() => first.Completed));
        Assert.Single(first.Responses);

        var late = new TestConsumer(Avatar(8), 2);
        rig.Manager.AddBundle(late);
        // Nothing is pumped between the add and this check, so the stored status, progress and
        // result must be delivered inside AddBundle itself.
        Assert.Equal(["status:INITIALIZATION", "progress:100", "complete:loaded"], late.Events);
        Assert.Same(first.Responses[0], late.Responses[0]);
    }

    [Fact]
    public void Second_run_reads_the_cached_copy_and_skips_the_download_status()
    {
        rig.Service.Add(9, "owner-1", BundleType.AVATAR, AvatarFile("owner-1"));
        var first = new TestConsumer(Avatar(9), 1);
        rig.Manager.AddBundle(first);
        Assert.True(rig.PumpUntil(() => first.Completed));
        // The arguments are the consumer id, then the bundle id. With its only consumer gone the
        // loader is dropped, so the next add starts a new load and doesn't replay the stored
        // result.
        rig.Manager.RemoveBundle(1, 9);
        Assert.False(rig.Manager.BundleExists(9));
        // The cache file may be written after the consumer completes; without this wait the second
        // load could start before there is a copy to read.
        Assert.True(rig.PumpUntil(() => Directory.EnumerateFiles(rig.CacheRoot, "*.quorvale", SearchOption.AllDirectories).Any()));

        var second = new TestConsumer(Avatar(9), 2);
        rig.Manager.AddBundle(second);
        Assert.True(rig.PumpUntil(() => second.Completed));
        Assert.Equal(1, rig.Service.FileRequests);
        Assert.Equal(["status:PREPARE", "status:DECODING", "status:UNPACKING", "status:INITIALIZATION"], second.Statuses.Distinct());
        Assert.False(second.Responses[0].IsEmpty());
    }

    /// <summary>
    /// Each case damages only bundle 10 after both bundles are registered. The 33-byte file fails
    /// because the cipher works in 16-byte blocks, while the wrong-owner file has a valid length
    /// and fails only on its key.
    /// </summary>
    public static TheoryData<string, Action<FakeBundleService>> DownloadFailures => new()
    {
        { "no record", s => s.Records.TryRemove(10, out _) },
        { "null record", s => s.Records[10] = null! },
        { "no file", s => s.Files.TryRemove(10, out _) },
        { "empty file", s => s.Files[10] = [] },
        { "not whole blocks", s => s.Files[10] = new byte[33] },
        { "wrong owner key", s => s.Files[10] = AvatarFile("someone-else") },
    };

    [Theory]
    [MemberData(nameof(DownloadFailures))]
    public void Every_failure_completes_once_with_an_empty_response_and_frees_the_queue(string what, Action<FakeBundleService> breakIt)
    {
        rig.Service.Add(10, "owner-1", BundleType.AVATAR, AvatarFile("owner-1"));
        rig.Service.Add(11, "owner-1", BundleType.AVATAR, AvatarFile("owner-1"));
        breakIt(rig.Service);
        var failing = new TestConsumer(Avatar(10), 1);
        // The healthy bundle 11 is added behind the failing one, so it can complete only if the
        // failure releases the queue.
        var next = new TestConsumer(Avatar(11), 2);
        rig.Manager.AddBundle(failing);
        rig.Manager.AddBundle(next);
        Assert.True(rig.PumpUntil(() => failing.Completed && next.Completed), what);
        // Five more frames give a wrongly repeated completion the chance to show before the
        // responses are counted.
        rig.Loop.RunFrames(5);
        Assert.Single(failing.Responses);
        Assert.True(failing.Responses[0].IsEmpty(), what);
        Assert.Equal("complete:empty", failing.Events.Last());
        Assert.False(next.Responses[0].IsEmpty(), what);

        // A consumer that comes late to the failed loader hears at once instead of waiting for ever.
        var late = new TestConsumer(Avatar(10), 3);
        rig.Manager.AddBundle(late);
        Assert.Equal("complete:empty", late.Events.Last());
        Assert.Contains("status:ERROR", late.Events);
    }

    [Fact]
    public void Releasing_the_last_consumer_during_the_download_cancels_it_and_frees_the_queue()
    {
        rig.Service.Add(12, "owner-1", BundleType.AVATAR, AvatarFile("owner-1"));
        rig.Service.Add(13, "owner-1", BundleType.AVATAR, AvatarFile("owner-1"));
        // The gate holds back the file answer so that the consumer can leave in mid-download.
        // Asynchronous continuations keep SetResult from running the waiting service code inside
        // the test's own call.
        rig.Service.FileGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var leaving = new TestConsumer(Avatar(12), 1);
        rig.Manager.AddBundle(leaving);
        Assert.True(rig.PumpUntil(() => rig.Service.FileRequests == 1));
        rig.Manager.RemoveBundle(1, 12);
        // Checked without pumping: removing the last consumer must release the queue at once, not
        // when the download ends.
        Assert.False(rig.Queue.IsLocked);
        // The gate opens only after the removal, so the abandoned download gets its answer late
        // and must still not complete the consumer that left. Bundle 13 needs the open gate too.
        rig.Service.FileGate.SetResult();
        var next = new TestConsumer(Avatar(13), 2);
        rig.Manager.AddBundle(next);
        Assert.True(rig.PumpUntil(() => next.Completed));
        Assert.False(leaving.Completed);
        Assert.False(next.Responses[0].IsEmpty());
    }

    [Fact]
    public void A_bad_cached_copy_is_deleted_the_load_fails_and_the_next_load_downloads_again()
    {
        rig.Service.Add(14, "owner-1", BundleType.AVATAR, AvatarFile("owner-1"));
        var info = Avatar(14);
        var check = CheckCache(info);
        // The first 64 bytes are four whole cipher blocks, so the length looks right and the
        // damage shows only when the content is decoded.
        File.WriteAllBytes(check.PathToBundle, AvatarFile("owner-1")[..64]);

        var first = new TestConsumer(info, 1);
        rig.Manager.AddBundle(first);
        Assert.True(rig.PumpUntil(() => first.Completed));
        Assert.True(first.Responses[0].IsEmpty());
        // A bad cached copy ends this load with an empty response; it doesn't fall back to a
        // download within the same load.
        Assert.Equal(0, rig.Service.FileRequests);
        // The deletion can finish after the completion, and the next load must not find the bad
        // file again.
        Assert.True(rig.PumpUntil(() => !File.Exists(check.PathToBundle)));
        rig.Manager.RemoveBundle(1, 14);

        var second = new TestConsumer(info, 2);
        rig.Manager.AddBundle(second);
        Assert.True(rig.PumpUntil(() => second.Completed));
        Assert.False(second.Responses[0].IsEmpty());
        Assert.Equal(1, rig.Service.FileRequests);
    }

    [Fact]
    public void A_bundle_without_a_template_still_completes_with_an_empty_response()
    {
        // The outer package has the expected entry name and the right key, but the inner archive
        // holds only a text file. Decryption and unpacking therefore succeed, and the load fails
        // only when it looks for a template.
        var noTemplate = BundlePacker.PackBundle([KeyValuePair.Create("bundle.unity3d", BundlePacker.Zip([KeyValuePair.Create("readme.txt", new byte[] { 1 })]))],
            "owner-1", 2, BundleSystemSettings.Salt);
        rig.Service.Add(15, "owner-1", BundleType.AVATAR, noTemplate);
        var consumer = new TestConsumer(Avatar(15), 1);
        rig.Manager.AddBundle(consumer);
        Assert.True(rig.PumpUntil(() => consumer.Completed));
        Assert.True(consumer.Responses[0].IsEmpty());
        Assert.Contains("status:INITIALIZATION", consumer.Events);
        Assert.Contains(rig.LogLines, l => l.Contains("Can`t found  prefab!!!!! Loaded assets is empty!!!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_world_waits_after_extraction_with_the_queue_free_and_continues_to_its_scene_path()
    {
        var world = BundlePacker.PackBundle(BundlePacker.SampleEntries(BundleType.QUORVALE_WORLD, "Isle"), "owner-1", (int)BundleType.QUORVALE_WORLD, BundleSystemSettings.Salt);
        rig.Service.Add(16, "owner-1", BundleType.QUORVALE_WORLD, world);
        rig.Service.Add(17, "owner-1", BundleType.AVATAR, AvatarFile("owner-1"));
        var consumer = new TestConsumer(new BundleInfoBase(16, (int)BundleType.QUORVALE_WORLD, "owner-1", 0, true), 1);
        var loader = rig.Manager.AddBundle(consumer);
        var avatar = new TestConsumer(Avatar(17), 2);
        rig.Manager.AddBundle(avatar);
        // The avatar finishing while the world is still incomplete shows that a waiting world
        // doesn't hold the queue.
        Assert.True(rig.PumpUntil(() => avatar.Completed));
        Assert.Contains("process:EXTRACTED", consumer.Events);
        Assert.False(consumer.Completed);
        Assert.Equal(["bundle.unity3d", "scene.unity3d"], loader.Files!.Files.Select(f => f.Name));

        // A world stops after EXTRACTED until this call; pumping alone doesn't complete it.
        loader.ContinueLoad();
        Assert.True(rig.PumpUntil(() => consumer.Completed));
        Assert.Equal("Scenes/Isle.scene", consumer.Responses[0].ScenePath);
        Assert.False(rig.Queue.IsLocked);
    }

    /// <summary>
    /// Blocks on the asynchronous check, and needs the rig to exist already because it reads the
    /// static cache control instance.
    /// </summary>
    private static BundleCheckExistResult CheckCache(BundleInfoBase info) =>
        BundleCacheControl.Instance!.CacheHelper.CheckExistBundle(info.GetFolderAlias(), info.GetBundleAlias()).GetAwaiter().GetResult();

    private static void AssertProcessOrder(TestConsumer consumer)
    {
        var order = consumer.Events.Where(e => e.StartsWith("process:", StringComparison.Ordinal))
            .Select(e => Enum.Parse<BundleLoaderProcessType>(e["process:".Length..]))
            .Where(p => p != BundleLoaderProcessType.PREPARE)
            .ToList();
        // Sorting goes by the enum's numeric values, so they must follow the order of the steps;
        // repeated steps are allowed. PREPARE is filtered out above, so its position isn't
        // checked.
        Assert.Equal(order.Order(), order);
        Assert.Contains(BundleLoaderProcessType.EXTRACTING, order);
        Assert.Contains(BundleLoaderProcessType.EXTRACTED, order);
    }
}
