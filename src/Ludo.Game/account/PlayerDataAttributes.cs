namespace Ludo.Game.Account;

/// <summary>What "SetPlayerData" tells the backend about the device.</summary>
[Serializable]
public class PlayerDataAttributes
{
    /// <summary>Always "ANDROID": the value the backend's other clients send and expect.</summary>
    public string deviceOs = "ANDROID";
}
