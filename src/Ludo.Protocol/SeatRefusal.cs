namespace Ludo.Protocol;

/// <summary>
/// The words for a seat that a real-time link cannot hold: why the server refused a connect or took the seat from a
/// link (the error word of its "refused" message), and the game's own word for a match it knows to be gone without one.
/// </summary>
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

    /// <summary>
    /// Told to a link that held the seat, before the server closes it: a newer connect with the seat's token took the
    /// seat (the player's other device, or another window of it), and the match runs on there.
    /// </summary>
    public const string SeatTaken = "SEAT_TAKEN";

    /// <summary>
    /// Never sent by the server: the game's word for a match that cannot be joined when no refusal told it so (a
    /// login's record said that the server ended it, or holds no running match of it).
    /// </summary>
    public const string MatchGone = "MATCH_GONE";
}
