namespace Ludo.Game.Store.Spin;

/// <summary>The server's answer to a spin: whether it was allowed, the winning segment and the time to the next free spin.</summary>
[Serializable]
public class SpinNumberResult
{
    public bool isSuccess;
    public string? errorMsg;
    public int num;
    public long nextSpinTimeInMS;

    /// <summary>Ad spins the server still pays today, after this spin; null when it does not say.</summary>
    public int? adSpinsLeft;
}
