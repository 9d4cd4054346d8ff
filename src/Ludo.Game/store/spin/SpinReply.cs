namespace Ludo.Game.Store.Spin;

/// <summary>The script data of a spin reply.</summary>
[Serializable]
public class SpinReply
{
    public SpinScriptData? scriptData;

    [Serializable]
    public class SpinScriptData
    {
        public SpinNumberResult? SpinNumberResult;
    }
}
