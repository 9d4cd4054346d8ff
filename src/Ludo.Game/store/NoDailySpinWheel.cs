using Ludo.Engine;

namespace Ludo.Game.Store;

/// <summary>The spin wheel until its screen exists: says that it was asked for and opens nothing.</summary>
public sealed class NoDailySpinWheel : IDailySpinWheel
{
    public int Opened { get; private set; }

    public void OnClickDailySpin()
    {
        Opened++;
        Debug.Log("The daily spin wheel was asked for; it is not built yet");
    }
}
