namespace Ludo.Game.Store.Spin;

/// <summary>What a spin of the wheel pays.</summary>
public enum SpinPrizeKind
{
    coin = 0,
    gems = 1,
    xp = 2,
    UndoTicket = 3,
    None = 4,
}
