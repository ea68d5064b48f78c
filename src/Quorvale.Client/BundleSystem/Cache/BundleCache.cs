/*
 * Maps bundle names to files on disk and moves bundle bytes to and from them on pool tasks.
 * BundleCacheControl takes a bundle's info or a request and has BundleCacheHelper hash its two
 * aliases into a path, create the folder and test for the file. Save, Load and Delete rely on that
 * same check, so they agree on where a bundle lives. Load and CheckExistBundle answer through the
 * main-thread queue captured at the call, while Save and Delete return a task and only log
 * failures. The alias list behind downloadedGate keeps two saves of one bundle from overlapping.
 */
using System.Globalization;
using Builder.Utilities;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem.Cache;

/// <summary>Paths of the bundle disk cache: root/CACHE/H(folder alias)/H(bundle alias).quorvale.</summary>
public class BundleCacheHelper
{
    public const string BundleExtension = CacheHelper.FILE_TYPE;

    protected string _savePath;

    /// <summary>
    /// The cache root is resolved once, here; a configuration installed later does not move an
    /// existing helper.
    /// </summary>
    public BundleCacheHelper()
        : this(BundleSystemSettings.ResolveCacheRoot())
    {
    }

    public BundleCacheHelper(string savePath)
    {
        _savePath = savePath;
    }

    public string SavePath
    {
        get => _savePath;
        set => _savePath = value;
    }

    public string GetCacheDir => _savePath + "/" + CacheHelper.CACHE_DIR;

    /// <summary>
    /// Creates the folder only when both flags are true; with any other combination it just builds
    /// the path.
    /// </summary>
    public string GetFolderPath(string folderName, bool check, bool create)
    {
        var path = GetCacheDir + "/" + folderName;
        if (check && create)
        {
            CheckExistDirectory(path, true);
        }
        return path;
    }

    /// <summary>
    /// Tells whether the directory was there before the call, so the answer is false even when it
    /// has just been created.
    /// </summary>
    public static bool CheckExistDirectory(string directory, bool create)
    {
        if (Directory.Exists(directory))
        {
            return true;
        }
        if (create)
        {
            Directory.CreateDirectory(directory);
        }
        return false;
    }

    /// <summary>
    /// The extension is appended as given, so it must bring its own dot. An empty parent folder
    /// puts the file directly into the cache directory.
    /// </summary>
    public string GetFilePath(string fileName, string parentFolder, string extension) =>
        string.IsNullOrEmpty(parentFolder)
            ? GetCacheDir + "/" + fileName + extension
            : GetCacheDir + "/" + parentFolder + "/" + fileName + extension;

    /// <summary>
    /// Where the bundle lives and whether it is there; creates its folder. A name that cannot be hashed is a
    /// failure: an empty name would let an owner's bundles share one file.
    /// </summary>
    public Task<BundleCheckExistResult> CheckExistBundle(string folderAlias, string bundleAlias) => Task.Run(async () =>
    {
        var result = new BundleCheckExistResult();
        var folderHash = await GetHashString(folderAlias).ConfigureAwait(false);
        var fileHash = await GetHashString(bundleAlias).ConfigureAwait(false);
        if (string.IsNullOrEmpty(folderHash) || string.IsNullOrEmpty(fileHash))
        {
            throw new InvalidOperationException("Can`t hash the cache name of the bundle.");
        }
        // User "u", type 2 and bundle 15 give the aliases "u_BUNDLES" and "u_2_15", so the file is
        // H("u_2_15") plus the extension inside folder H("u_BUNDLES").
        result.PathToBundle = GetFilePath(fileHash, folderHash, BundleExtension);
        result.PathToFolder = GetFolderPath(folderHash, true, true);
        // Tests PathToBundle, so the path must be set first. The answer is a snapshot: the file
        // can still appear or vanish before the caller uses it.
        result.CheckExists();
        return result;
    });

    public static Task<string> GetHashString(string input) => CacheHelper.GetHashString(input);
}

/// <summary>
/// The bundle disk cache: existence checks, saves and reads on pool tasks. Callbacks run on the main thread of the
/// engine loop that asked, in a later frame; an answer arriving after that loop was replaced is dropped. Files are
/// written to a temporary file and renamed, so a read sees the whole file or none.
/// </summary>
public class BundleCacheControl
{
    private static BundleCacheControl? instance;
    private readonly object downloadedGate = new();
    /// <summary>
    /// Aliases being saved now, or found already on disk by an earlier save. Callers and pool tasks
    /// both touch it, so it is used only under downloadedGate.
    /// </summary>
    private readonly List<string> _downloadedBundles = [];

    public BundleCacheControl(BundleCacheHelper cacheHelper)
    {
        CacheHelper = cacheHelper;
        // The first control made becomes the shared one; later ones leave it alone unless Instance
        // is set explicitly.
        if (instance is null)
        {
            instance = this;
        }
    }

    public static BundleCacheControl? Instance
    {
        get => instance;
        set => instance = value;
    }

    public BundleCacheHelper CacheHelper { get; set; }

    /// <summary>Answers on the main thread; a failure goes to <paramref name="onFailed"/> so the caller's load can end.</summary>
    public void CheckExistBundle(BundleInfoBase bundleInfo, Action<BundleCheckExistResult>? callback, Action<Exception>? onFailed = null)
    {
        // Captured before the pool task starts, because the answer belongs to the loop of the
        // calling thread.
        var main = MainThreadQueue.Capture();
        Task.Run(async () =>
        {
            BundleCheckExistResult result;
            try
            {
                result = await CacheHelper.CheckExistBundle(bundleInfo.GetFolderAlias(), bundleInfo.GetBundleAlias()).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Log.Error("Error : Can`t check bundle in cache. Message [" + ex.Message + "\n" + ex.InnerException?.Message + "]");
                Answer(main, onFailed, ex);
                // Leaves before the success answer, so a caller hears through one callback or the
                // other, not both.
                return;
            }
            Answer(main, callback, result);
        });
    }

    public Task SaveToCache(BundleInfoBase bundleInfo, byte[] file) => Save(bundleInfo, file);

    public Task Save(BundleInfoBase bundleInfo, byte[] file)
    {
        var alias = bundleInfo.GetBundleAlias();
        // Looking up and adding under one lock lets a single save per alias through. A second
        // caller gets a completed task at once, even if the first write is still running.
        lock (downloadedGate)
        {
            if (_downloadedBundles.Contains(alias))
            {
                return Task.CompletedTask;
            }
            _downloadedBundles.Add(alias);
        }
        return Task.Run(async () =>
        {
            // Stays false after a write or a failure, so the alias is released and the next save
            // asks the disk again. It turns true when the file was already there; later saves then
            // return early until Delete drops the alias.
            var keepAlias = false;
            try
            {
                Log.Info("Save file to cache [" + Now() + "] " + bundleInfo);
                var item = new BundleCacheFileItem();
                item.Init(bundleInfo);
                var check = await CacheHelper.CheckExistBundle(item.GetFolderAlias(), item.GetBundleAlias()).ConfigureAwait(false);
                Log.Info("Save check exist " + check);
                if (check.Exists)
                {
                    Log.Info("Info : Can`t save bundle to cache. Message [ This bundle already have in cache!! ] " + bundleInfo);
                    keepAlias = true;
                    return;
                }
                item.PathToFolder = check.PathToFolder;
                item.PathToBundle = check.PathToBundle;
                Quorvale.Engine.AtomicFile.WriteAllBytes(item.PathToBundle, file);
                Log.Info("Save file to cache done [" + Now() + "] " + bundleInfo);
            }
            catch (Exception ex)
            {
                // A failed save is logged and swallowed, so the returned task still completes
                // normally and the load that supplied the bytes goes on.
                Log.Error("Error : Can`t save bundle to cache. Message [" + ex.Message + "\n" + ex.InnerException?.Message + "]");
            }
            finally
            {
                if (!keepAlias)
                {
                    lock (downloadedGate)
                    {
                        _downloadedBundles.Remove(alias);
                    }
                }
            }
        });
    }

    public void LoadFromCache(BundleCacheRequest request) => Load(request);

    /// <summary>Reads the cached file; <see cref="BundleCacheRequest.OnFailed"/> hears of a missing or unreadable file.</summary>
    public void Load(BundleCacheRequest request)
    {
        var main = MainThreadQueue.Capture();
        Task.Run(() => LoadOnWorker(request, main));
    }

    private async Task LoadOnWorker(BundleCacheRequest request, MainThreadPost main)
    {
        byte[] bytes;
        try
        {
            Log.Info("Load file from cache [" + Now() + "] " + request);
            var check = await CacheHelper.CheckExistBundle(request.GetFolderAlias(), request.GetBundleAlias()).ConfigureAwait(false);
            Log.Info("Load check exist " + check);
            if (!check.Exists)
            {
                Log.Info("Info : Can`t load bundle. Message [ This bundle doesn`t exist in cache!! ]");
                Answer(main, request.OnFailed, new FileNotFoundException("This bundle doesn`t exist in cache"));
                return;
            }
            // A file that vanishes after the check throws here and reaches OnFailed through the
            // catch below.
            bytes = await File.ReadAllBytesAsync(check.PathToBundle).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Error("Error : Can`t load bundle. Message [" + ex.Message + "\n" + ex.InnerException?.Message + "]");
            Answer(main, request.OnFailed, ex);
            return;
        }
        // Outside the try, so only one of OnComplete and OnFailed is queued for a request.
        Answer(main, request.OnComplete, bytes);
        Log.Info("Load file from cache done [" + Now() + "] " + request);
    }

    /// <summary>Removes a cached copy that proved bad, so the next load downloads it again.</summary>
    public Task Delete(BundleInfoBase bundleInfo) => Task.Run(async () =>
    {
        try
        {
            var check = await CacheHelper.CheckExistBundle(bundleInfo.GetFolderAlias(), bundleInfo.GetBundleAlias()).ConfigureAwait(false);
            if (check.Exists)
            {
                File.Delete(check.PathToBundle);
                Log.Warning("Deleted bad cached bundle " + bundleInfo);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Error : Can`t delete bundle from cache. Message [" + ex.Message + "]");
        }
        finally
        {
            // Runs even when the file was missing or could not be deleted. A kept alias would make
            // the next Save return early and never write the fresh download.
            lock (downloadedGate)
            {
                _downloadedBundles.Remove(bundleInfo.GetBundleAlias());
            }
        }
    });

    /// <summary>
    /// Queues the callback instead of calling it, as this runs on a pool thread; a null callback
    /// means nobody wants the answer.
    /// </summary>
    private static void Answer<T>(MainThreadPost main, Action<T>? callback, T value)
    {
        if (callback is not null)
        {
            main.Enqueue(() => callback(value));
        }
    }

    private static string Now() => DateTime.UtcNow.ToString(CultureInfo.InvariantCulture);
}
