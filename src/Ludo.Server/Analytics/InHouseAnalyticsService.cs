using System.Security.Cryptography;
using System.Text;
using Ludo.Protocol;
using Microsoft.AspNetCore.Builder;
using System.Globalization;
using Ludo.Server.Network;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Analytics;

/// <summary>
/// The in-house analytics service: URL-encoded form POSTs to the session-start, events and rescue paths,
/// each with an accepted key in "Authorization", are stored whole, once per request id. A wrong or missing key
/// is refused (401) and nothing is stored; so is a form past the rate of its address (429, with the seconds to
/// wait), its size (413) or its fields (400). Each refusal is logged once per period and address. While <see cref="Failing"/> is set every request is answered 503 unstored, so that
/// the game's queue of failed requests and its replay can be seen at work.
/// </summary>
public sealed class InHouseAnalyticsService
{
    private const int MaxValueLength = 16 * 1024;
    private const int MaxRequestIdLength = 64;

    private readonly byte[][] _keys;
    private readonly ILogger _log;
    private readonly LogThrottle _refusals;
    private readonly RateLimit _rate;
    private readonly int _maxFields;
    private readonly int _maxBytes;
    private volatile bool _failing;

    /// <param name="limits">The rate, size and field limits (those of <see cref="LudoServerOptions"/>); the defaults when null.</param>
    public InHouseAnalyticsService(AnalyticsFormStore forms, IEnumerable<string> keys, bool failing, ILogger log, LudoServerOptions? limits = null)
    {
        Forms = forms;
        _keys = keys.Where(k => k.Length > 0).Select(Encoding.UTF8.GetBytes).ToArray();
        _failing = failing;
        _log = log;
        var time = limits?.Time ?? TimeProvider.System;
        _refusals = new LogThrottle(time, limits?.LogRepeatPeriod ?? TimeSpan.FromSeconds(10));
        _rate = new RateLimit(time, limits?.AnalyticsFormsPerAddressPerMinute ?? 120, TimeSpan.FromMinutes(1));
        _maxFields = limits?.MaxAnalyticsFields ?? 200;
        _maxBytes = limits?.MaxAnalyticsFormBytes ?? 32 * 1024;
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
        var address = ctx.Connection.RemoteIpAddress;
        if (!KeyAccepted(ctx.Request.Headers[InHouseAnalyticsPaths.KeyHeader].ToString()))
        {
            Refuse(ctx, StatusCodes.Status401Unauthorized, path, "wrong or missing key");
            return;
        }
        if (_failing)
        {
            Interlocked.Increment(ref _failed);
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        if (!_rate.TryTake(address, out var retryAfter))
        {
            // The game keeps the form in its queue and sends it again after this.
            ctx.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            Refuse(ctx, StatusCodes.Status429TooManyRequests, path, "more than the forms an address may send in a minute");
            return;
        }
        if (!ctx.Request.HasFormContentType || ctx.Request.ContentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) != true)
        {
            Refuse(ctx, StatusCodes.Status415UnsupportedMediaType, path, "not a URL-encoded form");
            return;
        }
        if (ctx.Request.ContentLength > _maxBytes)
        {
            Refuse(ctx, StatusCodes.Status413PayloadTooLarge, path, $"a body over {_maxBytes} bytes");
            return;
        }
        // A body without a length (chunked) is cut at the same size while it is read.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodySize) bodySize.MaxRequestBodySize = _maxBytes;
        string? requestId = ctx.Request.Headers[InHouseAnalyticsPaths.RequestIdHeader].ToString() is { Length: > 0 } id ? id : null;
        if (requestId is not null && (requestId.Length > MaxRequestIdLength || !requestId.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')))
        {
            Refuse(ctx, StatusCodes.Status400BadRequest, path, "a request id that is not letters, digits and '-' of at most 64");
            return;
        }
        var fields = new List<KeyValuePair<string, string>>();
        using (var reader = new FormReader(ctx.Request.Body, Encoding.UTF8)
               { ValueCountLimit = _maxFields, ValueLengthLimit = MaxValueLength, KeyLengthLimit = 256 })
        {
            try
            {
                while (await reader.ReadNextPairAsync(ctx.RequestAborted) is { } pair)
                {
                    // The reader counts its limit only when it reads the whole form at once, not pair by pair.
                    if (fields.Count >= _maxFields) throw new InvalidDataException($"more than {_maxFields} fields");
                    fields.Add(pair);
                }
            }
            catch (InvalidDataException e)
            {
                Refuse(ctx, StatusCodes.Status400BadRequest, path, e.Message);
                return;
            }
            catch (BadHttpRequestException e)
            {
                // A body past the server's limit, or one cut short: refused with the server's own status.
                Refuse(ctx, e.StatusCode, path, e.Message);
                return;
            }
        }
        var outcome = Forms.Add(path, fields, requestId);
        if (outcome.Dropped > 0)
            _refusals.Log(_log, LogLevel.Warning, "dropped", "In-house analytics: {Count} oldest forms dropped to keep the stored forms within the cap",
                outcome.Dropped);
        // A request sent again, whose first answer was lost, is answered as the first: it is stored already.
        await Results.Text("ok", "text/plain").ExecuteAsync(ctx);
    }

    private void Refuse(HttpContext ctx, int status, string path, string reason)
    {
        ctx.Response.StatusCode = status;
        var address = ctx.Connection.RemoteIpAddress;
        _refusals.Log(_log, LogLevel.Warning, status + " " + address, "In-house analytics form to {Path} from {Address} refused ({Status}): {Reason}",
            path, address, status, LogText.Of(reason));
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
