namespace Ludo.Server.RealTime;

/// <summary>A seat of a new room as its player learns it: the peer id and the access token that claims it.</summary>
public sealed class SeatTicket
{
    private string? _token;
    private readonly Func<string>? _issue;

    public SeatTicket(int peerId, string? playerId, string accessToken)
    {
        PeerId = peerId;
        PlayerId = playerId;
        _token = accessToken;
    }

    // A seat without a player (a bot's) is handed no token unless one is asked for: its token is made then.
    internal SeatTicket(int peerId, Func<string> issue)
    {
        PeerId = peerId;
        _issue = issue;
    }

    public int PeerId { get; }

    public string? PlayerId { get; }

    public string AccessToken
    {
        get
        {
            if (Volatile.Read(ref _token) is { } token) return token;
            lock (this) return _token ??= _issue!();
        }
    }
}
