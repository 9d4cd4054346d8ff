using System.Net;
using WebRequest = Ludo.Engine.WebRequest;
using System.Net.Sockets;
using Ludo.Engine;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

[Collection(MainThreadCollection.Name)]
public sealed class WebRequestTests : IAsyncLifetime
{
    private HttpTestSite _site = null!;
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "ludo-bundles-" + Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => _site = await HttpTestSite.StartAsync();

    public async Task DisposeAsync()
    {
        await _site.DisposeAsync();
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
    }

    private static WebRequest Run(WebRequest request)
    {
        int completions = 0;
        request.SendWebRequest(_ => completions++);
        Assert.True(request.keepWaiting);
        Pump.Until(() => !request.keepWaiting, "the request to finish");
        Assert.Equal(1, completions);
        return request;
    }

    [Fact]
    public void Get_that_outlasts_its_timeout_ends_with_a_connection_error()
    {
        var request = WebRequest.Get(_site.Url + "/slow");
        request.timeout = 1;
        Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Theory]
    [InlineData("/missing", 404, "{\"reason\":\"no such file\"}")]
    [InlineData("/broken", 500, "server broke")]
    public void Error_status_is_a_protocol_error_with_a_readable_body(string path, int status, string body)
    {
        var request = Run(WebRequest.Get(_site.Url + path));
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(body, request.text);
        Assert.NotNull(request.error);
    }

    [Fact]
    public void Nothing_listening_is_a_connection_error_not_a_status()
    {
        // Bound but not listening: the port refuses connections, and no other program can take it meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)closed.LocalEndPoint!).Port;
        var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void Text_get_succeeds_and_completes_only_when_the_main_thread_runs()
    {
        var request = WebRequest.Get(_site.Url + "/text");
        request.SendWebRequest();
        // However long the worker takes, nothing changes until the queue is run.
        Assert.False(request.isDone);
        Pump.Until(() => request.isDone, "the request");
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("plain text", request.text);
        Assert.Equal(200, request.responseCode);
        Assert.Equal(1f, request.downloadProgress);
        Assert.StartsWith("text/plain", request.GetResponseHeader("Content-Type"));
    }

    [Fact]
    public void Form_post_sends_its_fields_and_headers()
    {
        var form = new WebForm().AddField("event", "session start").AddField("param1", "a&b=c");
        var request = WebRequest.Post(_site.Url + "/form", form);
        request.SetRequestHeader("Authorization", "Bearer key-123");
        Run(request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("session start|a&b=c|Bearer key-123", request.text);
    }

    [Fact]
    public void Image_get_checks_that_the_body_is_an_image()
    {
        var image = Run(WebRequest.GetImage(_site.Url + "/image.png"));
        Assert.Equal(WebRequestResult.Success, image.result);
        Assert.Equal(HttpTestSite.Png, image.data);

        var notImage = Run(WebRequest.GetImage(_site.Url + "/text"));
        Assert.Equal(WebRequestResult.DataProcessingError, notImage.result);
    }

    [Fact]
    public void Bundle_is_cached_by_address_and_version()
    {
        string url = _site.Url + "/bundle/board";
        var first = Run(WebRequest.GetBundle(url, 3, _cache));
        Assert.Equal(WebRequestResult.Success, first.result);
        Assert.False(first.fromCache);
        Assert.Equal("bundle board hit 1", File.ReadAllText(first.bundlePath!));

        var cached = Run(WebRequest.GetBundle(url, 3, _cache));
        Assert.True(cached.fromCache);
        Assert.Equal(first.bundlePath, cached.bundlePath);
        Assert.Equal(1, _site.BundleHits);

        var newer = Run(WebRequest.GetBundle(url, 4, _cache));
        Assert.False(newer.fromCache);
        Assert.Equal("bundle board hit 2", File.ReadAllText(newer.bundlePath!));
        Assert.False(File.Exists(first.bundlePath), "the older version is removed");

        var other = Run(WebRequest.GetBundle(_site.Url + "/bundle/tiles", 4, _cache));
        Assert.NotEqual(Path.GetDirectoryName(newer.bundlePath), Path.GetDirectoryName(other.bundlePath));
        Assert.True(File.Exists(newer.bundlePath));
    }

    [Fact]
    public void Failed_bundle_download_leaves_no_cached_file()
    {
        var failed = Run(WebRequest.GetBundle(_site.Url + "/missing", 1, _cache));
        Assert.Equal(WebRequestResult.ProtocolError, failed.result);
        Assert.Null(failed.bundlePath);
        Assert.Empty(Directory.Exists(_cache) ? Directory.GetFiles(_cache, "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void Abort_ends_a_running_request_with_a_connection_error()
    {
        var request = WebRequest.Get(_site.Url + "/slow");
        request.SendWebRequest();
        request.Abort();
        Pump.Until(() => request.isDone, "the aborted request");
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
    }
}
