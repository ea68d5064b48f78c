namespace Quorvale.BundleSystem;

public enum BundleLoaderProcessType
{
    PREPARE = 0,
    START_DOWNLOAD = 1,
    DOWNLOADING = 2,
    DOWNLOADED = 3,
    START_DECODE = 4,
    DECODING = 5,
    DECODED = 6,
    START_EXTRACT = 7,
    EXTRACTING = 8,
    EXTRACTED = 9,
    START_UNPACK = 10,
    UNPACKING = 11,
    UNPACKED = 12,
    INITIALIZATION = 13,
    ERROR = 14,
}

/// <summary>Coarse stage of a load; consumers show the member name as the progress title.</summary>
public enum BundleLoaderStatus
{
    PREPARE = 0,
    DOWNLOADING = 1,
    DECODING = 2,
    UNPACKING = 3,
    INITIALIZATION = 4,
    ERROR = 5,
}

public enum UnpackerMethodType
{
    /// <summary>Scene bundle: the result is its scene paths.</summary>
    NONE = 0,

    /// <summary>The result is the first object template of the bundle.</summary>
    PREFAB = 1,

    /// <summary>Every asset is loaded and kept until unloaded; the result is empty.</summary>
    ASSETS = 2,
}
