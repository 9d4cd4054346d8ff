namespace Ludo.Game.Account;

/// <summary>How a caller of <see cref="Authentication.TakeReply"/> differs from the landing screen's login.</summary>
internal sealed class LoginReplyOptions
{
    /// <summary>Record when the reply arrived and that the start-up came through a login.</summary>
    public bool RecordArrival { get; init; }

    /// <summary>Takes the log line of a reply with errors, or of one that cannot be applied.</summary>
    public required Action<string> Failed { get; init; }

    /// <summary>Runs once a good reply is applied, before the tutorial check; null for none.</summary>
    public Action<Authentication.AutheticationData>? Succeeded { get; init; }

    /// <summary>Whether a newcomer may be sent to the tutorial now.</summary>
    public Func<bool> MayLoadTutorial { get; init; } = static () => true;
}
