namespace Ludo.Server.Economy;

/// <summary>One segment of the spin wheel: its kind ("coins", "gems", "xp", "undo") and amount.</summary>
public sealed record SpinPrize(string type, int value);
