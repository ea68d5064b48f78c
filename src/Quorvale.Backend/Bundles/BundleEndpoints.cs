/*
 * Maps the HTTP addresses that read, list and upload bundles and that serve preview pictures.
 * Bundle and avatar-list requests are first tied to a user through the token and get 401 without
 * one; the preview addresses ask for no token. Reads go from the store through BundleReplies to
 * JSON. Uploads pass through UploadAsync, which checks the header metadata before it reads the
 * body, stages the files, checks them, and only then lets BundleStore.Commit make the record.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Data;
using Quorvale.Backend.Identity;
using Quorvale.Contracts;

namespace Quorvale.Backend.Bundles;

internal static class BundleEndpoints
{
    private const string UploadInfoHeader = "assetBundleInfo";

    public static void Map(IEndpointRouteBuilder app, BackendContext ctx, BundleStore bundles)
    {
        // The route constant's closing slash is trimmed because each address below adds its own
        // leading one.
        var group = app.MapGroup("/" + Routes.Bundles.TrimEnd('/'));
        group.MapGet("/" + BundleRoutes.One + "{id:int}", (HttpContext http, int id) =>
            WithCaller(ctx, http, caller =>
            {
                var row = ctx.Store.FindBundle(id);
                // Another user's bundle reads as missing here; its owner-qualified address is byId.
                return row is null || row.OwnerId != caller.Id ? Results.NotFound() : Json.Reply(BundleReplies.From(row));
            }));
        // The caller only has to be signed in; the owner is taken from userId. Owner and type must
        // both match the stored record, and a mismatch is answered like a missing bundle.
        group.MapGet("/" + BundleRoutes.ById, (HttpContext http, string? userId, string? type, string? id) =>
            WithCaller(ctx, http, _ =>
            {
                var contentType = ParseType(type);
                if (string.IsNullOrEmpty(userId) || contentType is null
                    || !int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var bundleId))
                    return ctx.BadRequest(http, "userId, type and id are required");
                var row = ctx.Store.FindBundle(bundleId);
                return row is null || row.OwnerId != userId || row.ContentType != contentType
                    ? Results.NotFound()
                    : Json.Reply(BundleReplies.From(row));
            }));
        group.MapGet("/" + BundleRoutes.File + "{id:int}", (HttpContext http, int id) =>
            WithCaller(ctx, http, _ =>
            {
                // Both the record and its file must exist. A record whose file is gone gives 404
                // instead of an error while the reply is being sent.
                var path = bundles.FilePath(id);
                return ctx.Store.FindBundle(id) is null || !File.Exists(path)
                    ? Results.NotFound()
                    : Results.File(path, "application/octet-stream");
            }));
        group.MapGet("/" + BundleRoutes.ListByContentType, (HttpContext http, string? isPublic, string? type) =>
            WithCaller(ctx, http, caller =>
            {
                var contentType = ParseType(type);
                if (contentType is null)
                    return ctx.BadRequest(http, "type is required");
                // A missing or empty isPublic keeps this false and lists the caller's own bundles;
                // "true" lists public ones instead; text that is no boolean is refused.
                var publicOnly = false;
                if (!string.IsNullOrEmpty(isPublic) && !bool.TryParse(isPublic, out publicOnly))
                    return ctx.BadRequest(http, "isPublic must be true or false");
                var rows = publicOnly ? ctx.Store.ListPublicBundles(contentType.Value) : ctx.Store.ListBundlesOfOwner(caller.Id, contentType.Value);
                return Json.Reply(rows.Select(BundleReplies.From).ToList());
            }));
        // Both upload addresses share one method; the world flag lets it refuse a content type
        // sent to the wrong address.
        group.MapPost("/" + BundleRoutes.Upload, IdentityEndpoints.Handler(http => UploadAsync(ctx, bundles, http, world: false)));
        group.MapPost("/" + BundleRoutes.UploadWorld, IdentityEndpoints.Handler(http => UploadAsync(ctx, bundles, http, world: true)));

        app.MapGet("/" + Routes.BlockchainAvatars + BundleRoutes.BlockchainAvatarList, (HttpContext http) =>
            WithCaller(ctx, http, caller => Json.Reply(ctx.Store.ListBlockchainAvatars(caller.Id).Select(BundleReplies.From).ToList())));

        // Mapped on the app, not on the bundle group, so the previews keep their own root path.
        app.MapGet("/" + BundleRoutes.Previews + "{name}", (string name) => Preview(name, bundles.PreviewPath));
        app.MapGet("/" + BundleRoutes.Previews360 + "{name}", (string name) => Preview(name, bundles.Preview360Path));
    }

    /// <summary>
    /// Runs the handler only with a resolved user, so handlers can rely on a caller that is not
    /// null.
    /// </summary>
    private static IResult WithCaller(BackendContext ctx, HttpContext http, Func<UserRow, IResult> handler)
    {
        var caller = ctx.Authenticate(http.Request);
        return caller is null ? BackendContext.Unauthorized() : handler(caller);
    }

    /// <summary>A bundle type given by member name ("AVATAR") or number; null when it names no type.</summary>
    internal static int? ParseType(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        // Only plain digits are taken here, with no sign or blanks, and a number that is no member
        // of BundleType gives null.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            return Enum.IsDefined((BundleType)number) ? number : null;
        // Enum.TryParse also accepts signed numbers and comma-separated names, so IsDefined is
        // needed again: "-1" parses but is dropped unless it is a member.
        return Enum.TryParse<BundleType>(text, ignoreCase: true, out var type) && Enum.IsDefined(type) ? (int)type : null;
    }

    private static IResult Preview(string name, Func<int, string> pathOf)
    {
        // "12.png" gives id 12, while ".png", "a.png" and "12.PNG" give 404. Only the parsed
        // number is used to build the path, never the text from the address.
        if (!name.EndsWith(".png", StringComparison.Ordinal)
            || !int.TryParse(name[..^4], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            return Results.NotFound();
        var path = pathOf(id);
        return File.Exists(path) ? Results.File(path, "image/png") : Results.NotFound();
    }

    /// <summary>
    /// The checks run from cheap to costly: token, header, metadata, form, sizes, world tokens,
    /// then file contents. Each refusal returns before the later work, and nothing is staged until
    /// the world-token check has passed.
    /// </summary>
    private static async Task<IResult> UploadAsync(BackendContext ctx, BundleStore bundles, HttpContext http, bool world)
    {
        var caller = ctx.Authenticate(http.Request);
        if (caller is null)
            return BackendContext.Unauthorized();
        if (http.Request.Headers[UploadInfoHeader] is not { Count: 1 } infoHeader)
            return ctx.BadRequest(http, "the assetBundleInfo header is required once");
        // Reading a form from any other content type would throw, so this becomes a plain 400.
        if (!http.Request.HasFormContentType)
            return ctx.BadRequest(http, "a multipart form is required");

        // Declared outside the try because the JSON document is disposed at its end, while these
        // values are needed until the commit.
        string name, description, gender, author, data;
        int contentType;
        bool isPublic;
        try
        {
            // A null header value becomes an empty string, which is not valid JSON and so ends in
            // the catch below.
            using var info = JsonDocument.Parse(infoHeader[0] ?? "", new JsonDocumentOptions { MaxDepth = 8 });
            if (info.RootElement.ValueKind != JsonValueKind.Object)
                return ctx.BadRequest(http, "assetBundleInfo is not a JSON object");
            var root = info.RootElement;
            name = Json.GetString(root, "Name") ?? "";
            description = Json.GetString(root, "Description") ?? "";
            gender = Json.GetString(root, "Gender") ?? "";
            author = Json.GetString(root, "Author") ?? "";
            data = Json.GetString(root, "Data") ?? "";
            isPublic = Json.GetBool(root, "IsPublic") ?? false;
            // The one required field. Missing texts become empty and a missing IsPublic makes the
            // bundle private.
            if (Json.GetInt32(root, "ContentType") is not { } type)
                return ctx.BadRequest(http, "ContentType is required");
            contentType = type;
        }
        catch (JsonException ex)
        {
            return ctx.BadRequest(http, $"assetBundleInfo is malformed at byte {ex.BytePositionInLine}");
        }
        // Compares two booleans, so it refuses both a world at the ordinary address and anything
        // else at the world address.
        if (world != (contentType == (int)BundleType.QUORVALE_WORLD))
            return ctx.BadRequest(http, world ? "this address takes worlds only" : "worlds go to UploadAssetBundleWorld");
        // Set by the server, not read from the upload: avatars get "CUSTOM", other types an empty
        // text.
        var avatarTypeInfo = contentType == (int)BundleType.AVATAR ? "CUSTOM" : "";
        // CheckRecord returns the problem's text, or null when the record is acceptable. It runs
        // before the form is read, so a bad record is refused without buffering the files.
        if (BundleStore.CheckRecord(name, description, gender, contentType, author, avatarTypeInfo, data) is { } problem)
            return ctx.BadRequest(http, problem);

        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (InvalidDataException ex)
        {
            // Reached when the multipart data is broken or exceeds the form limits; a body over
            // Kestrel's own limit raises a different exception, which the host's middleware
            // answers.
            return ctx.BadRequest(http, "the form is malformed or too large: " + ex.Message);
        }
        var file = form.Files["file"];
        var preview = form.Files["preview"];
        var preview360 = form.Files["preview360"];
        if (file is null)
            return ctx.BadRequest(http, "the file part is required");
        if (world && preview360 is null)
            return ctx.BadRequest(http, "a world needs the preview360 part");
        // The request limit covers all parts together, so a bundle sent without previews could fit
        // it and still be over its own limit.
        if (file.Length > ctx.Options.MaxBundleBytes)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        // A preview that was not sent counts as zero bytes.
        if ((preview?.Length ?? 0) > ctx.Options.MaxPreviewBytes || (preview360?.Length ?? 0) > ctx.Options.MaxPreviewBytes)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        // The upload tool checks this too, but only the backend's word counts.
        if (world && WorldTokens.CheckWorldUpload(ctx.Options, caller, data, file.Length) is { } tokenProblem)
        {
            ctx.Logger.LogError("World upload refused for user {LongId}: {Reason}", caller.LongId, tokenProblem);
            return Results.Text(tokenProblem, statusCode: StatusCodes.Status403Forbidden);
        }

        // Creates the folder when it is absent and does nothing when it exists.
        Directory.CreateDirectory(ctx.BundleFilesRoot);
        var stagedFile = bundles.StagingPath();
        // Null means not staged; the PNG check and the cleanup below both depend on that.
        string? stagedPreview = null, stagedPreview360 = null;
        try
        {
            await using (var stream = file.OpenReadStream())
                await WholeFile.CopyAsync(stagedFile, stream, ctx.Options.MaxBundleBytes, http.RequestAborted);
            if (preview is not null)
                stagedPreview = await StagePngAsync(ctx, bundles, preview, http.RequestAborted);
            if (preview360 is not null)
                stagedPreview360 = await StagePngAsync(ctx, bundles, preview360, http.RequestAborted);
            // A part that was sent but has no staged path failed the PNG check. A preview that was
            // not sent is no error here.
            if ((preview is not null && stagedPreview is null) || (preview360 is not null && stagedPreview360 is null))
                return ctx.BadRequest(http, "a preview is not a PNG picture");
            // Checked for this caller and type before the commit, so a refused file leaves no
            // record.
            if (bundles.CheckBundleFile(stagedFile, caller.Id, contentType) is { } fileProblem)
                return ctx.BadRequest(http, fileProblem);

            var row = bundles.Commit(new BundleRow
            {
                OwnerId = caller.Id, Name = name, Description = description, Gender = gender.ToUpperInvariant(),
                ContentType = contentType, IsPublic = isPublic, Author = author, AvatarTypeInfo = avatarTypeInfo, Data = data,
            }, stagedFile, stagedPreview, stagedPreview360);
            ctx.Logger.LogInformation("Bundle {Id} of type {Type} uploaded by user {LongId}", row.Id, row.ContentType, caller.LongId);
            return Json.Reply(BundleReplies.From(row));
        }
        catch (InvalidDataException ex)
        {
            return ctx.BadRequest(http, ex.Message);
        }
        finally
        {
            // Reached after success, refusal and cancellation alike, so it tries to remove
            // whatever staged paths are recorded here.
            WholeFile.TryDelete(stagedFile);
            if (stagedPreview is not null) WholeFile.TryDelete(stagedPreview);
            if (stagedPreview360 is not null) WholeFile.TryDelete(stagedPreview360);
        }
    }

    /// <summary>Stages a preview part; null when it is not a PNG picture.</summary>
    private static async Task<string?> StagePngAsync(BackendContext ctx, BundleStore bundles, IFormFile part, CancellationToken ct)
    {
        var path = bundles.StagingPath();
        await using (var stream = part.OpenReadStream())
            await WholeFile.CopyAsync(path, stream, ctx.Options.MaxPreviewBytes, ct);
        // Eight bytes is the length of the PNG signature.
        var head = new byte[8];
        int read;
        // A file shorter than eight bytes ends the read early without throwing, and only the bytes
        // really read are passed on to the check.
        await using (var staged = File.OpenRead(path))
            read = await staged.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, ct);
        if (BundleStore.IsPng(head.AsSpan(0, read)))
            return path;
        // Deleted here because the caller receives null and has no path to clean up.
        WholeFile.TryDelete(path);
        return null;
    }
}
