/*
 * Drives the upload from the button click to the stored result. Some tests start a real backend
 * inside the process and read the records and pictures back over HTTP. Others put a Handler under
 * BackendClient that fakes replies or records the request. The scene advances only when the rig
 * steps it, so each wait is a StepUntil with a time limit and not a sleep. A success deletes the
 * built files and a failure keeps them, so the tests look at the disk as well as at the response
 * view.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using Quorvale.BundleSystem;
using Quorvale.Common;
using Quorvale.SDK;
using Quorvale.SDK.Controllers;
using Quorvale.SDK.Helpers;
using Quorvale.SDK.Managers;

namespace Quorvale.Client.Tests.SDK;

/// <summary>Uploads from the tool's form to the real backend in-process, and the ways they fail.</summary>
public sealed class UploadRequestTests
{
    /// <summary>
    /// An upper bound for a slow machine; StepUntil returns as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Reads the creator's own, non-public bundles of one type through the backend's route,
    /// independently of the tool's code.
    /// </summary>
    private static async Task<JArray> OwnAsync(UploadToolRig rig, string type)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get,
            new Uri(rig.Backend!.BundlesRoot, "Bundle/GetBundleInfoListByContentType?isPublic=false&type=" + type));
        // The header holds the bare token without a scheme, so it is added without the client's
        // format check.
        request.Headers.TryAddWithoutValidation("Authorization", rig.Creator!.Token);
        using var response = await http.SendAsync(request);
        return JArray.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// GetByteArrayAsync throws on an error status, so a missing picture fails the test here and
    /// not later in the header check.
    /// </summary>
    private static async Task<byte[]> GetAsync(UploadToolRig rig, string path)
    {
        using var http = new HttpClient();
        return await http.GetByteArrayAsync(new Uri(rig.Backend!.HttpBaseUri, path));
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the header chunk's length and type at 4 bytes
    /// each. Width is therefore at offset 16 and height at 20, both big-endian; after the bit depth
    /// at 24 comes the colour type at 25. Colour type 2 means RGB without alpha.
    /// </summary>
    private static (int Width, int Height, int ColourType) PngHeader(byte[] png) =>
        (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[25]);

    /// <summary>
    /// Goes through the button's click event, so the form's validation runs before the upload as it
    /// does for a user.
    /// </summary>
    private static void Upload(UploadToolRig rig) => rig.Form._uploadBtn!.onClick.Invoke();

    [Fact]
    public async Task An_avatar_goes_up_with_its_preview_and_is_listed_among_the_creators_own_avatars()
    {
        await using var rig = new UploadToolRig();
        await rig.StartBackendAsync();
        rig.Build(BundleType.AVATAR);
        rig.Open();
        // The bundle is loaded over several frames; the preview is taken from the stage, so the
        // upload waits until the content is there.
        Assert.True(rig.StepUntil(() => rig.Find<BuiltBundleStage>().IsLoaded, Wait));
        Assert.NotNull(rig.Find<BuiltBundleStage>().Content);
        rig.Fill("Box Fox", description: "Grüße from the test");

        Upload(rig);
        Assert.True(rig.StepUntil(() => rig.Response.Shown, Wait));

        Assert.Equal(new UploadResponseViewState(true, "Upload success!!", true), rig.Response);
        Assert.False(rig.Find<Quorvale.SDK.Views.UploadProgressView>().gameObject.activeSelf);
        // After a success both built files are gone, so the same bundle cannot be sent again
        // without a new build.
        Assert.False(File.Exists(BuildAndUploadHelper.PathToBundle));
        Assert.False(File.Exists(BuildAndUploadHelper.PathToBundleZip));

        // The route the avatars tab reads lists it for the same account.
        var own = await OwnAsync(rig, "AVATAR");
        // Single with a condition demands exactly one match, which catches a missing record as
        // well as a double upload.
        var record = (JObject)Assert.Single(own, r => r.Value<string>("Name") == "Box Fox");
        Assert.Equal("Grüße from the test", record.Value<string>("Description"));
        Assert.Equal("CUSTOM", record.Value<string>("AvatarTypeInfo"));
        Assert.Equal("FEMALE", record.Value<string>("Gender"));
        Assert.Equal("demo1", record.Value<string>("Author"));
        Assert.Equal(rig.Creator!.UserId, record.Value<string>("UserId"));
        var preview = await GetAsync(rig, record.Value<string>("PreviewContent")!);
        Assert.Equal((630, 410, 2), PngHeader(preview));
    }

    [Fact]
    public async Task A_world_lists_the_creators_tokens_per_chain_and_goes_up_with_three_pictures()
    {
        await using var rig = new UploadToolRig();
        await rig.StartBackendAsync();
        rig.Build(BundleType.QUORVALE_WORLD);
        var form = rig.Open();
        var sizes = form.TokenSizeUiSelector!;
        // The token lists arrive from two services while frames run, so the selectors are read
        // only once a size is offered.
        Assert.True(rig.StepUntil(() => sizes.Options.Count > 0, Wait));
        // Marketplace tokens (Ethereum, FTX) and the service's (Solana), by chain.
        Assert.Equal(["Ethereum", "Solana", "FTX"], form.BlockchainTypeSelector!.Options);
        // Ethereum is the chain selected at the start, so its sizes are listed first. Each choice
        // of another chain below must replace the list, not add to it.
        Assert.Equal(["S FE", "M"], sizes.Options);
        form.BlockchainTypeSelector.SelectedItem(1);
        Assert.Equal(["S FE"], sizes.Options);
        form.BlockchainTypeSelector.SelectedItem(2);
        Assert.Equal(["M FE"], sizes.Options);
        // The size follows chain and token together; the founders' M on FTX allows 250 MB.
        Assert.Equal(250, form.SelectedWorldSize);
        // Back on Ethereum, the first size in the list, S FE, is selected without a click. The
        // upload below relies on this choice.
        form.BlockchainTypeSelector.SelectedItem(0);
        Assert.Equal(BaseWorldType.S_FE, form.SelectedBaseWorldType);
        Assert.False(form._loadOpenSeaInfo!.activeSelf);

        rig.Fill("Green Field");
        Upload(rig);
        Assert.True(rig.StepUntil(() => rig.Response.Shown, Wait));
        Assert.Equal("Upload success!!", rig.Response.Text);

        var record = (JObject)Assert.Single(await OwnAsync(rig, "QUORVALE_WORLD"));
        var data = JObject.Parse(record.Value<string>("Data")!);
        // The record carries the chosen token and not the bundle's real size: S FE on Ethereum is
        // 125 MB and chain 0. The build step had left these values at 0, so the form must have
        // filled them in.
        Assert.Equal(125, data.Value<int>("WorldSize"));
        Assert.Equal(0, data.Value<int>("BlockchainType"));
        Assert.True(data.Value<long>("Length") > 0);
        var id = record.Value<int>("Id");
        Assert.Equal((630, 410, 2), PngHeader(await GetAsync(rig, "assetBundles/" + id + ".png")));
        // The 360 picture is twice as wide as it is high, as an equirectangular panorama has to
        // be, and is stored under the same id as the flat preview.
        Assert.Equal((2048, 1024, 2), PngHeader(await GetAsync(rig, "worlds360/" + id + ".png")));
    }

    [Fact]
    public async Task A_marketplace_that_refuses_the_key_still_leaves_the_services_tokens_to_choose_from()
    {
        await using var rig = new UploadToolRig();
        await rig.StartBackendAsync(o => o.MarketplaceApiKey = "00000000000000000000000000000000");
        rig.Build(BundleType.QUORVALE_WORLD);
        var form = rig.Open();
        Assert.True(rig.StepUntil(() => form.TokenSizeUiSelector!.Options.Count > 0, Wait));

        // Only the fixed beginning is compared, because the rest of the message depends on the
        // marketplace's reply.
        Assert.Contains(rig.Logs.Messages, m => m.StartsWith("Can`t get info about Open Sea assets. ", StringComparison.Ordinal));
        // A chain without tokens shows the single entry "NONE". That entry also ends the wait
        // above, so the wait does not prove that a token was found.
        Assert.Equal(["NONE"], form.TokenSizeUiSelector!.Options);
        form.BlockchainTypeSelector!.SelectedItem(1);
        Assert.Equal(["S FE"], form.TokenSizeUiSelector.Options);
        Assert.False(form._loadOpenSeaInfo!.activeSelf);
    }

    [Fact]
    public async Task A_world_the_backend_refuses_shows_the_error_ends_the_progress_and_logs_the_reason()
    {
        await using var rig = new UploadToolRig();
        // The backend knows the creator but lists no tokens for the account, which gives both the
        // form and the server a reason to refuse.
        await rig.StartBackendAsync(o => o.WorldTokenHolders = [new Quorvale.Backend.WorldTokenHolder("demo1", "0xabc", [])]);
        rig.Build(BundleType.QUORVALE_WORLD);
        var form = rig.Open();
        Assert.True(rig.StepUntil(() => form.TokenSizeUiSelector!.Options.Count > 0, Wait));
        // The creator holds nothing, so the form refuses first ...
        rig.Fill("Green Field");
        Assert.False(form.IsValidate());
        // ... and a form that lets it through meets the backend's own check.
        form.TokenSizeUiSelector!.Init([BaseWorldType.S]);
        // Closes the form's own refusal first. Otherwise Shown would still be true and the wait
        // below would end before the upload had answered.
        rig.Find<Quorvale.SDK.Views.UploadResponseView>().OkBtn();
        Upload(rig);
        Assert.True(rig.StepUntil(() => rig.Response.Shown, Wait));

        Assert.Equal("Upload error!!", rig.Response.Text);
        Assert.False(rig.Find<Quorvale.SDK.Views.UploadProgressView>().gameObject.activeSelf);
        // The view shows only a general text, so the server's reason, which mentions the token,
        // has to be found in the log.
        Assert.Contains(rig.Logs.Messages, m => m.StartsWith("Upload bundle error : ", StringComparison.Ordinal) && m.Contains("token", StringComparison.Ordinal));
        Assert.Empty(await OwnAsync(rig, "QUORVALE_WORLD"));
    }

    /// <summary>
    /// Four ways for a POST to fail: an exception before any reply, two error statuses without a
    /// body and one with a reason. The first name must begin with "network", because the test picks
    /// its extra check by that prefix.
    /// </summary>
    public static TheoryData<string, Func<HttpRequestMessage, HttpResponseMessage>> BrokenServices => new()
    {
        { "network error during the POST", _ => throw new HttpRequestException("Connection reset by peer") },
        { "server error with an empty body", _ => new HttpResponseMessage(HttpStatusCode.InternalServerError) },
        { "too large, empty body", _ => new HttpResponseMessage(HttpStatusCode.RequestEntityTooLarge) },
        { "refused with a reason", _ => new HttpResponseMessage(HttpStatusCode.BadRequest) { Content = new StringContent("the form is malformed") } },
    };

    [Theory]
    [MemberData(nameof(BrokenServices))]
    public async Task Every_failed_upload_ends_the_progress_shows_the_error_and_frees_the_tool(string name, Func<HttpRequestMessage, HttpResponseMessage> reply)
    {
        await using var rig = new UploadToolRig();
        rig.Build(BundleType.AVATAR);
        var posts = 0;
        // The handler answers in place of the network, so the port in the address below is never
        // contacted. The counter shows how often the tool tried.
        BackendClient.Current.UseHandler(new Handler(request =>
        {
            posts++;
            return reply(request);
        }));
        rig.Open();
        // Installed after Open, so these are the settings in force when the button is clicked.
        UploadToolSettings.Install(new UploadToolSettings { UploadBaseUrl = "http://127.0.0.1:9/avatars/" });
        rig.Fill("Fox");

        Upload(rig);
        Assert.True(rig.StepUntil(() => rig.Response.Shown, Wait), name);

        // One click makes one POST: a failure is reported and not retried.
        Assert.Equal(1, posts);
        Assert.Equal("Upload error!!", rig.Response.Text);
        Assert.False(rig.Find<Quorvale.SDK.Views.UploadProgressView>().gameObject.activeSelf);
        // If this flag stayed set, the tool would remain busy after the error and the kept files
        // could not be sent again.
        Assert.False(rig.Form.UploadControllerRef!.IsUploading);
        Assert.Single(rig.Logs.Messages, m => m.StartsWith("Upload bundle error : ", StringComparison.Ordinal));
        // What was built is kept for the next try.
        Assert.True(File.Exists(BuildAndUploadHelper.PathToBundle), name);
        Assert.True(File.Exists(BuildAndUploadHelper.PathToBundleZip), name);
        // Only the exception means that the connection itself failed; the other replies did
        // arrive, so the extra message is required just for this row.
        if (name.StartsWith("network", StringComparison.Ordinal))
        {
            Assert.Contains("Internet connection problem", rig.Logs.Messages);
        }
    }

    [Fact]
    public async Task Without_a_network_nothing_is_sent_and_the_form_stays()
    {
        await using var rig = new UploadToolRig();
        rig.Build(BundleType.AVATAR);
        var posts = 0;
        // The handler would answer with success, so a request sent by mistake shows up in the
        // counter instead of passing as another network error.
        BackendClient.Current.UseHandler(new Handler(_ =>
        {
            posts++;
            return new HttpResponseMessage(HttpStatusCode.OK);
        }));
        rig.Open(reachable: false);
        rig.Fill("Fox");
        Upload(rig);
        Assert.True(rig.StepUntil(() => rig.Logs.Contains("Internet connection problem"), Wait));
        // Ten more frames give a late request the chance to appear before the counter is read.
        rig.Step(10);
        Assert.Equal(0, posts);
        Assert.False(rig.Response.Shown);
        Assert.True(File.Exists(BuildAndUploadHelper.PathToBundle));
    }

    [Fact]
    public async Task The_upload_record_travels_as_ascii_json_with_the_fields_in_order_and_an_avatar_sends_two_parts()
    {
        await using var rig = new UploadToolRig();
        rig.Build(BundleType.AVATAR);
        string? info = null;
        var parts = new List<string>();
        string? authorization = null;
        // Copies what it needs out of the request while it is being sent, and the assertions run
        // after the response is shown. Single throws if a header is missing or given twice, and
        // the empty JSON reply lets the upload end as a success.
        BackendClient.Current.UseHandler(new Handler(request =>
        {
            info = request.Headers.GetValues("assetBundleInfo").Single();
            authorization = request.Headers.GetValues("Authorization").Single();
            var body = request.Content!.ReadAsStringAsync().Result;
            // Lists the form parts by name in the order they were written; the quotes are optional
            // in the pattern because the name may be written with or without them.
            parts.AddRange(System.Text.RegularExpressions.Regex.Matches(body, "Content-Disposition: form-data; name=\"?(\\w+)\"?").Select(m => m.Groups[1].Value));
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };
        }));
        rig.Open();
        UploadToolSettings.Install(new UploadToolSettings { UploadBaseUrl = "http://127.0.0.1:9/avatars/" });
        rig.Fill("Fox", description: "Grüße");
        Upload(rig);
        Assert.True(rig.StepUntil(() => rig.Response.Shown, Wait));

        Assert.Equal(["file", "preview"], parts);
        Assert.Equal("token-1", authorization);
        // The record travels in a header, so characters such as "ü" must be sent as JSON escapes.
        // Parsing it below must give the original "Grüße" back.
        Assert.All(info!, c => Assert.True(c < 128));
        var record = JObject.Parse(info!);
        // Comparing the names as a sequence fixes their order too, so adding or moving a field of
        // the record fails here.
        Assert.Equal(["Id", "Name", "Description", "Gender", "IsPublic", "ContentType", "Author", "Data"], record.Properties().Select(p => p.Name));
        Assert.Equal("Grüße", record.Value<string>("Description"));
        Assert.Equal(2, record.Value<int>("ContentType"));
    }

    /// <summary>
    /// Answers each request from the given function. Task.Run moves the call off the thread that
    /// steps the scene and turns an exception from the function into a failed task, as a broken
    /// connection would.
    /// </summary>
    private sealed class Handler(Func<HttpRequestMessage, HttpResponseMessage> reply) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.Run(() => reply(request), cancellationToken);
    }
}
