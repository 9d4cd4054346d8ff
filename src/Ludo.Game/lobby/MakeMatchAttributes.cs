namespace Ludo.Game.Lobby;

/// <summary>
/// The body of the matchmaking request, written as JSON in this field order, for example
/// {"betBlockId":"3","matchType":0,"isClassic":1}.
/// </summary>
[Serializable]
public class MakeMatchAttributes
{
    /// <summary>The betting block's id as decimal text.</summary>
    public string betBlockId = "";

    /// <summary>Always 0 (a betting-block match).</summary>
    public int matchType;

    /// <summary>0 for classic and 1 for super: the opposite of its name, as the server reads it.</summary>
    public int isClassic;

    /// <summary>The request for a block in classic or super mode.</summary>
    public static MakeMatchAttributes For(int betBlockId, bool classic) => new()
    {
        betBlockId = betBlockId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        matchType = 0,
        isClassic = classic ? 0 : 1,
    };
}
