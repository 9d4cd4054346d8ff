namespace Ludo.Game.Content;

/// <summary>The JSON root of the dice catalogue file.</summary>
[Serializable]
public class DiceFileData
{
    public List<UniqueDiceData>? UniqueDiceData;
}
