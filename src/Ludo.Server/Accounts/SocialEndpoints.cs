using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Accounts;

/// <summary>
/// The local social-account provider over HTTP, as the game's social stand-in calls it:
/// POST /social/signin with a "name" (form field or JSON) makes an account and answers its id and access token; GET /social/me
/// and GET /social/me/friends answer the profile and the friends of the bearer token's account; POST
/// /social/logout ends the token. Requests that carry an Origin header (a web page's) are refused, so
/// that no page elsewhere can make accounts on a visitor's server.
/// </summary>
internal static class SocialEndpoints
{
    public const string Prefix = "/social";
    private const int MaxBodyBytes = 4096;

    public static void Map(WebApplication app, ServerServices services, ILogger log)
    {
        var social = services.SocialAccounts;
        app.MapPost(Prefix + "/signin", async ctx =>
        {
            if (Refused(ctx)) return;
            string? name = await ReadNameAsync(ctx);
            if (name is null)
            {
                await Error(ctx, StatusCodes.Status400BadRequest, "name", "REQUIRED");
                return;
            }
            // Each call is its own "connection", so only the per-address limit of new accounts applies.
            if (!services.NewAccounts.TryTake(new NewAccountLimits.Connection(ctx.Connection.RemoteIpAddress)))
            {
                services.Refusals.Refused("social sign-in", "address " + NewAccountLimits.AddressKey(ctx.Connection.RemoteIpAddress),
                    "too many new accounts in the last minute");
                await Error(ctx, StatusCodes.Status429TooManyRequests, "authentication", "TOO_MANY_NEW_ACCOUNTS");
                return;
            }
            var made = social.SignIn(name);
            if (made is null)
            {
                await Error(ctx, StatusCodes.Status400BadRequest, "name", "REQUIRED");
                return;
            }
            var (account, token) = made.Value;
            log.LogInformation("Social account {Account} made", account.Id);
            await Json(ctx, new JsonObject { ["user_id"] = account.Id, ["access_token"] = token, ["name"] = account.Name });
        });
        app.MapGet(Prefix + "/me", async ctx =>
        {
            if (Refused(ctx) || await Authorized(ctx, social) is not { } account) return;
            await Json(ctx, new JsonObject
            {
                ["id"] = account.Id, ["name"] = account.Name, ["first_name"] = account.FirstName, ["last_name"] = account.LastName,
            });
        });
        app.MapGet(Prefix + "/me/friends", async ctx =>
        {
            if (Refused(ctx) || await Authorized(ctx, social) is not { } account) return;
            var data = new JsonArray();
            foreach (var friend in social.Friends(account)) data.Add(new JsonObject { ["id"] = friend.Id, ["name"] = friend.Name });
            await Json(ctx, new JsonObject { ["data"] = data });
        });
        app.MapPost(Prefix + "/logout", async ctx =>
        {
            if (Refused(ctx)) return;
            social.SignOut(Bearer(ctx));
            ctx.Response.StatusCode = StatusCodes.Status204NoContent;
            await ctx.Response.CompleteAsync();
        });
    }

    private static bool Refused(HttpContext ctx)
    {
        if (!ctx.Request.Headers.ContainsKey("Origin")) return false;
        ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
        return true;
    }

    private static async Task<SocialAccount?> Authorized(HttpContext ctx, LocalSocialAccounts social)
    {
        var account = social.Find(Bearer(ctx));
        if (account is null) await Error(ctx, StatusCodes.Status401Unauthorized, "accessToken", "NOTAUTHENTICATED");
        return account;
    }

    private static string? Bearer(HttpContext ctx)
    {
        string header = ctx.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) && header.Length <= 512 ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>The "name" of a form post (as the game's web requests send it) or of a JSON object.</summary>
    private static async Task<string?> ReadNameAsync(HttpContext ctx)
    {
        if (ctx.Request.ContentLength is > MaxBodyBytes) return null;
        // A body without a length (chunked) is cut at the same size while it is read: the form reader counts only
        // each value, not the whole.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodySize) bodySize.MaxRequestBodySize = MaxBodyBytes;
        if (ctx.Request.HasFormContentType)
        {
            try
            {
                var form = await ctx.Request.ReadFormAsync(new Microsoft.AspNetCore.Http.Features.FormOptions
                {
                    ValueCountLimit = 8, ValueLengthLimit = MaxBodyBytes, MultipartBodyLengthLimit = MaxBodyBytes,
                }, ctx.RequestAborted);
                return form.TryGetValue("name", out var names) && names.Count == 1 ? names[0] : null;
            }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                return null;
            }
        }
        var buffer = new MemoryStream();
        var body = new byte[1024];
        int read;
        try
        {
            while ((read = await ctx.Request.Body.ReadAsync(body, ctx.RequestAborted)) > 0)
            {
                buffer.Write(body, 0, read);
                if (buffer.Length > MaxBodyBytes) return null;
            }
        }
        catch (BadHttpRequestException)
        {
            return null; // past the bound above, or cut short
        }
        try
        {
            return JsonNode.Parse(buffer.ToArray()) is JsonObject o && o["name"] is JsonValue v && v.GetValueKind() == JsonValueKind.String
                ? v.GetValue<string>() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static Task Error(HttpContext ctx, int status, string name, string message)
    {
        ctx.Response.StatusCode = status;
        return Json(ctx, new JsonObject { ["error"] = new JsonObject { [name] = message } });
    }

    private static Task Json(HttpContext ctx, JsonObject body)
    {
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(body.ToJsonString(), ctx.RequestAborted);
    }
}
