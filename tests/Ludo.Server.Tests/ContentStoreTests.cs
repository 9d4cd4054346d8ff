using System.Net.Sockets;
using System.Text;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests;

public sealed class ContentStoreTests : IAsyncLifetime
{
    private const string Secret = "SECRET-OUTSIDE-THE-CONTENT-FOLDER";
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        Directory.CreateDirectory(Path.Combine(_server.ContentDir, "Files", "Dice & Co"));
        await File.WriteAllTextAsync(Path.Combine(_server.ContentDir, "Files", "Dice & Co", "all dice.json"), "{\"dice\":[]}");
        await File.WriteAllTextAsync(Path.Combine(_server.ContentDir, ".hidden"), Secret);
        await File.WriteAllTextAsync(Path.Combine(_server.Root, "secret.txt"), Secret);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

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
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(Secret, body);
    }

    [Fact]
    public async Task Absolute_path_inside_the_request_is_refused()
    {
        string target = "/content/" + Uri.EscapeDataString(Path.Combine(_server.Root, "secret.txt"));
        var (status, body) = await RawGetAsync(target);
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(Secret, body);
    }

    private async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", _server.Port);
        await using var stream = client.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var cts = new CancellationTokenSource(TestSocket.Patience);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string response = await reader.ReadToEndAsync(cts.Token);
        int status = int.Parse(response.Split(' ', 3)[1]);
        return (status, response);
    }
}
