namespace Quorvale.SDK.Helpers;

/// <summary>The stored preferences the SDK's build step leaves for the upload tool.</summary>
public enum SDKPrefsKey
{
    /// <summary>Integer: the built bundle's <see cref="BundleObjectType"/>.</summary>
    BUNDLE_TYPE_KEY = 0,

    /// <summary>Text: JSON of the bundle's upload record.</summary>
    BUNDLE_DTO_KEY = 1,

    /// <summary>Text: x, y and z of the world preview camera joined by "|".</summary>
    WORLD_PREVIEW_CAM_POS = 2,

    /// <summary>Text: lower-case hexadecimal MD5 of the built bundle file.</summary>
    ASSET_BUNDLE_MD5_HASH = 3,
}

public static class SDKPrefsKeyHelper
{
    public static string ToKey(this SDKPrefsKey key) => key switch
    {
        SDKPrefsKey.BUNDLE_TYPE_KEY => "UploadedBundleType",
        SDKPrefsKey.BUNDLE_DTO_KEY => "UploadedBundleDTO",
        SDKPrefsKey.WORLD_PREVIEW_CAM_POS => "WorldPreviewCameraPos",
        SDKPrefsKey.ASSET_BUNDLE_MD5_HASH => "AssetBundleHash",
        _ => string.Empty,
    };
}
