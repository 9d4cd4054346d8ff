namespace Ludo.Game.Lobby;

/// <summary>A player's profile within a match descriptor; the backend sends no fields for it.</summary>
[Serializable]
public class MatchPlayerProfile
{
}
