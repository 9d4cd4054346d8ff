namespace Ludo.Game.Lobby.Private;

/// <summary>What a seated player shows: the picture (Base64 image bytes, empty for none) and the level.</summary>
[Serializable]
public class PlayerScriptData
{
    public string? PROFILE_IMAGE_DATA;
    public int LEVEL;
}
