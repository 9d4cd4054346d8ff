using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.Content.Files;

/// <summary>A small GET of the content-file module: (true, body) for any answer, (false, error) when none came.</summary>
public class CMSNetworkHandler : Behaviour
{
    public const int TimeoutSeconds = 20;

    public void Get(string uri, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartCoroutine(Fetch(uri, callback));
    }

    private static IEnumerator Fetch(string uri, Action<bool, string> callback)
    {
        using var request = WebRequest.Get(uri);
        request.timeout = TimeoutSeconds;
        request.SendWebRequest();
        yield return request;
        if (request.result == WebRequestResult.ConnectionError)
        {
            Debug.LogError(request.error);
            callback(false, request.error ?? "");
        }
        else
        {
            callback(true, request.text);
        }
    }
}
