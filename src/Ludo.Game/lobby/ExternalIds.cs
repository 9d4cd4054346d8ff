namespace Ludo.Game.Lobby;

/// <summary>Empty: gives a participant's "externalIds" object a place.</summary>
[Serializable]
public class ExternalIds
{
}
