namespace Ludo.Game.Store;

/// <summary>One line of a catalogue entry's contents; carried, not read.</summary>
[Serializable]
public class GoodsData
{
    public string? type { get; set; }
    public string? value { get; set; }
}
