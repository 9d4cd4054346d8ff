using System.Net;

namespace Ludo.Server.Tests.Support;

/// <summary>Asks a server's health address on a connection of its own, closed after the answer.</summary>
internal static class Health
{
    /// <summary>The status and text of the answer; null when the server refused or cut the connection.</summary>
    public static async Task<(HttpStatusCode Status, string Text)?> GetAsync(string serverUrl, IPAddress? from = null)
    {
        using var http = new HttpClient(from is null ? new SocketsHttpHandler() : RawConnection.HandlerFrom(from)) { Timeout = TestSocket.Patience };
        using var request = new HttpRequestMessage(HttpMethod.Get, serverUrl + "/health");
        request.Headers.ConnectionClose = true;
        try
        {
            using var response = await http.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException)
        {
            return null;
        }
    }

    public static readonly (HttpStatusCode Status, string Text) Ok = (HttpStatusCode.OK, LudoServerHost.HealthText);
}
