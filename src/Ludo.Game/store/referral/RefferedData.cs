namespace Ludo.Game.Store.Referral;

[Serializable]
public class RefferedData
{
    public string? DisplayName;
    public string? GSID;
}
