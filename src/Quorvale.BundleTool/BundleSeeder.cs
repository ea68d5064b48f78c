/*
 * Talks to the backend over HTTP on behalf of one bundle owner. LoginAsync comes first, because
 * the other calls need the Login it returns and send its token as a header. UploadAsync sends the
 * bundle and preview pictures as a multipart form and the bundle's description as JSON in a
 * header; for a world it first asks WorldDataAsync for a token large enough. A reply without a
 * success status becomes an InvalidOperationException. The HttpClient belongs to the caller and is
 * not disposed here.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.Contracts;

namespace Quorvale.BundleTool;

/// <summary>Puts bundles into a running backend through its HTTP API: log in, then upload as the owner.</summary>
public sealed class BundleSeeder(HttpClient http, Uri backendRoot)
{
    /// <summary>
    /// These paths are joined to backendRoot by Uri rules: with a relative path, a root ending in
    /// "/api" loses that segment, while "/api/" keeps it. BundleBuilder adds the final slash for
    /// this reason.
    /// </summary>
    public const string LoginPath = Routes.Identity + IdentityRoutes.Login;
    public const string UploadPath = Routes.Bundles + BundleRoutes.Upload;
    public const string UploadWorldPath = Routes.Bundles + BundleRoutes.UploadWorld;

    /// <summary>
    /// UserId matters beyond the login, as BundleBuilder encrypts with it; a bundle made for
    /// another id has another key.
    /// </summary>
    public sealed record Login(string UserId, string Token, string NickName = "", string Wallet = "");

    public async Task<Login> LoginAsync(string login, string password, CancellationToken cancel = default)
    {
        // Building the body as a JObject escapes quotes and backslashes in the login or password.
        var body = new JObject { ["Login"] = login, ["Password"] = password }.ToString(Formatting.None);
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(new Uri(backendRoot, LoginPath), content, cancel);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException("Login refused (" + (int)response.StatusCode + ").");
        }
        var reply = JObject.Parse(await response.Content.ReadAsStringAsync(cancel));
        var id = reply.Value<string>("Id");
        var token = reply.Value<string>("Token");
        // Id and token are required because later steps depend on them; a missing nickname or
        // wallet just becomes empty text.
        if (string.IsNullOrEmpty(id) || string.IsNullOrEmpty(token))
        {
            throw new InvalidOperationException("Login reply without user id or token.");
        }
        return new Login(id, token, reply.Value<string>("NickName") ?? "", reply.Value<string>("OpenSeaWallet") ?? "");
    }

    /// <summary>Makes the owner wear a model avatar: their model avatar URL becomes <paramref name="modelAvatarUrl"/>.</summary>
    public async Task WearAsync(Login owner, string modelAvatarUrl, CancellationToken cancel = default)
    {
        // Escaping keeps characters such as "&" and "?" inside the parameter's value instead of
        // letting them split the query.
        var path = Quorvale.Contracts.Routes.Identity + Quorvale.Contracts.IdentityRoutes.SetModelAvatarUrl + "?ModelAvatarUrl=" + Uri.EscapeDataString(modelAvatarUrl);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backendRoot, path));
        // Adding without validation sends the token as it stands, with no demand that it follow
        // the standard header format.
        request.Headers.TryAddWithoutValidation(BackendHeaders.Authorization, owner.Token);
        using var response = await http.SendAsync(request, cancel);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException("Avatar change refused (" + (int)response.StatusCode + ").");
        }
    }

    /// <summary>
    /// A world's upload data: the smallest of the owner's Solana world tokens (as the maker's token service lists them)
    /// that holds the file. A world needs a token that fits it.
    /// </summary>
    public async Task<string> WorldDataAsync(Login owner, long length, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(backendRoot, Routes.Bundles + BundleRoutes.ServiceWorldTokens));
        request.Headers.TryAddWithoutValidation(BackendHeaders.Authorization, owner.Token);
        using var response = await http.SendAsync(request, cancel);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException("World tokens not available (" + (int)response.StatusCode + ").");
        }
        var reply = JObject.Parse(await response.Content.ReadAsStringAsync(cancel));
        // A missing or non-array list counts as empty. Only plain digits parse; text such as "-5"
        // becomes 0 and is dropped. Sizes are in units of 1,048,576 bytes: for a file of 3,000,000
        // bytes, 2 is too small (2,097,152), and of 10, 3 and 5 the result is 3. The cast to long
        // matters from 2048 up, where the product no longer fits an int.
        var sizes = (reply[nameof(Quorvale.SDK.BlockchainType.Solana)] as JArray ?? [])
            .Select(t => int.TryParse((string?)t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var mb) ? mb : 0)
            .Where(mb => mb > 0 && (long)mb * 1_048_576 >= length)
            .Order()
            .ToList();
        if (sizes.Count == 0)
        {
            throw new InvalidOperationException("The owner holds no Solana world token that fits a world of " + length + " bytes.");
        }
        return "{\"WorldSize\":" + sizes[0] + ",\"Length\":" + length + ",\"BlockchainType\":" + (int)Quorvale.SDK.BlockchainType.Solana + "}";
    }

    /// <summary>Uploads an encrypted bundle file and returns the backend's record of it.</summary>
    public async Task<BundleInfoReply> UploadAsync(Login owner, byte[] file, BundleType type, string name, string description,
        string gender, bool isPublic, CancellationToken cancel = default)
    {
        // For a world, Data is fetched while this object is built, so an owner without a fitting
        // token fails before anything is uploaded. The length passed is that of the encrypted
        // file.
        var info = new JObject
        {
            ["Id"] = 0,
            ["Name"] = name,
            ["Description"] = description,
            ["Gender"] = gender,
            ["IsPublic"] = isPublic,
            ["ContentType"] = (int)type,
            ["Author"] = name,
            ["Data"] = type == BundleType.QUORVALE_WORLD ? await WorldDataAsync(owner, file.Length, cancel) : string.Empty,
        };
        using var form = new MultipartFormDataContent();
        var filePart = new ByteArrayContent(file);
        filePart.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(filePart, "file", "bundle.quorvale");
        // A 2x2 picture takes 2 * 2 * 4 = 16 bytes; all are 180, alpha included, which gives a
        // partly transparent grey.
        var preview = PngWriter.Encode(2, 2, Enumerable.Repeat((byte)180, 16).ToArray());
        form.Add(new ByteArrayContent(preview) { Headers = { ContentType = new MediaTypeHeaderValue("image/png") } }, "preview", "preview.png");
        if (type == BundleType.QUORVALE_WORLD)
        {
            form.Add(new ByteArrayContent(preview) { Headers = { ContentType = new MediaTypeHeaderValue("image/png") } }, "preview360", "preview360.png");
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backendRoot, type == BundleType.QUORVALE_WORLD ? UploadWorldPath : UploadPath))
        {
            Content = form,
        };
        request.Headers.TryAddWithoutValidation(BackendHeaders.Authorization, owner.Token);
        // The header must stay ASCII: escape everything else.
        request.Headers.TryAddWithoutValidation("assetBundleInfo", JsonConvert.SerializeObject(info, new JsonSerializerSettings { StringEscapeHandling = StringEscapeHandling.EscapeNonAscii }));
        using var response = await http.SendAsync(request, cancel);
        // The body is read before the status is checked so that a refusal can carry the backend's
        // own text.
        var text = await response.Content.ReadAsStringAsync(cancel);
        if (!response.IsSuccessStatusCode)
        {
            throw new InvalidOperationException("Upload refused (" + (int)response.StatusCode + "): " + text);
        }
        // An empty body or a JSON null deserializes to null and is reported as a failure.
        return JsonConvert.DeserializeObject<BundleInfoReply>(text) ?? throw new InvalidOperationException("Upload reply is empty.");
    }
}
