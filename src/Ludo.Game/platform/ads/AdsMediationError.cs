namespace Ludo.Game.Platform.Ads;

/// <summary>Why the ads-mediation SDK could not load or show an ad.</summary>
public sealed record AdsMediationError(int Code, string Description)
{
    public int getCode() => Code;

    public string getDescription() => Description;

    public override string ToString() => "code : " + Code + ", description : " + Description;
}
