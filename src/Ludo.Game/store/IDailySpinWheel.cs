namespace Ludo.Game.Store;

/// <summary>The daily spin wheel as the lobby's popup chain opens it: the same as its lobby button.</summary>
public interface IDailySpinWheel
{
    void OnClickDailySpin();
}
