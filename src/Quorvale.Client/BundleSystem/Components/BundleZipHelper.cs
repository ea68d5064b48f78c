using System.Globalization;
using System.IO.Compression;
using Quorvale.BundleSystem.BFile;
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem.Components;

/// <summary>
/// Extracts a decrypted bundle archive into memory on a worker, entry after entry, reporting progress over all
/// entries together. Entry count and expanded size are capped by the settings; overflow is an extraction error.
/// </summary>
public sealed class BundleZipHelper : ComponentBase
{
    private ZipArchive? _zip;
    private int _entryId;
    private int _unpackGlobalProgress;
    private int _unpackEntryProgress;
    private int _totalProgress;
    private BundleFiles? _bundleFiles;
    private long _budget;

    public Action<BundleFiles>? ExtractingDone { get; set; }

    public Action<Exception>? ExtractingError { get; set; }

    public Action<int>? ExtractingProgress { get; set; }

    public int GetEntryCount => _zip?.Entries.Count ?? 0;

    // Taken on the main thread when the helper is made; the extraction runs on a worker.
    private readonly BundleSystemConfiguration settings = BundleSystemSettings.Current;

    public void TryUnpackedZip(Stream stream, int type) => Task.Run(() => Extract(stream, type));

    private void Extract(Stream stream, int type)
    {
        try
        {
            _bundleFiles = new BundleFiles(type);
            _entryId = 0;
            _unpackGlobalProgress = 0;
            _budget = settings.MaxExtractedBytes;
            try
            {
                _zip = BoundedZip.Open(stream, settings.MaxArchiveEntries);
            }
            catch (InvalidDataException ex)
            {
                throw new InvalidDataException("Error decompress archive [" + ex.Message + "]", ex);
            }
            if (GetEntryCount == 0)
            {
                throw new InvalidDataException("Archive has no entries.");
            }
            _totalProgress = GetEntryCount * 100;
            var count = GetEntryCount;
            for (; _entryId < count; _entryId++)
            {
                if (Disposed)
                {
                    return;
                }
                Unpack();
            }
            CloseZip();
            ExtractingDone?.Invoke(_bundleFiles);
        }
        catch (OperationCanceledException)
        {
            CloseZip();
        }
        catch (Exception ex)
        {
            CloseZip();
            ExtractingError?.Invoke(ex);
        }
    }

    /// <summary>Extracts the entry at the current index.</summary>
    public void Unpack()
    {
        var entry = _zip!.Entries[_entryId];
        _unpackEntryProgress = 0;
        byte[] bytes;
        try
        {
            bytes = BoundedZip.ReadEntry(entry, ref _budget, Zip_ExtractProgress, () => Disposed);
        }
        catch (InvalidDataException ex)
        {
            Zip_ZipError(ex);
            throw new InvalidDataException("Error decompress archive [" + ex.Message + "]", ex);
        }
        _bundleFiles!.AddFile(entry.FullName, bytes);
    }

    public void Zip_ExtractProgress(long written, long total)
    {
        var percent = total > 0 ? (int)((float)written / total * 100f) : 0;
        percent = Math.Min(percent, 100);
        _unpackGlobalProgress += percent - _unpackEntryProgress;
        _unpackEntryProgress = percent;
        ExtractingProgress?.Invoke((int)((float)_unpackGlobalProgress / _totalProgress * 100f));
    }

    public void Zip_ZipError(Exception error) => Log.Warning("Extract bundle log : archive error " + error.Message);

    public void LogUnpacking(string text) =>
        Log.Info("Extract bundle log : [" + DateTime.Now.ToString(CultureInfo.InvariantCulture) + "] " + text);

    public override void Dispose()
    {
        base.Dispose();
        ExtractingDone = null;
        ExtractingError = null;
        ExtractingProgress = null;
    }

    private void CloseZip()
    {
        _zip?.Dispose();
        _zip = null;
    }
}
