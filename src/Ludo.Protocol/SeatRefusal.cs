namespace Ludo.Protocol;

/// <summary>Why the server refused a real-time connect (the error word of its "refused" message).</summary>
public static class SeatRefusal
{
    /// <summary>No connect message with an access token came first.</summary>
    public const string Malformed = "MALFORMED";

    /// <summary>The access token names no seat of an open room (the match is over, or was never there).</summary>
    public const string InvalidToken = "INVALID_TOKEN";

    /// <summary>
    /// The token was the seat's, but a login has since given the seat a new one: the match still runs, and the
    /// login's reply holds the token that takes the seat.
    /// </summary>
    public const string TokenReplaced = "TOKEN_REPLACED";
}
