namespace Ludo.Rules;

/// <summary>One special tile of a board's layout: where on the main path, and which kind.</summary>
public readonly record struct LayoutTile(int Index, TileType Type);
