namespace Ludo.Game.Content;

/// <summary>One dice skin of the catalogue.</summary>
[Serializable]
public class UniqueDiceData
{
    public string? diceId;
    public string? productId;
    public string? name;
    public string? imageBundle;
    public string? imageName;
    public string? prefabName;
}
