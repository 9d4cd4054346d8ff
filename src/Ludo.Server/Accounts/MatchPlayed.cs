namespace Ludo.Server.Accounts;

/// <summary>
/// A finished match as it counts in a player's records: how many seats it had (two, or more on the four-seat
/// boards) and whether the player's place won; a seat that left counts as a loss. <paramref name="FirstPlace"/>:
/// the player finished first, the win that the daily quests count.
/// </summary>
public sealed record MatchPlayed(int Seats, bool Won, bool FirstPlace = false);
