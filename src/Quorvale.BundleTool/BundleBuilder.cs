using System.Globalization;
using Newtonsoft.Json;
using Quorvale.BundleSystem;
using Quorvale.Engine;
using Quorvale.SDK.Controllers;
using Quorvale.SDK.DTO;
using Quorvale.SDK.DTO.BundleObject;
using Quorvale.SDK.Helpers;

namespace Quorvale.BundleTool;

/// <summary>
/// The SDK's build step: leaves a bundle, its stored preferences and the creator's identity where the upload tool
/// looks for them. The bundle is encrypted for the creator who logs in here, so only that account can upload it.
/// </summary>
public static class BundleBuilder
{
    public static async Task<int> BuildAsync(string backendText, string login, string password,
        (BundleType Type, string Name, List<KeyValuePair<string, byte[]>> Entries) source, string? dataDir, byte[] salt,
        string? previewPos, TextWriter output)
    {
        var backend = new Uri(backendText.TrimEnd('/') + "/", UriKind.Absolute);
        if (!backend.IsLoopback)
        {
            throw new ArgumentException("build talks to a local backend only");
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(1) };
        var creator = await new BundleSeeder(http, backend).LoginAsync(login, password);
        var result = Build(source.Type, source.Entries, creator, dataDir, salt, previewPos);
        output.WriteLine("Built " + source.Type + " bundle \"" + source.Name + "\" for " + login + " (" + result.Length + " bytes)");
        output.WriteLine("Bundle: " + BuildAndUploadHelper.PathToBundle);
        output.WriteLine("MD5: " + result.Hash);
        return 0;
    }

    /// <summary>Writes the bundle files, the four preferences and the creator's identity; answers the file's length and hash.</summary>
    public static (long Length, string Hash) Build(BundleType type, IReadOnlyList<KeyValuePair<string, byte[]>> entries,
        BundleSeeder.Login creator, string? dataDir, byte[] salt, string? previewPos)
    {
        System.Numerics.Vector3? cameraPosition = previewPos is null ? null : ParsePosition(previewPos);
        var archive = BundlePacker.Zip(entries);
        // Read it back as the tool will, so a bundle the tool cannot show is refused here.
        var record = RecordOf(archive, type, out var worldPreview);

        DataFolders.Configure(dataDir);
        Preferences.Reload();
        AtomicFile.WriteAllBytes(BuildAndUploadHelper.PathToBundleZip, archive);
        AtomicFile.WriteAllBytes(BuildAndUploadHelper.PathToBundle, BundlePacker.Encrypt(archive, creator.UserId, (int)type, salt));
        var hash = MD5Helper.GetFileHash(BuildAndUploadHelper.PathToBundle);

        Preferences.SetInt(SDKPrefsKey.BUNDLE_TYPE_KEY.ToKey(), (int)type);
        Preferences.SetString(SDKPrefsKey.BUNDLE_DTO_KEY.ToKey(), JsonConvert.SerializeObject(record));
        var camera = cameraPosition ?? worldPreview ?? System.Numerics.Vector3.Zero;
        Preferences.SetString(SDKPrefsKey.WORLD_PREVIEW_CAM_POS.ToKey(), string.Join("|",
            new[] { camera.X, camera.Y, camera.Z }.Select(v => v.ToString(CultureInfo.InvariantCulture))));
        Preferences.SetString(SDKPrefsKey.ASSET_BUNDLE_MD5_HASH.ToKey(), hash);
        Preferences.Save();
        DataController.SaveUserInfo(new UserInfoDTO { Token = creator.Token, NickName = creator.NickName, OpenSeaWallet = creator.Wallet });
        return (new FileInfo(BuildAndUploadHelper.PathToBundle).Length, hash);
    }

    /// <summary>The upload record the bundle's configuration gives (a plain one when it has none) and a world's 360 camera place.</summary>
    private static UploadedAssetBundleDTO RecordOf(byte[] archive, BundleType type, out System.Numerics.Vector3? worldPreview)
    {
        EngineLoop.CreateHeadless();
        var content = BuiltBundleContent.Read(archive);
        var root = content.Instantiate(null);
        var config = BuiltBundleContent.ConfigOf(root);
        var record = config?.GetAssetBundleDTO() ?? new UploadedAssetBundleDTO();
        // The bundle is encrypted for this type; the record must say the same.
        record.ContentType = (int)type;
        worldPreview = config is SDK.BundleObject.WorldConfig world ? world.World360PreviewPos : null;
        if (type == BundleType.QUORVALE_WORLD && string.IsNullOrEmpty(record.Data))
        {
            record.Data = JsonConvert.SerializeObject(new SDK.DTO.BundleObject.Additional.WorldAdditionalData(0, 0, 0));
        }
        return record;
    }

    private static System.Numerics.Vector3 ParsePosition(string text)
    {
        var parts = text.Split('|');
        if (parts.Length != 3 || !parts.All(p => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)))
        {
            throw new ArgumentException("--preview-pos wants X|Y|Z, got " + text);
        }
        var v = parts.Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new System.Numerics.Vector3(v[0], v[1], v[2]);
    }
}
