namespace Ludo.Game.Store.Referral;

/// <summary>The players who arrived through this player's link.</summary>
[Serializable]
public class RefferalInfo
{
    public List<RefferedData>? refferedList;
}
