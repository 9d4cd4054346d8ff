using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;

namespace Ludo.Engine;

/// <summary>
/// One HTTP request: GET of text, bytes, an image or a versioned bundle, or a form POST. It runs on a
/// worker and finishes on the main thread (through <see cref="MainThread"/>), so everything a caller
/// reads (<see cref="isDone"/>, <see cref="result"/>, the body) changes only between frames. A routine
/// can yield on it: it waits while the request runs.
/// </summary>
public sealed class WebRequest : CustomYieldInstruction, IDisposable
{
    private enum Kind { Text, Image, Bundle, Post }

    private static readonly HttpClient s_http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        // The game server closes an address's connections past its cap of those not logged in (64 by
        // default); downloads in parallel queue for a connection instead.
        MaxConnectionsPerServer = 16,
    })
    {
        // Each request keeps its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly Kind _kind;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly WebForm? _form;
    private readonly string? _cacheFolder;
    private readonly uint _version;
    private readonly CancellationTokenSource _abort = new();
    private HttpResponseHeaders? _responseHeaders;
    private HttpContentHeaders? _contentHeaders;
    private int _started;
    private volatile float _downloadProgress;
    private volatile float _uploadProgress;
    private long _downloadedBytes;

    private WebRequest(Kind kind, string url, string method, WebForm? form = null, string? cacheFolder = null, uint version = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        _kind = kind;
        this.url = url;
        this.method = method;
        _form = form;
        _cacheFolder = cacheFolder;
        _version = version;
    }

    /// <summary>GET whose body is kept as text and bytes.</summary>
    public static WebRequest Get(string url) => new(Kind.Text, url, "GET");

    /// <summary>
    /// One GET of <paramref name="url"/> on the thread pool whose answer is dropped: a run's first request
    /// builds the client's code and leaves a pooled connection, which the requests that follow then take.
    /// The program sends one to its own server as soon as that has started. A failure is only logged.
    /// </summary>
    public static Task WarmUp(string url) => Task.Run(async () =>
    {
        try
        {
            using var answer = await s_http.GetAsync(url).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException)
        {
            Debug.Log($"The warm-up request to {url} failed: {e.Message}");
        }
    });

    /// <summary>GET of an image: the body must be a PNG, JPEG, GIF, BMP or WebP file.</summary>
    public static WebRequest GetImage(string url) => new(Kind.Image, url, "GET");

    /// <summary>
    /// GET of a bundle file into <paramref name="cacheFolder"/>, kept under its address and
    /// <paramref name="version"/>: a cached copy of that version is used without a download, and a
    /// download replaces the older versions of the same address.
    /// </summary>
    public static WebRequest GetBundle(string url, uint version, string cacheFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(cacheFolder);
        return new WebRequest(Kind.Bundle, url, "GET", cacheFolder: cacheFolder, version: version);
    }

    /// <summary>Form POST, fields URL-encoded.</summary>
    public static WebRequest Post(string url, WebForm form) =>
        new(Kind.Post, url, "POST", form ?? throw new ArgumentNullException(nameof(form)));

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds before the request gives up with a connection error; 0 waits without limit.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>What went wrong, or null after a success.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>The body (of an error status too); empty before the end.</summary>
    public byte[] data { get; private set; } = [];

    public string text => Encoding.UTF8.GetString(data);

    /// <summary>For a bundle: the cached file, once the request has succeeded.</summary>
    public string? bundlePath { get; private set; }

    /// <summary>True when a bundle came from the cache without a download.</summary>
    public bool fromCache { get; private set; }

    /// <summary>0 to 1; stays 0 while the body's length is unknown, 1 at the end.</summary>
    public float downloadProgress => _downloadProgress;

    public float uploadProgress => _uploadProgress;
    public long downloadedBytes => Interlocked.Read(ref _downloadedBytes);

    public override bool keepWaiting => !isDone;

    /// <summary>Raised on the main thread when the request has finished, whatever its result.</summary>
    public event Action<WebRequest>? completed;

    public void SetRequestHeader(string name, string value)
    {
        if (_started != 0) throw new InvalidOperationException("Headers must be set before the request is sent.");
        _headers.Add(new(name, value));
    }

    public string? GetResponseHeader(string name)
    {
        if (_responseHeaders?.TryGetValues(name, out var v) == true) return string.Join(", ", v);
        if (_contentHeaders?.TryGetValues(name, out var c) == true) return string.Join(", ", c);
        return null;
    }

    /// <summary>Starts the request and returns it, so a routine can yield on it.</summary>
    public WebRequest SendWebRequest(Action<WebRequest>? onComplete = null)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("A request is sent once.");
        if (onComplete is not null) completed += onComplete;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops the request; it finishes with a connection error "Request aborted".</summary>
    public void Abort()
    {
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
    }

    private async Task RunAsync()
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (timeout > 0) limit.CancelAfter(TimeSpan.FromSeconds(timeout));
        var ct = limit.Token;
        Outcome outcome;
        try
        {
            outcome = _kind == Kind.Bundle && TryCachedBundle() is { } cached ? cached : await FetchAsync(ct);
        }
        catch (OperationCanceledException)
        {
            outcome = Outcome.Failed(_abort.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            outcome = Outcome.Failed(e.HttpRequestError == HttpRequestError.NameResolutionError
                ? "Cannot resolve destination host" : "Cannot connect to destination host: " + e.Message);
        }
        catch (IOException e)
        {
            outcome = Outcome.Failed("Connection lost: " + e.Message);
        }
        catch (Exception e)
        {
            outcome = new Outcome(WebRequestResult.DataProcessingError, e.Message, 0, [], null, false);
        }
        MainThread.Post(() => Finish(outcome));
    }

    private async Task<Outcome> FetchAsync(CancellationToken ct)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (_form is not null) request.Content = new FormUrlEncodedContent(_form.fields);
        foreach (var (name, value) in _headers)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value))
                request.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        _uploadProgress = 1f;
        _responseHeaders = response.Headers;
        _contentHeaders = response.Content.Headers;
        long code = (long)response.StatusCode;
        long? length = response.Content.Headers.ContentLength;
        bool ok = response.IsSuccessStatusCode;

        await using var body = await response.Content.ReadAsStreamAsync(ct);
        if (ok && _kind == Kind.Bundle) return await SaveBundleAsync(body, length, code, ct);

        using var buffer = new MemoryStream();
        await CopyAsync(body, buffer, length, ct);
        byte[] bytes = buffer.ToArray();
        if (!ok)
            return new Outcome(WebRequestResult.ProtocolError,
                $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), code, bytes, null, false);
        if (_kind == Kind.Image && !LooksLikeImage(bytes))
            return new Outcome(WebRequestResult.DataProcessingError, "The body is not an image", code, bytes, null, false);
        return new Outcome(WebRequestResult.Success, null, code, bytes, null, false);
    }

    private async Task CopyAsync(Stream from, Stream to, long? length, CancellationToken ct)
    {
        var chunk = new byte[81920];
        int n;
        while ((n = await from.ReadAsync(chunk, ct)) > 0)
        {
            await to.WriteAsync(chunk.AsMemory(0, n), ct);
            long total = Interlocked.Add(ref _downloadedBytes, n);
            if (length is > 0) _downloadProgress = Math.Min(1f, (float)total / length.Value);
        }
    }

    private string BundleFolder() => Caching.FolderFor(_cacheFolder!, url);

    private string BundleFile() => Caching.FileFor(_cacheFolder!, url, _version);

    private Outcome? TryCachedBundle()
    {
        string file = BundleFile();
        return File.Exists(file) ? new Outcome(WebRequestResult.Success, null, 200, [], file, true) : null;
    }

    private async Task<Outcome> SaveBundleAsync(Stream body, long? length, long code, CancellationToken ct)
    {
        string folder = BundleFolder();
        Directory.CreateDirectory(folder);
        string file = BundleFile();
        // Write beside the final name and move into place, so a broken download never looks cached.
        string temp = file + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                await CopyAsync(body, output, length, ct);
            File.Move(temp, file, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        foreach (var old in Directory.EnumerateFiles(folder))
        {
            if (old == file || old.EndsWith(".part", StringComparison.Ordinal)) continue;
            try { File.Delete(old); }
            catch (IOException e) { Debug.LogWarning($"Could not remove an old bundle version {old}: {e.Message}"); }
        }
        return new Outcome(WebRequestResult.Success, null, code, [], file, false);
    }

    private static bool LooksLikeImage(ReadOnlySpan<byte> b) =>
        b.StartsWith([(byte)0x89, (byte)0x50, (byte)0x4E, (byte)0x47, (byte)0x0D, (byte)0x0A, (byte)0x1A, (byte)0x0A]) || b.StartsWith([(byte)0xFF, (byte)0xD8, (byte)0xFF]) || b.StartsWith("GIF8"u8)
        || b.StartsWith("BM"u8) || (b.Length >= 12 && b.StartsWith("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8));

    private void Finish(Outcome outcome)
    {
        result = outcome.Result;
        error = outcome.Error;
        responseCode = outcome.Code;
        data = outcome.Body;
        bundlePath = outcome.Result == WebRequestResult.Success ? outcome.BundlePath : null;
        fromCache = outcome.FromCache;
        _downloadProgress = 1f;
        _uploadProgress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }

    private sealed record Outcome(WebRequestResult Result, string? Error, long Code, byte[] Body, string? BundlePath, bool FromCache)
    {
        public static Outcome Failed(string error) => new(WebRequestResult.ConnectionError, error, 0, [], null, false);
    }
}
