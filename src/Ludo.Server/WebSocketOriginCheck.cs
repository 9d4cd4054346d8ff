using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server;

/// <summary>
/// Refuses a WebSocket handshake whose Origin names a site other than this server (403). Browsers
/// send the Origin of the page that opens a socket, so a page elsewhere cannot use the sockets of a
/// server on its visitor's machine; native clients send none and are let through. The server's own
/// origins are the addresses it listens on (a loopback or any-address binding also under the loopback
/// names) and its public host name.
/// </summary>
internal sealed class WebSocketOriginCheck(string? publicHost, RefusalLog refusals)
{
    private HashSet<string>? _own;

    public Task InvokeAsync(HttpContext ctx, RequestDelegate next)
    {
        if (!ctx.WebSockets.IsWebSocketRequest || ctx.Request.Headers.Origin.Count == 0) return next(ctx);
        string origin = ctx.Request.Headers.Origin.ToString();
        var own = _own ??= OwnOrigins(ctx.RequestServices.GetRequiredService<IServer>());
        if (Key(origin) is { } key && own.Contains(key)) return next(ctx);
        // By address, through the server's one refusal log: a page may try again and again.
        refusals.Refused("WebSocket handshake", "address " + Accounts.NewAccountLimits.AddressKey(ctx.Connection.RemoteIpAddress),
            $"to {LogText.Of(ctx.Request.Path.Value)}: Origin {LogText.Of(origin)} is not this server's");
        ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
        return Task.CompletedTask;
    }

    /// <summary>"scheme://host:port" in lower case, or null for what is no web origin ("null", a file, a list).</summary>
    private static string? Key(string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
        && uri.AbsolutePath == "/" && uri.Query.Length == 0 && uri.UserInfo.Length == 0
            ? Key(uri.Scheme, uri.Host, uri.Port)
            : null;

    private static string Key(string scheme, string host, int port) => $"{scheme}://{host}:{port}".ToLowerInvariant();

    private HashSet<string> OwnOrigins(IServer server)
    {
        var own = new HashSet<string>(StringComparer.Ordinal);
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        foreach (string address in addresses)
        {
            // Kestrel reports "http://[::]:5080" for a binding to every address; Uri reads that too.
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) continue;
            own.Add(Key(uri.Scheme, uri.Host, uri.Port));
            bool local = uri.IsLoopback || uri.Host is "0.0.0.0" or "[::]";
            if (local)
                foreach (string name in new[] { "localhost", "127.0.0.1", "[::1]" })
                    own.Add(Key(uri.Scheme, name, uri.Port));
            if (!string.IsNullOrEmpty(publicHost) && Uri.TryCreate($"{uri.Scheme}://{publicHost}:{uri.Port}", UriKind.Absolute, out var pub))
                own.Add(Key(pub.Scheme, pub.Host, pub.Port));
        }
        return own;
    }
}
