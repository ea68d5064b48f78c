using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Quorvale.Backend.Data;
using Quorvale.Backend.Security;

namespace Quorvale.Backend.Identity;

internal static class IdentityEndpoints
{
    private const int MaxNameLength = 64;
    private const int MaxFieldLength = 256;
    private const int MaxPasswordLength = 256;
    private const int MaxAvatarUrlLength = 1024;
    // Keeps positions inside what a float world can use; anything else is a client fault.
    private const float MaxCoordinate = 1_000_000f;

    public static void Map(IEndpointRouteBuilder app, BackendContext ctx)
    {
        var identity = app.MapGroup("/" + Routes.Identity.TrimEnd('/'));
        MapLoginAndAchievements(identity, ctx);
        identity.MapGet("/" + IdentityRoutes.Account, (HttpContext http, string? userId) => GetUser(ctx, http, userId));
        identity.MapPost("/" + IdentityRoutes.SetModelAvatarUrl, (HttpContext http, string? ModelAvatarUrl) => SetModelAvatarUrl(ctx, http, ModelAvatarUrl));
        identity.MapPost("/" + IdentityRoutes.SetLastPosition, Handler(http => SetLastPosition(ctx, http)));
        identity.MapGet("/" + IdentityRoutes.UserView, (HttpContext http, string? userId) => GetUserView(ctx, http, userId));
        identity.MapGet("/" + IdentityRoutes.Download + "{**path}", (HttpContext http, string? path) => Download(ctx, http, path));

        MapLoginAndAchievements(app.MapGroup("/" + Routes.Achievements.TrimEnd('/')), ctx);

        app.MapPost("/" + Routes.Parcels + IdentityRoutes.Account, Handler(http => CreateAccount(ctx, http)));
        app.MapGet("/" + Routes.TokenCheck, (HttpContext http) =>
        {
            var user = ctx.Authenticate(http.Request);
            return user is null ? BackendContext.Unauthorized() : Json.Reply(new TokenCheckReply(user.LongId, user.UserName, user.Id));
        });
    }

    // An explicit delegate type keeps an async handler's IResult from binding as a plain RequestDelegate.
    internal static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    private static void MapLoginAndAchievements(RouteGroupBuilder group, BackendContext ctx)
    {
        group.MapPost("/" + IdentityRoutes.Login, Handler(http => Login(ctx, http)));
        group.MapGet("/" + IdentityRoutes.UserAchievements, (HttpContext http) =>
        {
            var user = ctx.Authenticate(http.Request);
            return user is null ? BackendContext.Unauthorized() : Json.Reply(AchievementsReply.From(user));
        });
    }

    private static async Task<IResult> Login(BackendContext ctx, HttpContext http)
    {
        var (document, error) = await Json.ReadObjectAsync(http.Request, http.RequestAborted);
        if (document is null)
            return ctx.BadRequest(http, error!);
        using (document)
        {
            var login = Json.GetString(document.RootElement, "Login");
            var password = Json.GetString(document.RootElement, "Password");
            if (string.IsNullOrEmpty(login) || string.IsNullOrEmpty(password))
                return ctx.BadRequest(http, "Login and Password are required texts");
            if (login.Length > MaxNameLength || password.Length > MaxPasswordLength)
                return ctx.BadRequest(http, "Login or Password too long");

            var user = ctx.Store.FindUserByName(login);
            // Hash against a fixed record for unknown names so both refusals cost the same.
            var verified = PasswordHasher.Verify(password, user?.PasswordHash ?? UnknownUserHash(ctx.Options.PasswordHashIterations));
            if (user is null || !verified)
            {
                ctx.Logger.LogWarning("Login refused: unknown user or wrong password");
                return BackendContext.Unauthorized();
            }
            var token = ctx.Tokens.Issue(user.Id, user.UserName, user.SolanaWallet);
            ctx.Logger.LogInformation("User {LongId} logged in", user.LongId);
            return Json.Reply(UserRecordReply.From(user, token));
        }
    }

    private static string? _unknownUserHash;
    private static string UnknownUserHash(int iterations) =>
        _unknownUserHash ??= PasswordHasher.Hash(Guid.NewGuid().ToString("N"), iterations);

    private static IResult GetUser(BackendContext ctx, HttpContext http, string? userId)
    {
        var caller = ctx.Authenticate(http.Request);
        if (caller is null)
            return BackendContext.Unauthorized();
        if (string.IsNullOrEmpty(userId))
            return ctx.BadRequest(http, "userId is required");
        // The full record (with the wallets) is the holder's own; others get the public view.
        if (!string.Equals(caller.Id, userId, StringComparison.Ordinal))
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        return Json.Reply(UserRecordReply.From(caller, http.Request.Headers.Authorization[0]!));
    }

    private static IResult GetUserView(BackendContext ctx, HttpContext http, string? userId)
    {
        if (ctx.Authenticate(http.Request) is null)
            return BackendContext.Unauthorized();
        if (string.IsNullOrEmpty(userId))
            return ctx.BadRequest(http, "userId is required");
        var user = ctx.Store.FindUserById(userId);
        return user is null ? Results.NotFound() : Json.Reply(new UserViewReply(user.ProfileImageUrl, user.NickName));
    }

    private static IResult SetModelAvatarUrl(BackendContext ctx, HttpContext http, string? url)
    {
        var caller = ctx.Authenticate(http.Request);
        if (caller is null)
            return BackendContext.Unauthorized();
        if (url is null)
            return ctx.BadRequest(http, "ModelAvatarUrl is required");
        if (url.Length > MaxAvatarUrlLength || url.Any(char.IsControl))
            return ctx.BadRequest(http, "ModelAvatarUrl is too long or holds control characters");
        ctx.Store.SetModelAvatarUrl(caller.Id, url);
        return Results.Text("OK", "text/plain");
    }

    private static async Task<IResult> SetLastPosition(BackendContext ctx, HttpContext http)
    {
        var caller = ctx.Authenticate(http.Request);
        if (caller is null)
            return BackendContext.Unauthorized();
        var (document, error) = await Json.ReadObjectAsync(http.Request, http.RequestAborted);
        if (document is null)
            return ctx.BadRequest(http, error!);
        using (document)
        {
            var x = Json.GetFiniteFloat(document.RootElement, "X");
            var y = Json.GetFiniteFloat(document.RootElement, "Y");
            var z = Json.GetFiniteFloat(document.RootElement, "Z");
            if (x is null || y is null || z is null)
                return ctx.BadRequest(http, "X, Y and Z must be finite numbers");
            if (Math.Abs(x.Value) > MaxCoordinate || Math.Abs(y.Value) > MaxCoordinate || Math.Abs(z.Value) > MaxCoordinate)
                return ctx.BadRequest(http, "position out of range");
            var position = new Vector3Dto(x.Value, y.Value, z.Value);
            ctx.Store.SetLastPosition(caller.Id, position);
            return Json.Reply(position);
        }
    }

    private static IResult Download(BackendContext ctx, HttpContext http, string? path)
    {
        if (SafePath.Resolve(ctx.ImagesRoot, path) is null)
        {
            ctx.Logger.LogError("Download refused: bad path");
            return Results.BadRequest();
        }
        // Links are followed to their real place, which must stay inside the images folder.
        var file = SafePath.ResolveExisting(ctx.ImagesRoot, path);
        if (file is null)
            return Results.NotFound();
        return Results.File(file, ContentTypeOf(Path.GetExtension(file)));
    }

    internal static string ContentTypeOf(string extension) => extension.ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        _ => "application/octet-stream",
    };

    private static async Task<IResult> CreateAccount(BackendContext ctx, HttpContext http)
    {
        var (document, error) = await Json.ReadObjectAsync(http.Request, http.RequestAborted);
        if (document is null)
            return ctx.BadRequest(http, error!);
        using (document)
        {
            var root = document.RootElement;
            string Field(string name) => Json.GetString(root, name) ?? "";
            var user = new NewUser
            {
                UserName = Field("UserName").Trim(),
                FirstName = Field("FirstName"),
                LastName = Field("LastName"),
                DateOfBirth = Field("DateOfBirth"),
                Country = Field("Country"),
                Email = Field("Email").Trim(),
                Password = Field("Password"),
                NickName = Field("NickName"),
                OpenSeaWallet = Field("OpenSeaWallet"),
            };
            string[] required = ["UserName", "FirstName", "LastName", "Country", "Email", "Password", "NickName"];
            var missing = required.Where(name => string.IsNullOrEmpty(Json.GetString(root, name)?.Trim())).ToList();
            if (missing.Count > 0)
                return ctx.BadRequest(http, "missing fields: " + string.Join(", ", missing));
            if (user.UserName.Length > MaxNameLength || user.Password.Length > MaxPasswordLength
                || new[] { user.FirstName, user.LastName, user.NickName, user.Country, user.Email, user.DateOfBirth, user.OpenSeaWallet }
                    .Any(v => v.Length > MaxFieldLength))
                return ctx.BadRequest(http, "a field is too long");
            if (user.UserName.Any(char.IsControl) || user.NickName.Any(char.IsControl))
                return ctx.BadRequest(http, "UserName and NickName may not hold control characters");
            if (!user.Email.Contains('@'))
                return ctx.BadRequest(http, "Email is not an e-mail address");

            var created = ctx.Store.CreateUser(user, PasswordHasher.Hash(user.Password, ctx.Options.PasswordHashIterations));
            if (created is null)
            {
                ctx.Logger.LogWarning("Account creation refused: the user name is taken");
                return Results.Conflict();
            }
            ctx.Logger.LogInformation("Account {LongId} created", created.LongId);
            return Json.Reply(new AccountCreatedReply(created.Id, created.LongId, created.UserName, created.NickName));
        }
    }
}
