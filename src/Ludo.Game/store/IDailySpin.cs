namespace Ludo.Game.Store;

/// <summary>The lobby's spin wheel as other screens open it (the lobby's popup chain).</summary>
public interface IDailySpin
{
    /// <summary>Opens the wheel when the network and its data allow, as the lobby's spin button does.</summary>
    void OnClickDailySpin();
}
