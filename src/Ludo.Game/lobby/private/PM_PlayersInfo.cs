namespace Ludo.Game.Lobby.Private;

/// <summary>The pushed player list of a table, with the times the server counts down.</summary>
[Serializable]
public class PM_PlayersInfo
{
    public string? Owner;
    public string? OwnerDisplayName;
    public PlayerScriptData? OwnerScriptData;
    public List<PM_Participants>? Participants;
    public string? TokenID;
    public int LocationID;
    public int EntryCostID;
    public float TableExpiryTimerInSec;
    public float AutoStartTimerInSec;
    public float DelayToMatchScreen;

    /// <summary>The participants, none missing.</summary>
    public IReadOnlyList<PM_Participants> Seated => Participants?.Where(p => p is not null).ToList() ?? new List<PM_Participants>();
}
