namespace Ludo.Game.Analytics;

/// <summary>Tutorial analytics events.</summary>
public enum e_tutorial
{
    step = 0,
}
