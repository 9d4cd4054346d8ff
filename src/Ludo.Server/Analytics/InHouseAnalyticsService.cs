using System.Security.Cryptography;
using System.Text;
using Ludo.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Analytics;

/// <summary>
/// The in-house analytics service: URL-encoded form POSTs to the session-start, events and rescue paths,
/// each with an accepted key in "Authorization", are stored whole. A wrong or missing key is refused (401)
/// and nothing is stored. While <see cref="Failing"/> is set every request is answered 503 unstored, so that
/// the game's queue of failed requests and its replay can be seen at work.
/// </summary>
public sealed class InHouseAnalyticsService
{
    private const int MaxFields = 200;
    private const int MaxValueLength = 16 * 1024;

    private readonly byte[][] _keys;
    private readonly ILogger _log;
    private volatile bool _failing;

    public InHouseAnalyticsService(AnalyticsFormStore forms, IEnumerable<string> keys, bool failing, ILogger log)
    {
        Forms = forms;
        _keys = keys.Where(k => k.Length > 0).Select(Encoding.UTF8.GetBytes).ToArray();
        _failing = failing;
        _log = log;
    }

    public AnalyticsFormStore Forms { get; }

    private int _failed;

    /// <summary>Requests answered with 503 because of the switch.</summary>
    public int FailedRequests => Volatile.Read(ref _failed);

    /// <summary>When set, the service answers every request with 503 and stores nothing (a test switch).</summary>
    public bool Failing
    {
        get => _failing;
        set
        {
            if (_failing == value) return;
            _failing = value;
            _log.LogWarning(value ? "In-house analytics switched to fail every request" : "In-house analytics switched back to normal");
        }
    }

    public static readonly string[] Paths = [InHouseAnalyticsPaths.SessionStart, InHouseAnalyticsPaths.Events, InHouseAnalyticsPaths.Rescue];

    public void Map(WebApplication app)
    {
        if (_keys.Length == 0) _log.LogWarning("In-house analytics has no key configured: every request is refused");
        if (_failing) _log.LogWarning("In-house analytics starts switched to fail every request");
        foreach (var path in Paths)
        {
            string stored = path;
            app.MapPost(path, ctx => HandleAsync(ctx, stored));
        }
    }

    private async Task HandleAsync(HttpContext ctx, string path)
    {
        if (!KeyAccepted(ctx.Request.Headers[InHouseAnalyticsPaths.KeyHeader].ToString()))
        {
            _log.LogWarning("In-house analytics request to {Path} refused: wrong or missing key", path);
            ctx.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        if (_failing)
        {
            Interlocked.Increment(ref _failed);
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        if (!ctx.Request.HasFormContentType || ctx.Request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) != true)
        {
            ctx.Response.StatusCode = StatusCodes.Status415UnsupportedMediaType;
            return;
        }
        var fields = new List<KeyValuePair<string, string>>();
        using (var reader = new FormReader(ctx.Request.Body, Encoding.UTF8)
               { ValueCountLimit = MaxFields, ValueLengthLimit = MaxValueLength, KeyLengthLimit = 256 })
        {
            try
            {
                while (await reader.ReadNextPairAsync(ctx.RequestAborted) is { } pair) fields.Add(pair);
            }
            catch (InvalidDataException e)
            {
                _log.LogWarning("In-house analytics form to {Path} refused: {Problem}", path, e.Message);
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            catch (BadHttpRequestException e)
            {
                // A body past the server's limit, or one cut short: refused with the server's own status.
                _log.LogWarning("In-house analytics form to {Path} refused: {Problem}", path, e.Message);
                ctx.Response.StatusCode = e.StatusCode;
                return;
            }
        }
        Forms.Add(path, fields);
        await Results.Text("ok", "text/plain").ExecuteAsync(ctx);
    }

    private bool KeyAccepted(string given)
    {
        var bytes = Encoding.UTF8.GetBytes(given);
        bool ok = false;
        // Every key is compared in full, in fixed time, so that the answer's timing tells nothing of a key.
        foreach (var key in _keys) ok |= CryptographicOperations.FixedTimeEquals(bytes, key);
        return ok && bytes.Length > 0;
    }
}
