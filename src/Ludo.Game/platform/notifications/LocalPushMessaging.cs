using System.Security.Cryptography;
using Ludo.Engine;

namespace Ludo.Game.Platform.Notifications;

/// <summary>
/// Push messaging on the desktop: a stable local registration token, made once and kept in the data
/// folder, handed to every new listener on the next frame as the service does at each start. Nothing
/// sends pushes to a desktop; <see cref="Deliver"/> hands one in, and <see cref="RefreshToken"/> renews
/// the token as the service sometimes does. Listeners and the token read belong to one run.
/// </summary>
public sealed class LocalPushMessaging : IPushMessaging
{
    public const string TokenFileName = "push-token";

    private static EventHandler<TokenReceivedEventArgs>? s_tokenReceived;
    private static EventHandler<MessageReceivedEventArgs>? s_messageReceived;
    private static string? s_token;

    static LocalPushMessaging() => EngineLoop.RunStarted += static () =>
    {
        s_tokenReceived = null;
        s_messageReceived = null;
        s_token = null;
    };

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            if (value is null) return;
            s_tokenReceived += value;
            MainThread.Post(() =>
            {
                // A listener that left before the frame came hears nothing.
                if (s_tokenReceived?.GetInvocationList().Contains(value) == true) value(this, new TokenReceivedEventArgs(Token));
            });
        }
        remove => s_tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add => s_messageReceived += value;
        remove => s_messageReceived -= value;
    }

    /// <summary>The registration token of this data folder.</summary>
    public string Token => s_token ??= ReadOrMake();

    /// <summary>Makes a new token, keeps it and hands it to every listener.</summary>
    public void RefreshToken()
    {
        s_token = Make();
        Keep(s_token);
        s_tokenReceived?.Invoke(this, new TokenReceivedEventArgs(s_token));
    }

    /// <summary>Hands a push message to the listeners.</summary>
    public void Deliver(PushMessage message) => s_messageReceived?.Invoke(this, new MessageReceivedEventArgs(message));

    private static string TokenPath => Path.Combine(Application.persistentDataPath, TokenFileName);

    private static string ReadOrMake()
    {
        try
        {
            if (File.Exists(TokenPath))
            {
                var text = File.ReadAllText(TokenPath).Trim();
                if (text.Length is >= 32 and <= 128 && text.All(char.IsAsciiHexDigit)) return text;
                Debug.LogWarning("The stored push token was unreadable; a new one is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The stored push token could not be read ({e.Message}); a new one is made");
        }
        var token = Make();
        Keep(token);
        return token;
    }

    private static string Make() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    private static void Keep(string token)
    {
        var tmp = TokenPath + ".tmp";
        try
        {
            File.WriteAllText(tmp, token);
            File.Move(tmp, TokenPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The push token could not be kept ({e.Message}); the next start gets a new one");
        }
    }
}
