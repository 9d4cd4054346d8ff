namespace Ludo.Game.Ads;

/// <summary>The reward cards left to the player in this match.</summary>
[Serializable]
public class InGameStaticAdCurrentDraw
{
    public int Cards;
}
