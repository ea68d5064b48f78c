/*
 * Runs a bundle load as a chain of steps, each started by the callback of the one before:
 * StartLoad queues CheckCache, then the bytes come from ReadFromCache or Download and pass through
 * Decrypt, Extract and Unpack to Finish. A world bundle pauses after extraction until ContinueLoad
 * queues it again. Steps hop between workers and the main thread, and listener calls are posted to
 * the main-thread queue, apart from the replay to a new target and the completion call after a
 * failure. Checkpoints through UnlockQueue stop a disposed load and give its turn back, while
 * Error ends a failed one.
 */
using System.Globalization;
using Builder.Queue;
using Quorvale.BundleSystem.BFile;
using Quorvale.BundleSystem.Cache;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem.Components;

/// <summary>
/// Drives one bundle through cache check, cache read or download, decryption, extraction and unpacking, and
/// tells every consumer about each change on the main thread in the order of the changes. Loads of different
/// bundles take turns through <see cref="BundlesLoadingQueue"/>; the loader unlocks it exactly once per turn.
/// </summary>
public sealed class BundleLoader : ComponentBase
{
    private readonly List<Action<int>> _onLoadProgressChanged = [];
    private readonly List<Action<BundleLoaderStatus>> _onLoadStatusChanged = [];
    private readonly List<Action<BundleLoadedResponse>> _onLoadComplete = [];
    private readonly List<Action<BundleLoaderProcessType>> _onLoadProcessChanged = [];

    private BundleDownloader? _downloader;
    private BundleZipHelper? _extractor;
    /// <summary>
    /// Opens the main or avatar entry; the second unpacker is used only for the scene entry of a
    /// world. Both are kept after the load because UnloadSceneAssets works through them.
    /// </summary>
    private BundleUnpacker? _unpacker;
    private BundleUnpacker? _unpackerScene;
    private BundleInfoBase? _bundleInfo;
    private BundleFiles? _bundleFiles;
    private int _loadProgress;
    private BundleLoaderStatus _loadStatus = BundleLoaderStatus.PREPARE;
    private BundleLoadedResponse? _loadedResponse;
    private BundleLoaderProcessType _loadProcess = BundleLoaderProcessType.PREPARE;

    /// <summary>
    /// The ticket identifies the turn this loader was given; holdsQueue is 1 from TakeQueue until
    /// the first ReleaseQueue.
    /// </summary>
    private long queueTicket;
    private int holdsQueue;
    /// <summary>
    /// Set when the bytes came from disk, so that a failed decryption or extraction deletes the
    /// cached copy.
    /// </summary>
    private bool fromCache;

    public bool IsLoading { get; private set; }

    public bool IsLoaded { get; private set; }

    /// <summary>The load ended through its error step; late consumers get the empty response at once.</summary>
    public bool IsFailed { get; private set; }

    /// <summary>
    /// Reads -1 before StartLoad has supplied a bundle, while GetBundleType falls back to the
    /// avatar type.
    /// </summary>
    public int GetBundleId => _bundleInfo?.BundleId ?? -1;

    public int GetBundleType => _bundleInfo?.Type ?? (int)BundleType.AVATAR;

    public BundleLoadedResponse? GetloadedResponse => _loadedResponse;

    public BundleLoaderStatus LoadStatus => _loadStatus;

    public BundleLoaderProcessType LoadProcess => _loadProcess;

    public int LoadProgress => _loadProgress;

    public BundleFiles? Files => _bundleFiles;

    /// <summary>
    /// Made on first use with the cache root configured at that moment, then shared by all loaders.
    /// </summary>
    private static BundleCacheControl Cache => BundleCacheControl.Instance ??= new BundleCacheControl(new BundleCacheHelper());

    public void AddLoadProcessTarget(IBundleLoaderProcessTarget? target)
    {
        if (target is null)
        {
            return;
        }
        _onLoadComplete.Add(target.LoadComplete);
        _onLoadStatusChanged.Add(target.LoadStatusChanged);
        _onLoadProcessChanged.Add(target.LoadProcessChanged);
        _onLoadProgressChanged.Add(target.LoadProgressChanged);
        // Brings a target that joins mid-load up to date at once, on the calling thread.
        // Completion is not replayed here, and a target added twice is called twice.
        Call(_onLoadStatusChanged, _loadStatus);
        Call(_onLoadProcessChanged, _loadProcess);
        Call(_onLoadProgressChanged, _loadProgress);
    }

    /// <summary>Step 1: queue the load.</summary>
    public void StartLoad(BundleInfoBase bundleInfo)
    {
        _bundleInfo = bundleInfo;
        IsLoading = true;
        IsLoaded = false;
        BundlesLoadingQueue.Instance.Add(bundleInfo.BundleId, CheckCache, false);
        ChangeLoaderProcess(BundleLoaderProcessType.PREPARE);
        ChangeLoadStatus(BundleLoaderStatus.PREPARE);
    }

    /// <summary>Resumes a world bundle held after extraction.</summary>
    public void ContinueLoad()
    {
        if (_bundleInfo is not null)
        {
            // Extracted gave the turn back, so the bundle queues for a new one and TakeQueue picks
            // up a new ticket. The extracted files must already be in _bundleFiles, since Unpack
            // reads them from there.
            BundlesLoadingQueue.Instance.Add(_bundleInfo.BundleId, () =>
            {
                TakeQueue();
                Unpack();
            }, false);
        }
    }

    public void UnloadSceneAssets()
    {
        if (_bundleInfo?.Type == (int)BundleType.QUORVALE_WORLD)
        {
            _unpacker?.UnloadAssets();
            _unpackerScene?.UnloadAssets();
        }
    }

    /// <summary>When disposed, gives the queue back (once) and tells the caller to stop.</summary>
    public bool UnlockQueue()
    {
        // False means the step may go on. Steps ask this first, because disposal can happen while
        // a worker or the queue still holds their callback.
        if (!Disposed)
        {
            return false;
        }
        ReleaseQueue();
        return true;
    }

    public void LogInfo(string message, Exception? error)
    {
        // A bundle id of zero or less is left out of the message.
        var describe = _bundleInfo is { BundleId: > 0 } ? _bundleInfo.ToString() : string.Empty;
        if (error is not null)
        {
            Log.Exception(error, message + describe);
        }
        else
        {
            Log.Info(DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + " " + message + describe);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _onLoadComplete.Clear();
        _onLoadStatusChanged.Clear();
        _onLoadProcessChanged.Clear();
        _onLoadProgressChanged.Clear();
        // Disposing the parts can give the turn back through DownloaderDisposed or
        // ExtractorDisposed. If no part holds it, for instance during the cache check, the next
        // checkpoint does so.
        _downloader?.Dispose();
        _extractor?.Dispose();
        _unpacker?.Dispose();
        _unpackerScene?.Dispose();
        _loadedResponse = null;
        if (_bundleInfo is not null && BundlesLoadingQueue.Exists)
        {
            // Withdraws the bundle from the loading queue, as this loader no longer wants a turn.
            BundlesLoadingQueue.Instance.Remove(_bundleInfo.BundleId);
        }
        IsLoading = false;
        IsLoaded = false;
    }

    // Step 2: the queue is ours now.
    private void CheckCache()
    {
        // Must come before the disposed check: ReleaseQueue does nothing unless the turn is marked
        // as held, so a loader disposed while waiting would otherwise block the bundles behind it.
        TakeQueue();
        if (UnlockQueue())
        {
            return;
        }
        Cache.CheckExistBundle(
            _bundleInfo!,
            CacheAnswered,
            error => Error("Check bundle in cache error ", error));
    }

    // Step 3.
    private void CacheAnswered(BundleCheckExistResult result)
    {
        if (UnlockQueue())
        {
            return;
        }
        // Reported for a cache hit as well. The coarse status differs: only Download moves it to
        // DOWNLOADING, so a cached load stays at PREPARE until decoding.
        ChangeLoaderProcess(BundleLoaderProcessType.START_DOWNLOAD);
        if (result.Exists)
        {
            ReadFromCache();
        }
        else
        {
            Download();
        }
    }

    // Step 4.
    private void ReadFromCache()
    {
        ChangeLoaderProcess(BundleLoaderProcessType.DOWNLOADING);
        LogInfo("Start load bundle from cache", null);
        fromCache = true;
        // Copies the values the cache aliases are built from. Whether the bundle is the player's
        // own is not copied, as it only affects the record address.
        var request = new BundleCacheRequest
        {
            BundleId = _bundleInfo!.BundleId,
            PlayerId = _bundleInfo.PlayerId,
            UserId = _bundleInfo.UserId,
            Type = _bundleInfo.Type,
            OnComplete = bytes =>
            {
                if (UnlockQueue())
                {
                    return;
                }
                ChangeLoaderProcess(BundleLoaderProcessType.DOWNLOADED);
                Decrypt(bytes);
            },
            OnFailed = error => Error("Load bundle from cache error ", error),
        };
        Cache.Load(request);
    }

    // Step 5.
    private void Download()
    {
        LogInfo("Start load bundle from server", null);
        ChangeLoaderProcess(BundleLoaderProcessType.DOWNLOADING);
        ChangeLoadStatus(BundleLoaderStatus.DOWNLOADING);
        _downloader = new BundleDownloader(_bundleInfo!)
        {
            DownloadDone = Downloaded,
            DownloadProgress = LoadProgressChanged,
            DownloadError = error => Error("Download bundle error ", error),
            OnDisposed = DownloaderDisposed,
        };
        _downloader.DownloadBundleInfo();
    }

    // Step 5a.
    private void Downloaded(byte[] bytes)
    {
        LogInfo("Download bundle done", null);
        // Saved before the disposed check, so a finished transfer is kept even if nobody waits for
        // it any more. The save runs alongside the decryption on the same array, so neither may
        // change the bytes.
        _ = Cache.Save(_bundleInfo!, bytes);
        if (UnlockQueue())
        {
            return;
        }
        ChangeLoaderProcess(BundleLoaderProcessType.DOWNLOADED);
        Decrypt(bytes);
    }

    // Step 6. Every notification goes out before the worker starts, so none can overtake it.
    private void Decrypt(byte[] bytes)
    {
        LogInfo("Decrypt file is started", null);
        ChangeLoadStatus(BundleLoaderStatus.DECODING);
        ChangeLoaderProcess(BundleLoaderProcessType.START_DECODE);
        ChangeLoaderProcess(BundleLoaderProcessType.DECODING);
        var transform = new AESCryptoTransform(_bundleInfo!.GetPass, BundleSystemSettings.Salt);
        new AESHelper().DecryptFile(
            bytes,
            transform,
            plain =>
            {
                // Each of the two callbacks disposes the transform, as it must live until
                // decryption has ended one way or the other.
                transform.Dispose();
                // Returns to the main thread, so DECODED is queued ahead of the extraction steps
                // and Extract starts there.
                OnMain(() =>
                {
                    LogInfo("Decrypt file is done [" + plain.Length + " | " + bytes.Length + "]", null);
                    ChangeLoaderProcess(BundleLoaderProcessType.DECODED);
                    Extract(plain);
                });
            },
            error =>
            {
                transform.Dispose();
                LogInfo("Decrypt failed", null);
                DropBadCachedCopy();
                Error("Decrypt failed ", new InvalidDataException(error));
            });
    }

    // Step 7.
    private void Extract(byte[] plain)
    {
        if (UnlockQueue())
        {
            return;
        }
        ChangeLoaderProcess(BundleLoaderProcessType.START_EXTRACT);
        LogInfo("Start unpacking bundle", null);
        // Extraction reports into the same _loadProgress as the download, so the number describes
        // the current stage and can drop when extraction begins.
        _extractor = new BundleZipHelper
        {
            ExtractingDone = Extracted,
            ExtractingProgress = LoadProgressChanged,
            ExtractingError = error =>
            {
                DropBadCachedCopy();
                Error("Extract bundle error", error);
            },
            OnDisposed = ExtractorDisposed,
        };
        ChangeLoaderProcess(BundleLoaderProcessType.EXTRACTING);
        // The stream wraps the decrypted array read-only, without copying it.
        _extractor.TryUnpackedZip(new MemoryStream(plain, false), _bundleInfo!.Type);
    }

    // Step 7a, on the extracting worker.
    private void Extracted(BundleFiles files)
    {
        LogInfo("Extract bundle done", null);
        if (UnlockQueue())
        {
            return;
        }
        ChangeLoaderProcess(BundleLoaderProcessType.EXTRACTED);
        _bundleFiles = files;
        if (_bundleInfo!.Type == (int)BundleType.QUORVALE_WORLD)
        {
            // A world stops here and lets other bundles load; IsLoading stays true until
            // ContinueLoad has taken it through unpacking.
            ReleaseQueue();
            return;
        }
        OnMain(Unpack);
    }

    // Step 8.
    private void Unpack()
    {
        if (UnlockQueue())
        {
            return;
        }
        ChangeLoaderProcess(BundleLoaderProcessType.START_UNPACK);
        ChangeLoadStatus(BundleLoaderStatus.UNPACKING);
        // The main entry wins; the avatar entry is tried only when it is absent. With neither, the
        // unpacker is given null.
        var entry = _bundleFiles?.SelectFileByName(BundleFiles.MainBundleEntry) ?? _bundleFiles?.SelectFileByName(BundleFiles.AvatarBundleEntry);
        var isWorld = _bundleInfo!.Type == (int)BundleType.QUORVALE_WORLD;
        _unpacker = new BundleUnpacker { OnLoadAssetProgressChanged = UnpackProcess };
        ChangeLoaderProcess(BundleLoaderProcessType.UNPACKING);
        // A world loads every asset of its main entry and keeps them for the scene; other types
        // need just the first object template.
        _unpacker.LoadAssetFromMemory(entry?.File, AssetLoaded, isWorld ? UnpackerMethodType.ASSETS : UnpackerMethodType.PREFAB);
    }

    // Step 8a.
    private void AssetLoaded(object? loaded)
    {
        if (_bundleInfo!.Type != (int)BundleType.QUORVALE_WORLD)
        {
            Finish(loaded);
            return;
        }
        // For a world the first result is ignored, because the ASSETS method returns nothing. The
        // response is built from the scene entry, whose result is the scene paths.
        _unpackerScene = new BundleUnpacker { OnLoadAssetProgressChanged = UnpackProcess };
        _unpackerScene.LoadAssetFromMemory(_bundleFiles?.SelectFileByName(BundleFiles.SceneBundleEntry)?.File, Finish, UnpackerMethodType.NONE);
    }

    // Step 9.
    private void Finish(object? loaded)
    {
        var response = new BundleLoadedResponse(loaded, _bundleInfo!, this);
        _loadedResponse = response;
        LogInfo(loaded is not null ? "Load asset bundle complete" : "Load asset bundle failed", null);
        // Comes before the disposed check, so the turn is given back whether or not anyone still
        // wants the result.
        ReleaseQueue();
        if (Disposed)
        {
            return;
        }
        ChangeLoaderProcess(BundleLoaderProcessType.UNPACKED);
        // These flags change at once, while the notifications wait in the queue, so IsLoaded can
        // be true before a target hears UNPACKED. They are also set when the result is null;
        // consumers must look at the response.
        IsLoading = false;
        IsLoaded = true;
        ChangeLoaderProcess(BundleLoaderProcessType.INITIALIZATION);
        ChangeLoadStatus(BundleLoaderStatus.INITIALIZATION);
        // Queued last, so targets hear of completion after the INITIALIZATION notifications.
        MainThreadQueue.Enqueue(() => Call(_onLoadComplete, response));
    }

    // Step E: from any thread.
    private void Error(string message, Exception? error)
    {
        LogInfo(message, error);
        MainThreadQueue.Enqueue(() =>
        {
            // Tested on the main thread, so when several steps fail only the first error ends the
            // load.
            if (IsFailed)
            {
                return;
            }
            ChangeLoaderProcess(BundleLoaderProcessType.ERROR);
            ChangeLoadStatus(BundleLoaderStatus.ERROR);
            IsFailed = true;
            var empty = new BundleLoadedResponse(_bundleInfo);
            _loadedResponse = empty;
            // Called directly and before Dispose, which empties the listener lists.
            Call(_onLoadComplete, empty);
            Dispose();
            // Dispose has just cleared the response; it is set again so that GetloadedResponse
            // still shows how the load ended.
            _loadedResponse = empty;
            // Covers failures no disposed part answers for, such as a failed cache check; if the
            // turn is already back, nothing happens.
            ReleaseQueue();
        });
    }

    private void DropBadCachedCopy()
    {
        // Does nothing for bytes that were downloaded in this load. Deletion runs unobserved and
        // logs its own errors.
        if (fromCache && _bundleInfo is not null)
        {
            _ = Cache.Delete(_bundleInfo);
        }
    }

    private void UnpackProcess(UnpackerMethodType type, float value) =>
        Log.Info(" -- Unpack process [" + type + "] " + value.ToString(CultureInfo.InvariantCulture));

    // D1.
    private void DownloaderDisposed()
    {
        // Releases the turn only if no later part exists. Once there is an extractor or unpacker,
        // the turn is theirs to give back.
        if (_extractor is null && _unpacker is null && _unpackerScene is null)
        {
            ReleaseQueue();
        }
    }

    // D2.
    private void ExtractorDisposed()
    {
        if (_unpacker is null && _unpackerScene is null)
        {
            ReleaseQueue();
        }
    }

    private void TakeQueue()
    {
        // The ticket is written before the flag, so a worker that sees the turn as held also sees
        // the right ticket.
        queueTicket = BundlesLoadingQueue.Instance.CurrentTicket;
        Volatile.Write(ref holdsQueue, 1);
    }

    private void ReleaseQueue()
    {
        // The exchange lets one caller win when a worker's checkpoint and Dispose on the main
        // thread release at the same time; a second unlock could end another bundle's turn.
        if (Interlocked.Exchange(ref holdsQueue, 0) == 1 && BundlesLoadingQueue.Exists)
        {
            BundlesLoadingQueue.Instance.UnlockQueue(queueTicket);
        }
    }

    private void ChangeLoaderProcess(BundleLoaderProcessType process) => MainThreadQueue.Enqueue(() =>
    {
        // The field changes inside the queued action, so LoadProcess and the listeners move
        // together on the main thread; until then the property shows the previous step.
        _loadProcess = process;
        Call(_onLoadProcessChanged, process);
    });

    private void ChangeLoadStatus(BundleLoaderStatus status) => MainThreadQueue.Enqueue(() =>
    {
        _loadStatus = status;
        Call(_onLoadStatusChanged, status);
    });

    private void LoadProgressChanged(int percent) => MainThreadQueue.Enqueue(() =>
    {
        _loadProgress = percent;
        Call(_onLoadProgressChanged, percent);
    });

    private static void OnMain(Action action) => MainThreadQueue.Enqueue(action);

    private static void Call<T>(List<Action<T>> listeners, T value)
    {
        // Iterates over a copy, since a listener may add targets or dispose the loader, and
        // changing the list during the loop would throw. A failing listener is logged and the
        // others are still called.
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Bundle consumer failed");
            }
        }
    }
}
