/*
 * Runs HTTP requests against a live test server to check which paths under /content are served and
 * which are refused. xUnit builds a new instance per test, so InitializeAsync starts a server and
 * lays out a tree of plain files, dot-folders, links and a named pipe before the test body, and
 * DisposeAsync ends that server afterwards. Tests whose exact path bytes matter go through
 * RawGetAsync, which writes the request to a socket itself; the others use HttpClient. A new case
 * usually needs both an entry in the tree and a request for it.
 */
using System.Net.Sockets;
using System.Text;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class ContentStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Written into the files that must not be served, so one search of a response reveals a leak
    /// whichever of them it came from.
    /// </summary>
    private const string Secret = "SECRET-OUTSIDE-THE-CONTENT-FOLDER";
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        // The server is already running when the tree is made, so these tests also rely on it
        // finding files added after its start.
        _server = await TestServer.StartAsync();
        // Creates the missing parents too, which the writes and links below need in place.
        Directory.CreateDirectory(Path.Combine(_server.ContentDir, "Files", "Dice & Co"));
        await File.WriteAllTextAsync(Path.Combine(_server.ContentDir, "Files", "Dice & Co", "all dice.json"), "{\"dice\":[]}");
        await File.WriteAllTextAsync(Path.Combine(_server.ContentDir, ".hidden"), Secret);
        await File.WriteAllTextAsync(Path.Combine(_server.Root, "secret.txt"), Secret);

        // Dot-folders (a checkout's .git, a tool's cache) and links, some leading out of the folder.
        string content = _server.ContentDir;
        Directory.CreateDirectory(Path.Combine(content, ".git"));
        await File.WriteAllTextAsync(Path.Combine(content, ".git", "config"), Secret);
        Directory.CreateDirectory(Path.Combine(content, "Files", ".cache"));
        await File.WriteAllTextAsync(Path.Combine(content, "Files", ".cache", "x.json"), Secret);
        Directory.CreateSymbolicLink(Path.Combine(content, "root"), "/");
        Directory.CreateSymbolicLink(Path.Combine(content, "up"), _server.Root);
        File.CreateSymbolicLink(Path.Combine(content, "leak.txt"), Path.Combine(_server.Root, "secret.txt"));
        // The link's own name has no leading dot but its target does, so a check of the requested
        // names alone would let sneaky/config through.
        Directory.CreateSymbolicLink(Path.Combine(content, "sneaky"), ".git");
        // A relative target is resolved from the link's own folder: Files/deep leads to up in the
        // content folder, itself a link to the server's root. Two links must be followed before
        // the escape shows.
        Directory.CreateSymbolicLink(Path.Combine(content, "Files", "deep"), "../up");
        // Files/.. is the content folder, and the second .. is its parent, so this link leaves the
        // folder although its target starts inside it.
        Directory.CreateSymbolicLink(Path.Combine(content, "inner"), "Files/../..");
        File.CreateSymbolicLink(Path.Combine(content, "alias.json"), "Files/Dice & Co/all dice.json");
        // Leads from Files back to the content folder itself, so it has .. in its target and yet
        // stays inside.
        Directory.CreateSymbolicLink(Path.Combine(content, "Files", "back"), "..");

        // A named pipe, and a link to it, where a file could be: opening one for reading waits for a writer.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(content, "Files", "pipe.json")))
            await mkfifo.WaitForExitAsync();
        File.CreateSymbolicLink(Path.Combine(content, "pipe-link.json"), "Files/pipe.json");
        await File.WriteAllTextAsync(Path.Combine(content, "empty.json"), "");
    }

    [Fact]
    public void A_pipe_put_in_a_files_place_after_it_was_looked_at_fails_its_open_at_once()
    {
        string pipe = Path.Combine(_server.ContentDir, "Files", "pipe.json");
        // OpenRead is called below without heeding this answer, which stands for a pipe that took
        // the file's place between the check and the open. An open that waited for a writer would
        // hang the test here rather than fail it.
        Assert.False(Content.RegularFiles.IsRegular(pipe));
        Assert.Throws<FileNotFoundException>(() => Content.RegularFiles.OpenRead(pipe).Dispose());
        using var file = Content.RegularFiles.OpenRead(Path.Combine(_server.ContentDir, "Files", "Dice & Co", "all dice.json"));
        Assert.Equal("{\"dice\":[]}", new StreamReader(file).ReadToEnd());
    }

    [Theory]
    [InlineData("/content/Files/pipe.json")]
    [InlineData("/content/pipe-link.json")]
    public async Task A_named_pipe_is_not_served_and_many_requests_for_it_hold_no_one_up(string path)
    {
        // As many at once as an address may keep open before it logs in, the rest queued behind them.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32 }) { Timeout = TestSocket.Patience };
        // The 200 requests start together over at most 32 connections, so if each one held its
        // connection waiting on the pipe, the rest would not get through before the client's
        // timeout.
        var requests = Enumerable.Range(0, 200).Select(_ => http.GetAsync(_server.Url + path)).ToArray();
        var responses = await Task.WhenAll(requests);
        Assert.All(responses, r => Assert.Equal(System.Net.HttpStatusCode.NotFound, r.StatusCode));
        foreach (var r in responses) r.Dispose();
        Assert.Equal(Health.Ok, await Health.GetAsync(_server.Url));
        // An empty file is still a regular file: it must give 200 with no content, so length zero
        // can't be used to tell a pipe from a file.
        using var empty = await http.GetAsync(_server.Url + "/content/empty.json");
        Assert.Equal(System.Net.HttpStatusCode.OK, empty.StatusCode);
        Assert.Equal("", await empty.Content.ReadAsStringAsync());
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // The header lines' bound is the configured one: a request a little under it is served, one over it refused (431).
    [Fact]
    public async Task A_request_whose_header_lines_pass_the_configured_bound_is_refused()
    {
        // Needs a server of its own, since the bound is set at start and the shared one runs
        // without this setting.
        await using var server = await TestServer.StartAsync(settings: o => o with { MaxRequestHeadersBytes = 4096 });
        Directory.CreateDirectory(Path.Combine(server.ContentDir, "Files"));
        await File.WriteAllTextAsync(Path.Combine(server.ContentDir, "Files", "a.json"), "{}");
        using var http = new HttpClient { Timeout = TestSocket.Patience };
        async Task<System.Net.HttpStatusCode> Get(int padding)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, server.Url + "/content/Files/a.json");
            request.Headers.TryAddWithoutValidation("X-Padding", new string('p', padding));
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
        // 3000 bytes of padding leave about 1000 of the 4096 for the remaining header lines; 5000
        // pass the bound by themselves.
        Assert.Equal(System.Net.HttpStatusCode.OK, await Get(3000));
        Assert.Equal(System.Net.HttpStatusCode.RequestHeaderFieldsTooLarge, await Get(5000));
    }

    /// <summary>
    /// An ampersand is allowed as it stands in a path, so the escaped and the plain form must both
    /// reach the same file.
    /// </summary>
    [Theory]
    [InlineData("/content/Files/Dice%20%26%20Co/all%20dice.json")]
    [InlineData("/content/Files/Dice%20&%20Co/all%20dice.json")]
    public async Task File_with_spaces_and_ampersand_is_served(string path)
    {
        using var http = new HttpClient();
        var response = await http.GetAsync(_server.Url + path);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"dice\":[]}", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/content/../secret.txt")]
    [InlineData("/content/%2e%2e/secret.txt")]
    [InlineData("/content/..%2fsecret.txt")]
    [InlineData("/content/%2e%2e%2fsecret.txt")]
    [InlineData("/content/Files/../../secret.txt")]
    [InlineData("/content/..%5csecret.txt")]
    [InlineData("/content//secret.txt")]
    [InlineData("/content/.hidden")]
    [InlineData("/secret.txt")]
    public async Task Path_that_leaves_the_content_folder_is_refused(string target)
    {
        // Raw request: an HTTP client would tidy the dot segments away before sending.
        var (status, body) = await RawGetAsync(target);
        // Just 200 is ruled out, so the test doesn't fix which status a refusal carries.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(Secret, body);
    }

    [Theory]
    [InlineData("/content/root/etc/passwd")]
    [InlineData("/content/up/secret.txt")]
    [InlineData("/content/leak.txt")]
    [InlineData("/content/Files/deep/secret.txt")]
    [InlineData("/content/inner/secret.txt")]
    [InlineData("/content/.git/config")]
    [InlineData("/content/%2egit/config")]
    [InlineData("/content/Files/.cache/x.json")]
    [InlineData("/content/sneaky/config")]
    public async Task Links_out_of_the_folder_and_dot_folders_are_not_served(string target)
    {
        var (status, body) = await RawGetAsync(target);
        Assert.Equal(404, status);
        Assert.DoesNotContain(Secret, body);
        // The passwd file reached through the root link doesn't hold the secret, so its usual
        // first entry is looked for instead.
        Assert.DoesNotContain("root:", body);
    }

    [Theory]
    [InlineData("/content/alias.json")]
    [InlineData("/content/Files/back/Files/Dice%20%26%20Co/all%20dice.json")]
    public async Task A_link_whose_real_path_lies_inside_the_folder_is_served(string target)
    {
        var (status, body) = await RawGetAsync(target);
        Assert.Equal(200, status);
        // The returned text begins with the status line and headers, so only its end can be
        // compared. This also needs the body sent unchunked, as a closing chunk marker would
        // follow the JSON.
        Assert.EndsWith("{\"dice\":[]}", body);
    }

    [Fact]
    public async Task Absolute_path_inside_the_request_is_refused()
    {
        // Escaping turns each slash into %2F, so the path arrives as one segment. Once decoded it
        // is rooted, and Path.Combine drops the folder before a rooted second part.
        string target = "/content/" + Uri.EscapeDataString(Path.Combine(_server.Root, "secret.txt"));
        var (status, body) = await RawGetAsync(target);
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(Secret, body);
    }

    /// <summary>
    /// Sends the target exactly as given, so callers must pass it already escaped and without
    /// spaces. Body holds the whole response, headers included, so the searches for the secret
    /// cover those too.
    /// </summary>
    private async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", _server.Port);
        await using var stream = client.GetStream();
        // Connection: close makes the server end the stream after its reply; without it the read
        // to the end below would wait on a kept-alive connection.
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var cts = new CancellationTokenSource(TestSocket.Patience);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string response = await reader.ReadToEndAsync(cts.Token);
        // "HTTP/1.1 404 Not Found" splits into "HTTP/1.1", "404" and the rest, so index 1 is the
        // status. A connection closed without a reply has no such part and fails the test with an
        // exception.
        int status = int.Parse(response.Split(' ', 3)[1]);
        return (status, response);
    }
}
