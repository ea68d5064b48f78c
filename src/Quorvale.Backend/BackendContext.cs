using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Data;
using Quorvale.Backend.Security;

namespace Quorvale.Backend;

/// <summary>What the request handlers share: the store, the token service, the settings and the data folders.</summary>
internal sealed class BackendContext
{
    public const string ImagesFolder = "images";
    public const string BundleFilesFolder = "bundles";
    public const string PreviewsFolder = "previews";

    public required BackendOptions Options { get; init; }
    public required BackendStore Store { get; init; }
    public required TokenService Tokens { get; init; }
    public required ILogger Logger { get; init; }

    public string ImagesRoot => Path.Combine(Options.DataDir, ImagesFolder);
    public string BundleFilesRoot => Path.Combine(Options.DataDir, BundleFilesFolder);
    public string PreviewsRoot => Path.Combine(Options.DataDir, PreviewsFolder);

    /// <summary>The user of the bare token in "Authorization", or null when the header is missing, the token is bad or its user is gone.</summary>
    public UserRow? Authenticate(HttpRequest request)
    {
        var values = request.Headers.Authorization;
        if (values.Count != 1)
            return null;
        var claims = Tokens.Validate(values[0]);
        if (claims is null)
            return null;
        var user = Store.FindUserById(claims.UserId);
        return user is not null && string.Equals(user.UserName, claims.UserName, StringComparison.Ordinal) ? user : null;
    }

    public IResult BadRequest(HttpContext http, string reason)
    {
        Logger.LogError("Bad request {Method} {Path}: {Reason}", http.Request.Method, http.Request.Path.Value, reason);
        return Results.BadRequest();
    }

    public static IResult Unauthorized() => Results.StatusCode(StatusCodes.Status401Unauthorized);
}
